namespace Brightward.Desktop.Services;

/// <summary>
/// An exclusive lock on settings/running.lock of a data folder, held by the game for as long as it runs and by
/// `Brightward remind` while it shows reminders: a reminder is shown by one process only, and the remind
/// command stays quiet while the game is open (the game shows its due reminders itself).
/// </summary>
public sealed class RunningLock : IDisposable
{
    public const string FileName = "running.lock";

    readonly FileStream stream;

    RunningLock(FileStream stream) => this.stream = stream;

    public static string PathIn(string settingsFolder) => Path.Combine(settingsFolder, FileName);

    /// <summary>The lock, or null when another process holds it.</summary>
    public static RunningLock? TryTake(string settingsFolder)
    {
        Directory.CreateDirectory(settingsFolder);
        try
        {
            return new RunningLock(new FileStream(PathIn(settingsFolder), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException) { return null; }
    }

    /// <summary>Tries for up to <paramref name="wait"/> (a remind run ends within moments); null when still held.</summary>
    public static RunningLock? Take(string settingsFolder, TimeSpan wait)
    {
        var until = DateTime.UtcNow + wait;
        while (true)
        {
#pragma warning disable CA2000 // Handed to the caller, who releases the lock.
            if (TryTake(settingsFolder) is { } taken) return taken;
#pragma warning restore CA2000
            if (DateTime.UtcNow >= until) return null;
            Thread.Sleep(50);
        }
    }

    public void Dispose() => stream.Dispose();
}
