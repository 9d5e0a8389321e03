using Brightward.DevServices;

if (await Brightward.DevServices.Dashboard.DashboardCommandLine.RunAsync(args) is { } exitCode)
{
    Environment.ExitCode = exitCode;
    return;
}

// Standalone: dotnet run --project src/Brightward.DevServices -- --urls http://127.0.0.1:5080
var options = new DevServicesOptions { Args = args, DefaultUrl = "http://127.0.0.1:5080", HandleConsoleSignals = true };
await using var host = await DevServicesHost.StartAsync(options);
// Alone, nothing else wants the processor now: build the routing table before the first caller comes.
_ = host.WarmUpAsync();
Console.WriteLine($"Brightward local services at {host.BaseAddress}; mailbox at {host.BaseAddress}/dev/mailbox. Ctrl+C stops.");
await host.WaitForShutdownAsync();

public partial class Program { }
