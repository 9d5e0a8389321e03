using System.Globalization;
using Brightward.Engine;

namespace Brightward.Desktop.Simulation;

/// <summary>
/// The process's memory at a quiet moment (the home screen), after a full, compacting collection, so that what a
/// session leaves behind is told apart from garbage not yet collected: live managed bytes, what the collector
/// keeps committed, the resident set as the operating system counts it, and the methods compiled so far (the
/// rest of the resident growth is mostly code: tiered compilation compiles a method again as it gets hot, and
/// keeps the earlier code).
/// </summary>
public static class MemoryReading
{
    public const string Prefix = "Memory ";

    public static void Log(string moment)
    {
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        var info = GC.GetGCMemoryInfo(GCKind.FullBlocking);
        var inv = CultureInfo.InvariantCulture;
        Engine.Log.Info(string.Create(inv, $"{Prefix}{moment}: managed {MiB(GC.GetTotalMemory(false), "0.00")} MiB, "
            + $"collector committed {MiB(info.TotalCommittedBytes)} MiB, resident {MiB(ResidentBytes())} MiB, "
            + $"methods compiled {System.Runtime.JitInfo.GetCompiledMethodCount()}"));
    }

    // The live heap is small (about 5 MiB): two decimals, so that its growth of a few per cent shows.
    static string MiB(long bytes, string format = "0.0") => (bytes / 1048576.0).ToString(format, CultureInfo.InvariantCulture);

    /// <summary>VmRSS of this process, 0 where /proc is not there.</summary>
    static long ResidentBytes()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal)
                    && long.TryParse(new string(line.Where(char.IsAsciiDigit).ToArray()), NumberStyles.None, CultureInfo.InvariantCulture, out var kib))
                    return kib * 1024;
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return 0;
    }
}
