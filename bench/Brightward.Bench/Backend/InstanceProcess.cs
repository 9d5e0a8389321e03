/*
 * Runs the services' DLL from the bench's own output folder and counts it as started once it
 * prints its listening line. The port is chosen once, in the constructor, so a Start after a Kill
 * comes back on the same address, data folder and settings. Start blocks until that line, the end
 * of the process or 60 seconds.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace Brightward.Bench.Backend;

/// <summary>One service instance as its own process on a fixed loopback port, which can be killed (SIGKILL) and started again.</summary>
public sealed partial class InstanceProcess : IDisposable
{
    readonly string folder;
    readonly Dictionary<string, string?> settings;
    /// <summary>
    /// Set only once the instance listens, and null again after Kill.
    /// </summary>
    Process? process;

    public InstanceProcess(string folder, Dictionary<string, string?> settings)
    {
        this.folder = folder;
        this.settings = settings;
        Port = FreePort();
    }

    public int Port { get; }

    public string BaseAddress => $"http://127.0.0.1:{Port}";

    public void Start()
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Brightward.DevServices.dll"), "--urls", BaseAddress, "--App:DataFolder=" + folder })
            start.ArgumentList.Add(arg);
        foreach (var (key, value) in settings) start.ArgumentList.Add($"--{key}={value}");
        // The listening line and the exit both try to complete this, and the first one wins: an
        // exit after a good start changes nothing here.
        var listening = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var started = Process.Start(start)!;
        started.OutputDataReceived += (_, e) => { if (e.Data is { } line && Listening().IsMatch(line)) listening.TrySetResult(); };
        // The error output is read and dropped, because a full pipe would block the instance.
        started.ErrorDataReceived += (_, _) => { };
        started.EnableRaisingEvents = true;
        started.Exited += (_, _) => listening.TrySetException(new InvalidOperationException($"the instance on port {Port} ended before it listened"));
        started.BeginOutputReadLine();
        started.BeginErrorReadLine();
        // If the process ends early, Wait throws an AggregateException around the one set by
        // Exited.
        if (!listening.Task.Wait(TimeSpan.FromSeconds(60))) throw new TimeoutException($"the instance on port {Port} did not start");
        process = started;
    }

    /// <summary>SIGKILL: no shutdown, no flushing, whatever requests are running are cut off.</summary>
    public void Kill()
    {
        if (process is { HasExited: false } p)
        {
            p.Kill(entireProcessTree: true);
            // Waiting for the end lets the system free the port and files before the next Start.
            p.WaitForExit();
        }
        process?.Dispose();
        process = null;
    }

    public void Dispose() => Kill();

    static int FreePort()
    {
        // Port 0 asks the system for a free port; the probe is closed on return so that the
        // instance can bind it.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>
    /// Must match the line the services print, or Start runs into its timeout.
    /// </summary>
    [GeneratedRegex(@"Brightward local services at http://127\.0\.0\.1:\d+;", RegexOptions.None, matchTimeoutMilliseconds: 1000)]
    private static partial Regex Listening();
}
