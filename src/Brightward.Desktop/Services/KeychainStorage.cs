using System.Diagnostics;
using System.Globalization;
using System.Runtime.Versioning;
using System.Text;
using Brightward.Engine;

namespace Brightward.Desktop.Services;

/// <summary>
/// The one secret as a generic password in the user's macOS Keychain, through the <c>security</c> tool.
/// Arguments go as an argument list (no shell); the secret itself never goes on a command line, where other
/// processes could see it, but into the tool's standard input in interactive mode, base64 then hex encoded so
/// no character of it needs quoting and the tool always prints it back as plain text.
/// </summary>
[SupportedOSPlatform("macos")]
public sealed class KeychainStorage : IProtectedStorage
{
    const string Tool = "/usr/bin/security";
    const int ItemNotFound = 44;
    static readonly TimeSpan timeout = TimeSpan.FromSeconds(10);

    readonly string service;
    readonly string account;

    public KeychainStorage(string productName, string account = "refresh-token")
    {
        service = productName;
        this.account = account;
    }

    public static bool IsAvailable => File.Exists(Tool);

    public string? Read()
    {
        var (code, output) = RunTool(null, "find-generic-password", "-s", service, "-a", account, "-w");
        if (code == ItemNotFound) return null;
        if (code != 0)
        {
            Log.Warning(string.Create(CultureInfo.InvariantCulture, $"Protected storage: the Keychain could not be read (security exited with {code})"));
            return null;
        }
        try { return Encoding.UTF8.GetString(Convert.FromBase64String(output.Trim())); }
        catch (FormatException)
        {
            Log.Warning("Protected storage: the Keychain entry is not in the expected form and is treated as absent");
            return null;
        }
    }

    public void Write(string secret)
    {
        ArgumentNullException.ThrowIfNull(secret);
        var hex = Convert.ToHexString(Encoding.ASCII.GetBytes(Convert.ToBase64String(Encoding.UTF8.GetBytes(secret))));
        // Service and account are ours (product name and a constant); quote them for the tool's own parser.
        var command = $"add-generic-password -U -s \"{Escape(service)}\" -a \"{Escape(account)}\" -X {hex}\n";
        var (code, _) = RunTool(command, "-i");
        if (code != 0) Log.Warning(string.Create(CultureInfo.InvariantCulture, $"Protected storage: the Keychain refused the secret (security exited with {code})"));
    }

    public void Clear()
    {
        var (code, _) = RunTool(null, "delete-generic-password", "-s", service, "-a", account);
        if (code != 0 && code != ItemNotFound) Log.Warning(string.Create(CultureInfo.InvariantCulture, $"Protected storage: the Keychain entry could not be removed (security exited with {code})"));
    }

    static string Escape(string s) => s.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal);

    static (int code, string output) RunTool(string? input, params string[] args)
    {
        var psi = new ProcessStartInfo(Tool)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi) ?? throw new InvalidOperationException("security did not start");
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (input != null) p.StandardInput.Write(input);
            p.StandardInput.Close();
            if (!p.WaitForExit(timeout))
            {
                p.Kill(entireProcessTree: true);
                return (-1, "");
            }
            return (p.ExitCode, stdout.GetAwaiter().GetResult());
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return (-1, "");
        }
    }
}
