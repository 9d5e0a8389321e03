using Brightward.Desktop.Services;

namespace Brightward.Desktop.Tests.Services;

/// <summary>Records the commands a scheduler would run (and the files they name, as they were then) instead of running them.</summary>
public sealed class RecordingRunner : ICommandRunner
{
    public readonly List<string> commands = new();
    public readonly List<string> detached = new();
    public readonly Dictionary<string, string> filesSeen = new();
    public int exitCode;

    public (int exitCode, string output) Run(string program, IReadOnlyList<string> args, IReadOnlyDictionary<string, string>? environment = null)
    {
        commands.Add(string.Join(' ', [program, .. args]));
        foreach (var a in args)
            if (Path.IsPathRooted(a) && File.Exists(a)) filesSeen[a] = File.ReadAllText(a);
        return (exitCode, "");
    }

    public void StartDetached(string program, IReadOnlyList<string> args) => detached.Add(string.Join(' ', [program, .. args]));
}
