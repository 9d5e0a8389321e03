using System.Diagnostics;
using System.Text.Json;
using Brightward.Desktop.Services;

namespace Brightward.Desktop.Tests.Services;

/// <summary>
/// A child process (this test assembly, run by the test runner with one helper test selected) writes
/// preferences as fast as it can and is killed with SIGKILL mid-stream; every restart must read a state
/// some write completed, with no damage reported.
/// </summary>
[Collection(PlatformCollection.Name)]
public sealed class PreferencesKillTests
{
    internal const string ChildFolderVariable = "BRIGHTWARD_TEST_PREFS_CHILD";
    // Large values make each write take long enough for kills to land inside it.
    internal static readonly string padding = new('x', 200_000);

    [Fact]
    public void Preferences_survive_being_killed_while_writing()
    {
        using var temp = new TempFolder();
        using var capture = new LogCapture();
        var file = temp.File(FilePreferences.FileName);
        var last = 0;
        for (var round = 0; round < 3; round++)
        {
            using var child = StartChild(temp.path);
            try
            {
                // Let the child get well into its writes, then kill it wherever it is.
                var target = last + 25 + round * 10;
                var deadline = Stopwatch.StartNew();
                while (ReadCounter(file) < target)
                {
                    Assert.False(child.HasExited, $"the writer exited early with code {(child.HasExited ? child.ExitCode : 0)}");
                    Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(120), "the writer made no progress");
                    Thread.Sleep(5);
                }
            }
            finally
            {
                child.Kill(entireProcessTree: true);
                child.WaitForExit();
            }

            var prefs = new FilePreferences(file, writeBehind: false);
            var n = prefs.GetInt("n");
            var s = prefs.GetString("s");
            Assert.True(n >= last, $"the counter went back from {last} to {n}");
            // One Set is one write: the string is the counter's, or the one before it.
            Assert.True(s == padding + n || s == padding + (n - 1), $"n = {n} does not fit the string ending in {s[^Math.Min(8, s.Length)..]}");
            last = n;
        }
        Assert.Empty(capture.LinesWith(file));
    }

    /// <summary>The helper test the child runs; skipped in an ordinary run.</summary>
    [ChildModeFact]
    public void Child_writes_preferences_until_killed()
    {
        var folder = Environment.GetEnvironmentVariable(ChildFolderVariable)!;
        var prefs = new FilePreferences(Path.Combine(folder, FilePreferences.FileName), writeBehind: false);
        var watch = Stopwatch.StartNew();
        // Bounded, so a writer whose parent died does not run on.
        for (var i = prefs.GetInt("n") + 1; watch.Elapsed < TimeSpan.FromMinutes(3); i++)
        {
            prefs.SetInt("n", i);
            prefs.SetString("s", padding + i);
        }
        Assert.Fail("the writer was not killed");
    }

    static Process StartChild(string folder)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.ArgumentList.Add("vstest");
        psi.ArgumentList.Add(typeof(PreferencesKillTests).Assembly.Location);
        psi.ArgumentList.Add($"--TestCaseFilter:FullyQualifiedName={typeof(PreferencesKillTests).FullName}.{nameof(Child_writes_preferences_until_killed)}");
        psi.Environment[ChildFolderVariable] = folder;
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>The counter in the file as it is on disk now; 0 while there is none.</summary>
    static int ReadCounter(string file)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
            return doc.RootElement.GetProperty("ints").GetProperty("n").GetInt32();
        }
        catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException) { return 0; }
    }
}

/// <summary>Runs only inside the child process of <see cref="PreferencesKillTests"/>.</summary>
public sealed class ChildModeFactAttribute : FactAttribute
{
    public ChildModeFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(PreferencesKillTests.ChildFolderVariable)))
            Skip = "helper of the kill test; runs only in its child process";
    }
}
