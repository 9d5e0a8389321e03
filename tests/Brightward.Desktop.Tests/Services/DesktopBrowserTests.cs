/*
 * Checks which addresses DesktopBrowser hands to the operating system, and in what form. The
 * delegate given to its constructor takes the place of starting a process: it records the
 * ProcessStartInfo and returns true, so no browser opens during the tests.
 */
using System.Diagnostics;
using Brightward.Desktop.Services;

namespace Brightward.Desktop.Tests.Services;

[Collection(PlatformCollection.Name)]
public sealed class DesktopBrowserTests
{
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.com/")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("example.com")]
    [InlineData("")]
    [InlineData("https://")]
    public void Only_web_addresses_are_opened(string url)
    {
        using var capture = new LogCapture();
        var started = new List<ProcessStartInfo>();
        new DesktopBrowser(psi => { started.Add(psi); return true; }).OpenUrl(url);
        Assert.Empty(started);
        Assert.Single(capture.LinesWith("Browser: refused"));
    }

    /// <summary>
    /// In the second row the scheme and host are lowercased and each space becomes %20, so the
    /// address stays one word even though it holds a semicolon.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/terms?a=1&b=2", "https://example.com/terms?a=1&b=2")]
    [InlineData("HTTP://Example.com/x;rm -rf ~", "http://example.com/x;rm%20-rf%20~")]
    public void A_web_address_goes_to_the_opener_as_one_argument(string url, string passed)
    {
        var started = new List<ProcessStartInfo>();
        new DesktopBrowser(psi => { started.Add(psi); return true; }).OpenUrl(url);
        var psi = Assert.Single(started);
        if (OperatingSystem.IsWindows())
            Assert.Equal(passed, psi.FileName);
        else
        {
            // ProcessStartInfo accepts either ArgumentList or Arguments but not both, so Arguments
            // has to stay empty.
            Assert.False(psi.UseShellExecute);
            Assert.Equal(OperatingSystem.IsMacOS() ? "open" : "xdg-open", psi.FileName);
            Assert.Equal([passed], psi.ArgumentList);
            Assert.Equal("", psi.Arguments);
        }
    }
}
