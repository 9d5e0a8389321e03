/*
 * Starts programs in two ways: Run waits for the end and returns the exit code with the captured
 * text, while StartDetached returns as soon as the program has started. Both build their start
 * info through Info, so arguments go in as a list and need no quoting by the caller. Find looks up
 * a helper program on PATH, which StartDetached uses for setsid.
 */
using System.Diagnostics;
using System.Globalization;

namespace Brightward.Desktop.Services;

/// <summary>Runs programs with their arguments passed one by one (never through a shell), bounded in time.</summary>
public sealed class ProcessCommandRunner : ICommandRunner
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(20);

    /// <summary>
    /// A nonzero exit code is returned, not thrown, so the caller has to check it; a failed start
    /// or a timeout throws. Entries in environment are set on top of the inherited variables.
    /// </summary>
    public (int exitCode, string output) Run(string program, IReadOnlyList<string> args, IReadOnlyDictionary<string, string>? environment = null)
    {
        var psi = Info(program, args);
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        if (environment != null) foreach (var (k, v) in environment) psi.Environment[k] = v;
        using var p = Process.Start(psi) ?? throw new InvalidOperationException(program + " did not start");
        // Both pipes are drained while the program runs: one that filled a pipe nobody reads would
        // block and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit((int)Timeout.TotalMilliseconds))
        {
            // The program may end between the timeout and this call, and Kill may then throw; the
            // timeout is still reported.
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            throw new InvalidOperationException(string.Create(CultureInfo.InvariantCulture, $"{program} did not finish within {Timeout.TotalSeconds:0} s"));
        }
        p.WaitForExit();
        // Standard error follows all of standard output here, whatever order they were written in.
        return (p.ExitCode, (stdout.Result + stderr.Result).Trim());
    }

    public void StartDetached(string program, IReadOnlyList<string> args)
    {
        // In a session of its own where setsid exists, so closing the terminal that started the game leaves it alone.
        var setsid = OperatingSystem.IsWindows() ? null : Find("setsid");
        // With setsid found, the program itself becomes setsid's first argument, followed by its
        // own.
        var psi = setsid != null ? Info(setsid, [program, .. args]) : Info(program, args);
        psi.RedirectStandardInput = true;
        using var p = Process.Start(psi) ?? throw new InvalidOperationException(program + " did not start");
        // The program sees the end of its input at once. Disposing p only releases the handle and
        // does not stop the program.
        p.StandardInput.Close();
    }

    static ProcessStartInfo Info(string program, IReadOnlyList<string> args)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, CreateNoWindow = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>A program on PATH, or null.</summary>
    public static string? Find(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }
}
