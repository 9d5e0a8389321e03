using Brightward.Engine;

namespace Brightward.Desktop.Tests.Services;

/// <summary>Tests that read the log or replace services of the static registry run one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class PlatformCollection
{
    public const string Name = "Platform registry";
}

/// <summary>Adds a memory sink to the log for the test's lifetime.</summary>
public sealed class LogCapture : IDisposable
{
    public LogCapture() => Platform.AddLogSink(log);

    public MemoryLog log { get; } = new();

    /// <summary>Lines that mention a fragment (a test's own temp folder keeps other tests' lines out).</summary>
    public string[] LinesWith(string fragment) => log.Messages.Where(m => m.Contains(fragment, StringComparison.Ordinal)).ToArray();

    public void Dispose() => Platform.RemoveLogSink(log);
}
