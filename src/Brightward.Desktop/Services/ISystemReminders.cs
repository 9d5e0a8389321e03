namespace Brightward.Desktop.Services;

/// <summary>
/// The operating system's scheduler, holding one registration per data folder that runs `Brightward remind` at
/// each reminder's time. The texts stay in the game's schedule file; the registration carries only the times.
/// </summary>
public interface ISystemReminders
{
    /// <summary>Replaces what was registered before with runs at these instants (UTC).</summary>
    void Replace(IReadOnlyList<DateTime> fireTimesUtc);

    /// <summary>Removes the registration (nothing is left to remind of, or the participant signed out).</summary>
    void Remove();

    /// <summary>The game is closing: start whatever must run in its place until the next login.</summary>
    void Closing();
}

/// <summary>Runs a program to its end; the seam where tests record instead of touching the machine's scheduler.</summary>
public interface ICommandRunner
{
    (int exitCode, string output) Run(string program, IReadOnlyList<string> args, IReadOnlyDictionary<string, string>? environment = null);

    /// <summary>Starts a program that outlives the caller.</summary>
    void StartDetached(string program, IReadOnlyList<string> args);
}
