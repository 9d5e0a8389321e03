namespace Brightward.Desktop.Tests.Window;

/// <summary>Tests that start real windows, or build scenes on the process-wide game loop, run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
