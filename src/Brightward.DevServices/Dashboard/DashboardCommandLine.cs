using Brightward.DevServices.Dashboard.Accounts;

namespace Brightward.DevServices.Dashboard;

/// <summary>
/// "--create-manager NAME": creates a manager account and exits, for the first manager (managers create the others
/// on the accounts page). The password is read from the console, never from the command line, where other users of
/// the machine and the shell history would see it. The services start on a free loopback port with the same
/// settings as a normal start, so the account lands in the same database.
/// </summary>
public static class DashboardCommandLine
{
    public const string Switch = "--create-manager";

    /// <summary>Null when the arguments hold no dashboard command; else the process's exit code.</summary>
    public static async Task<int?> RunAsync(string[] args, TextReader? input = null, TextWriter? output = null)
    {
        var at = Array.IndexOf(args, Switch);
        if (at < 0) return null;
        output ??= Console.Out;
        if (at + 1 >= args.Length)
        {
            await output.WriteLineAsync($"Usage: {Switch} NAME (the password is then read from the console)");
            return 2;
        }
        var name = args[at + 1].Trim().ToLowerInvariant();
        if (PasswordRules.UsernameProblem(name) is { } badName)
        {
            await output.WriteLineAsync(badName);
            return 2;
        }
        var password = ReadPassword(input, output, "Password for " + name + ": ");
        if (PasswordRules.Problem(password) is { } badPassword)
        {
            await output.WriteLineAsync(badPassword);
            return 2;
        }
        if (input is null && !Console.IsInputRedirected && ReadPassword(null, output, "Repeat it: ") != password)
        {
            await output.WriteLineAsync("The two passwords differ; nothing was created.");
            return 2;
        }

        // The other arguments are the services' settings; the free port given here wins over any --urls among them.
        var rest = args.Where((_, i) => i != at && i != at + 1).ToArray();
        await using var host = await DevServicesHost.StartAsync(new DevServicesOptions { Args = rest, Url = "http://127.0.0.1:0", Log = _ => { } });
        var app = host.Services.GetRequiredService<DashboardApp>();
        if (!app.Accounts.TryCreate(name, DashboardRole.Manager, password!, "command line"))
        {
            await output.WriteLineAsync($"An account named {name} exists already; nothing was changed.");
            return 1;
        }
        app.Audit.Write("command line", "account created", $"{name} as {DashboardRole.Manager}");
        await output.WriteLineAsync($"Created the manager account {name}. Sign in at /dashboard/ of the running services.");
        return 0;
    }

    private static string? ReadPassword(TextReader? input, TextWriter output, string prompt)
    {
        if (input is not null) return input.ReadLine();
        if (Console.IsInputRedirected) return Console.In.ReadLine();
        output.Write(prompt);
        var text = new System.Text.StringBuilder();
        while (true)
        {
            var key = Console.ReadKey(intercept: true);
            if (key.Key == ConsoleKey.Enter) break;
            if (key.Key == ConsoleKey.Backspace) { if (text.Length > 0) text.Length--; continue; }
            if (!char.IsControl(key.KeyChar)) text.Append(key.KeyChar);
        }
        output.WriteLine();
        return text.ToString();
    }
}
