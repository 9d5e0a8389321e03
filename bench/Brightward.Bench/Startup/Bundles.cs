/*
 * Runs "dotnet publish" for two projects, one after the other, and hands back the paths of both
 * executables. Publish holds the shared runtime identifier and folder, while its local function
 * One starts the child process, checks the result and prints the tail of the output on failure.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Brightward.Bench.Startup;

/// <summary>
/// The game and the bare window published as the release bundles are (self-contained, ReadyToRun, this machine's
/// runtime), into a folder under the bench's own output that later runs publish over.
/// </summary>
public static class Bundles
{
    public static (string game, string bare)? Publish(string root)
    {
        var rid = RuntimeInformation.RuntimeIdentifier;
        var folder = Path.Combine(AppContext.BaseDirectory, "bundles");
        string? One(string project, string name)
        {
            // One subfolder per program keeps the two self-contained outputs from mixing.
            var output = Path.Combine(folder, name);
            var psi = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = root,
            };
            foreach (var a in new[] { "publish", project, "-c", "Release", "-r", rid, "--self-contained", "-p:PublishReadyToRun=true",
                         "-o", output, "-nologo", "-v", "q" })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            // Both pipes are drained at once: reading one to its end first could leave the child
            // blocked on the other when it fills.
            var text = p.StandardOutput.ReadToEndAsync();
            var errors = p.StandardError.ReadToEnd();
            p.WaitForExit();
            var exe = Path.Combine(output, name);
            // A zero exit code is not enough; the executable must also be there.
            if (p.ExitCode == 0 && File.Exists(exe)) return exe;
            Console.WriteLine($"Publishing {project} failed (exit {p.ExitCode}): {string.Join('\n', (text.Result + errors).Split('\n').TakeLast(8))}");
            return null;
        }
        Console.WriteLine($"Publishing the game and the bare window for {rid} (self-contained, ReadyToRun) …");
        var game = One(Path.Combine("src", "Brightward.Desktop", "Brightward.Desktop.csproj"), "Brightward");
        var bare = One(Path.Combine("bench", "Brightward.BareWindow", "Brightward.BareWindow.csproj"), "Brightward.BareWindow");
        // Both or nothing: if only the bare window fails, the game's path is dropped too and
        // callers get null.
        return game != null && bare != null ? (game, bare) : null;
    }
}
