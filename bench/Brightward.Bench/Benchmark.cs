namespace Brightward.Bench;

/// <summary>One named benchmark: it prints its figures beside their references and never fails the run.</summary>
public abstract class Benchmark
{
    public abstract string Name { get; }
    public abstract string Summary { get; }

    /// <summary>Measures and prints; returns false only when the benchmark could not run here (printed why).</summary>
    public abstract Task<bool> RunAsync();

    protected void Heading()
    {
        Console.WriteLine($"## {Name}: {Summary}");
        Console.WriteLine($"Command: dotnet run -c Release --project bench/Brightward.Bench -- {Name}");
        Console.WriteLine();
    }

    protected static void NotAvailable(string why) => Console.WriteLine($"not available yet: {why}\n");
}
