using System.Text;
using Brightward.Engine;

namespace Brightward.Desktop.Services;

/// <summary>
/// Linux: puts the game into the user's applications menu, with its icon in the user's icon theme, pointing at
/// wherever the bundle was unpacked. The icon theme entry is also what the bundle folder's own desktop entry
/// and the reminders' notifications name ("brightward"). Written only when something changed, so a moved folder
/// is followed at the next start.
/// </summary>
public static class LinuxDesktopEntry
{
    public const string Name = "brightward";

    /// <summary>$XDG_DATA_HOME, else ~/.local/share.</summary>
    public static string DataHome(Func<string, string?> env)
    {
        var xdg = env("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return xdg;
        var home = env("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share");
    }

    public static string EntryPath(string dataHome) => Path.Combine(dataHome, "applications", Name + ".desktop");
    public static string IconPath(string dataHome) => Path.Combine(dataHome, "icons", "hicolor", "512x512", "apps", Name + ".png");

    public static string Entry(string executable) =>
        "[Desktop Entry]\n" +
        "Type=Application\n" +
        "Version=1.0\n" +
        "Name=Brightward\n" +
        "Comment=Attention training game of the study\n" +
        "Exec=" + AutostartReminders.Quote(executable) + "\n" +
        "Icon=" + Name + "\n" +
        "Terminal=false\n" +
        "Categories=Game;\n" +
        "StartupNotify=true\n";

    /// <summary>Installs the entry and icon for the bundle in <paramref name="bundleFolder"/>; false when it has no icon.</summary>
    public static bool Install(string bundleFolder, string executable, string dataHome)
    {
        var icon = Path.Combine(bundleFolder, Name + ".png");
        if (!File.Exists(icon)) return false;
        try
        {
            WriteIfChanged(IconPath(dataHome), File.ReadAllBytes(icon));
            WriteIfChanged(EntryPath(dataHome), Encoding.UTF8.GetBytes(Entry(executable)));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The applications menu entry could not be written: {e.Message}");
            return false;
        }
    }

    static void WriteIfChanged(string path, byte[] content)
    {
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(content)) return;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        AtomicFile.Write(path, content);
    }
}
