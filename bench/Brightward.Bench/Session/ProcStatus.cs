namespace Brightward.Bench.Session;

/// <summary>Resident memory of a running process from /proc/&lt;pid&gt;/status: its peak (VmHWM) and its current size (VmRSS).</summary>
public readonly record struct ProcStatus(long peakKiB, long residentKiB)
{
    /// <summary>The process's figures now; null once it has gone (or on a system without /proc).</summary>
    public static ProcStatus? Read(int pid)
    {
        long? hwm = null, rss = null;
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) hwm = KiB(line);
                else if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = KiB(line);
            }
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
        return hwm is { } h && rss is { } r ? new ProcStatus(h, r) : null;
    }

    /// <summary>"VmRSS:	  123456 kB" → 123456.</summary>
    static long? KiB(string line)
    {
        var digits = new string(line.Where(char.IsAsciiDigit).ToArray());
        return long.TryParse(digits, out var v) ? v : null;
    }
}
