namespace Brightward.Desktop.Services;

/// <summary>The points of an atomic write at which a process can die; tests stop a write at each.</summary>
public enum AtomicWriteStage
{
    /// <summary>The temporary file exists and holds part of the data.</summary>
    TempPartlyWritten,
    /// <summary>All data is in the temporary file, not yet flushed to disk.</summary>
    TempWritten,
    /// <summary>The temporary file is flushed to disk; the target is still the old file.</summary>
    TempFlushed,
    /// <summary>The temporary file has replaced the target.</summary>
    Replaced,
}
