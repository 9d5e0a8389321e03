namespace Brightward.DevServices.Common;

/// <summary>A host lifetime that leaves the process's console signals alone, for running inside the game.</summary>
public sealed class QuietHostLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
