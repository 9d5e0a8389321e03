using System.Diagnostics;
using Brightward.Engine;

namespace Brightward.Desktop.Services;

/// <summary>
/// Opens http and https addresses in the user's browser. Anything else (file:, javascript:, a bare path) is
/// refused: the address may come from settings or a server, and the OS opener would run or open it. The
/// address is passed as one argument, never through a shell.
/// </summary>
public sealed class DesktopBrowser : IBrowser
{
    readonly Func<ProcessStartInfo, bool> start;

    /// <param name="start">Starts the opener; tests record instead.</param>
    public DesktopBrowser(Func<ProcessStartInfo, bool>? start = null) => this.start = start ?? StartProcess;

    public bool OpenUrl(string url)
    {
        if (!IsWebAddress(url, out var uri))
        {
            Log.Warning($"Browser: refused to open \"{url}\", which is not an http or https address");
            return false;
        }
        try
        {
            if (start(StartInfo(uri.AbsoluteUri))) return true;
            Log.Warning($"Browser: could not open {uri.AbsoluteUri}");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning($"Browser: could not open {uri.AbsoluteUri}: {e.Message}");
        }
        return false;
    }

    public static bool IsWebAddress(string? url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var u)) return false;
        if ((u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) || string.IsNullOrEmpty(u.Host)) return false;
        uri = u;
        return true;
    }

    /// <summary>The opener of this OS with the address as its one argument.</summary>
    public static ProcessStartInfo StartInfo(string url)
    {
        ProcessStartInfo psi;
        if (OperatingSystem.IsWindows())
            // The shell's own association for http(s); the address is the file to open, not a command line.
            psi = new ProcessStartInfo(url) { UseShellExecute = true };
        else
        {
            psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(url);
            psi.RedirectStandardOutput = true;
            psi.RedirectStandardError = true;
        }
        return psi;
    }

    static bool StartProcess(ProcessStartInfo psi)
    {
        var p = Process.Start(psi);
        if (p == null) return psi.UseShellExecute;
        if (psi.RedirectStandardOutput)
        {
            // Drain and reap the opener in the background so it neither blocks on a full pipe nor lingers.
            _ = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            p.EnableRaisingEvents = true;
            p.Exited += (_, _) => p.Dispose();
        }
        else p.Dispose();
        return true;
    }
}
