/*
 * Wraps an in-memory folder and passes calls on to it unless a switch set by the test makes them
 * throw first. A refused write or delete therefore leaves the stored files as they were, and List
 * and Exists keep answering meanwhile.
 */
using Brightward.Engine;

namespace Brightward.Game.Tests.Faults;

/// <summary>An in-memory data folder whose writes, deletes or reads can be made to fail as a full or broken disk does.</summary>
public sealed class FailingDataFolder : IDataFolder
{
    public const string NoSpace = "No space left on device";

    readonly MemoryDataFolder inner = new();

    public bool full;
    public bool deletesFail;
    public Func<string, bool> readFails = _ => false;
    public int refusedWrites;

    public string path => inner.path;
    public IReadOnlyList<string> List(string pattern = "*") => inner.List(pattern);
    public bool Exists(string name) => inner.Exists(name);

    public byte[] ReadBytes(string name) => readFails(name) ? throw new IOException("Input/output error") : inner.ReadBytes(name);
    public string ReadText(string name) => readFails(name) ? throw new IOException("Input/output error") : inner.ReadText(name);

    public void WriteBytes(string name, byte[] data)
    {
        if (full)
        {
            refusedWrites++;
            throw new IOException(NoSpace);
        }
        inner.WriteBytes(name, data);
    }

    /// <summary>
    /// Goes through WriteBytes, so a text write meets the same full check and adds one to
    /// refusedWrites.
    /// </summary>
    public void WriteText(string name, string text) => WriteBytes(name, System.Text.Encoding.UTF8.GetBytes(text));

    public void Delete(string name)
    {
        // This type does not derive from IOException, so a caller catching only IOException would
        // let it through.
        if (deletesFail) throw new UnauthorizedAccessException("Access to the path is denied.");
        inner.Delete(name);
    }
}
