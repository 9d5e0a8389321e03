namespace Brightward.Bench.Startup;

/// <summary>The start-up reference: this assembly started with one argument prints a line and ends.</summary>
public static class TrivialProgram
{
    public const string Argument = "hello";
    public const string Line = "hello from a trivial console program";
}
