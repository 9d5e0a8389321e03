using System.Runtime.InteropServices;
using Microsoft.Playwright;

namespace Brightward.Dashboard.Tests;

/// <summary>
/// The system's Chromium driven by Playwright (its own browser download is not used): found through the
/// BRIGHTWARD_CHROMIUM setting or on the PATH. Root cannot use Chromium's sandbox, so only then it is switched off.
/// </summary>
public static class Chromium
{
    public static string ExecutablePath()
    {
        if (Environment.GetEnvironmentVariable("BRIGHTWARD_CHROMIUM") is { Length: > 0 } configured) return configured;
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            foreach (var name in new[] { "chromium", "chromium-browser", "google-chrome" })
                if (File.Exists(Path.Combine(dir, name))) return Path.Combine(dir, name);
        throw new InvalidOperationException(
            "No Chromium found: install it (apt-get install -y chromium; test.sh does so as root) or set BRIGHTWARD_CHROMIUM to its path.");
    }

    public static async Task<(IPlaywright Playwright, IBrowser Browser)> LaunchAsync()
    {
        var playwright = await Playwright.CreateAsync();
        var args = IsRoot() ? new[] { "--no-sandbox" } : [];
        var browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions { ExecutablePath = ExecutablePath(), Headless = true, Args = args });
        return (playwright, browser);
    }

    private static bool IsRoot() => !OperatingSystem.IsWindows() && geteuid() == 0;

    [DllImport("libc")]
    private static extern uint geteuid();
}
