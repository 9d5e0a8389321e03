namespace Brightward.DevServices.Common;

/// <summary>Where the local services keep their files when no folder is configured.</summary>
public static class DataFolders
{
    /// <summary>The per-OS user data folder + "Brightward/services".</summary>
    public static string DefaultServicesFolder()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root))
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "Brightward", "services");
    }

    /// <summary>Creates the folder (readable by the user only where the OS lets us say so) and returns its full path.</summary>
    public static string Prepare(string folder)
    {
        var full = Path.GetFullPath(folder);
        if (!Directory.Exists(full))
        {
            if (OperatingSystem.IsWindows())
                Directory.CreateDirectory(full);
            else
                Directory.CreateDirectory(full, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        return full;
    }
}
