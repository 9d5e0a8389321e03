using System.Diagnostics;
using System.Globalization;
using Brightward.Engine;

namespace Brightward.Game.Sessions;

/// <summary>
/// Hands memory back to the system once a session is over. During play the collector's budgets grow, and it
/// keeps the space they reached committed long after play ends (about 12 MiB here, twice the live heap), so a
/// participant's process would stay that much larger at the home screen. When the session's last results have
/// been dismissed and the scene has been built anew, nothing time-critical runs: one aggressive, compacting
/// collection in the first frame of that scene returns the space. Never during a turn or a phase (it stops the
/// frame for several milliseconds and would show in the turn's timing record), nor between the two phases.
/// </summary>
public static class SessionMemory
{
    /// <summary>The line logged after the collection, followed by the figures.</summary>
    public const string HandedBackLine = "Memory handed back after the session: ";

    static GameProcess.Play State => GameProcess.Current.play;

    /// <summary>The session's last results were dismissed: the scene built next hands memory back.</summary>
    public static void SessionEnded() => State.memoryToHandBack = true;

    /// <summary>
    /// Called in the first frame of a newly built scene: collects once if a session ended before it was built,
    /// otherwise does nothing.
    /// </summary>
    public static void HandBackIfSessionEnded()
    {
        if (!State.memoryToHandBack) return;
        State.memoryToHandBack = false;
        long committedBefore = GC.GetGCMemoryInfo().TotalCommittedBytes;
        var clock = Stopwatch.StartNew();
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        clock.Stop();
        var after = GC.GetGCMemoryInfo(GCKind.FullBlocking);
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"{HandedBackLine}collector committed from {MiB(committedBefore)} to {MiB(after.TotalCommittedBytes)} MiB, "
            + $"live {MiB(after.HeapSizeBytes)} MiB, in {clock.Elapsed.TotalMilliseconds:0.0} ms"));
    }

    static string MiB(long bytes) => (bytes / 1048576.0).ToString("0.0", CultureInfo.InvariantCulture);
}
