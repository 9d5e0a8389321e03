/*
 * Checks that FilePreferences keeps typed values across restarts and survives damaged files and
 * interrupted writes. A restart is played by opening a second store on the same path. Without
 * write-behind, a setter writes the file before it returns, and the tests count on this to know
 * which values are in the file and which in its backup. The log capture is filtered by path, to
 * show that damage is reported once and normal use not at all.
 */
using Brightward.Desktop.Services;

namespace Brightward.Desktop.Tests.Services;

[Collection(PlatformCollection.Name)]
public sealed class FilePreferencesTests : IDisposable
{
    readonly TempFolder temp = new();
    readonly LogCapture capture = new();

    string PrefsPath => temp.File("settings", FilePreferences.FileName);

    FilePreferences Open(bool writeBehind = false) => new(PrefsPath, writeBehind);

    public void Dispose()
    {
        capture.Dispose();
        temp.Dispose();
    }

    [Fact]
    public void Typed_values_round_trip_through_the_file_and_stay_distinct()
    {
        using (var p = Open())
        {
            p.SetInt("int", -123456789);
            p.SetFloat("float", 0.1f);
            // JSON has no number form for NaN or the infinities, so these need a representation of
            // their own in the file.
            p.SetFloat("nan", float.NaN);
            p.SetFloat("inf", float.NegativeInfinity);
            p.SetString("text", "Zoë \"quoted\" \n\t 😀");
            p.SetString("empty", "");
            // Setting a key to another type must remove the earlier value, or the key would hold
            // both; the read of "retyped" as an int below checks this.
            p.SetInt("retyped", 5);
            p.SetString("retyped", "now text");
        }
        var q = Open();
        Assert.Equal(-123456789, q.GetInt("int"));
        Assert.Equal(0.1f, q.GetFloat("float"));
        Assert.True(float.IsNaN(q.GetFloat("nan")));
        Assert.Equal(float.NegativeInfinity, q.GetFloat("inf"));
        Assert.Equal("Zoë \"quoted\" \n\t 😀", q.GetString("text"));
        Assert.True(q.HasKey("empty"));
        Assert.Equal("", q.GetString("empty", "default"));
        // A key holds one type: asking for another gives the default.
        Assert.Equal(7, q.GetInt("float", 7));
        Assert.Equal(2.5f, q.GetFloat("int", 2.5f));
        Assert.Equal("d", q.GetString("int", "d"));
        Assert.Equal("now text", q.GetString("retyped"));
        Assert.Equal(9, q.GetInt("retyped", 9));
        Assert.False(q.HasKey("missing"));
        Assert.Empty(capture.LinesWith(temp.path));
    }

    [Fact]
    public void Deletions_persist()
    {
        using (var p = Open())
        {
            p.SetInt("a", 1);
            p.SetInt("b", 2);
            p.DeleteKey("a");
        }
        using (var p = Open())
        {
            Assert.False(p.HasKey("a"));
            Assert.Equal(2, p.GetInt("b"));
            p.DeleteAll();
        }
        Assert.Empty(Open().Snapshot());
    }

    [Fact]
    public void Changes_are_written_in_the_background_and_Save_waits_for_them()
    {
        var p = Open(writeBehind: true);
        for (var i = 0; i < 200; i++) p.SetInt("counter", i);
        p.SetString("last", "yes");
        // The first store is still open when the second one reads, so Save alone must guarantee
        // that the file is up to date.
        p.Save();
        var q = Open();
        Assert.Equal(199, q.GetInt("counter"));
        Assert.Equal("yes", q.GetString("last"));
    }

    /// <summary>
    /// The last two are valid JSON: one has an array where an object belongs, the other text where
    /// an integer belongs. Parsing without a syntax error is thus not enough.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "empty", [] },
        { "truncated", "{\"ints\":{\"a\":1"u8.ToArray() },
        { "garbage", [0xFF, 0xFE, 0x00, 0x13, 0x37] },
        { "wrong shape", "[1,2,3]"u8.ToArray() },
        { "wrong type", "{\"ints\":{\"a\":\"x\"}}"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_without_backup_is_absent_with_one_log_line(string kind, byte[] content)
    {
        // No store has been opened yet, so the settings folder has to be made by hand.
        Directory.CreateDirectory(Path.GetDirectoryName(PrefsPath)!);
        File.WriteAllBytes(PrefsPath, content);

        var p = Open();

        Assert.True(p.Snapshot().Count == 0, $"a {kind} file must read as empty");
        Assert.Single(capture.LinesWith(PrefsPath));
        // The store works on: the next write replaces the damaged file.
        p.SetInt("after", 1);
        Assert.Equal(1, Open().GetInt("after"));
        // The capture is not cleared in between, so still having one line shows that the reopened
        // store found a good file.
        Assert.Single(capture.LinesWith(PrefsPath));
    }

    [Fact]
    public void A_damaged_file_falls_back_to_the_last_good_copy_with_one_log_line()
    {
        using (var p = Open())
        {
            p.SetInt("v", 1);
            p.SetInt("v", 2); // the copy of v = 1 becomes the backup
        }
        File.WriteAllBytes(PrefsPath, "{\"ints\":{\"v\":"u8.ToArray());

        var q = Open();

        // The result is 1 and not 2: the backup lags one write behind the file that was damaged.
        Assert.Equal(1, q.GetInt("v"));
        Assert.Single(capture.LinesWith(PrefsPath));
        // Writing on from the recovered state must not make the damaged file the next backup.
        q.SetInt("v", 3);
        // Writing 3 must not copy the damaged file over the backup, and writing 4 then makes the
        // copy with 3 the backup. With the main file emptied, 3 is what comes back.
        q.SetInt("v", 4);
        File.WriteAllBytes(PrefsPath, []);
        Assert.Equal(3, Open().GetInt("v"));
    }

    /// <summary>
    /// A type of its own, because Assert.Throws wants the exact type and a real I/O error must not
    /// pass for the simulated stop.
    /// </summary>
    sealed class SimulatedKill : Exception;

    /// <summary>
    /// A write is stopped at every stage, as a kill would stop it; after the rename the new file may also have
    /// lost its unflushed data (a power cut on a file system that reorders the two): a later start always
    /// reads the old values or the new, and only the lost-data case is worth a log line.
    /// </summary>
    [Theory]
    [InlineData(AtomicWriteStage.TempPartlyWritten, 0, "old")]
    [InlineData(AtomicWriteStage.TempWritten, 0, "old")]
    [InlineData(AtomicWriteStage.TempFlushed, 0, "old")]
    [InlineData(AtomicWriteStage.Replaced, 0, "new")]
    [InlineData(AtomicWriteStage.Replaced, 1, "old")]
    [InlineData(AtomicWriteStage.Replaced, 2, "old")]
    public void A_write_stopped_at_any_stage_leaves_the_old_or_the_new_values(AtomicWriteStage stage, int lostData, string expected)
    {
        using (var p = Open())
        {
            // Two writes leave n = 1 and s = "one" in the file. The write of "two" makes that
            // state the backup, which is why the lost-data cases read "one".
            p.SetInt("n", 1);
            p.SetString("s", "one");
        }
        // Left undisposed, as a killed process would leave it.
        var writer = Open();
        writer.onWriteStage = s =>
        {
            if (s != stage) return;
            // At the Replaced stage the new content is already under the final name. Mode 1
            // empties that file, mode 2 keeps its first half.
            var written = File.ReadAllBytes(PrefsPath);
            if (lostData == 1) File.WriteAllBytes(PrefsPath, []);
            if (lostData == 2) File.WriteAllBytes(PrefsPath, written[..(written.Length / 2)]);
            throw new SimulatedKill();
        };
        Assert.Throws<SimulatedKill>(() => writer.SetString("s", "two"));
        // Before the rename the temp file stays behind, as after a real kill. The next open has to
        // remove it, which is checked below.
        if (stage != AtomicWriteStage.Replaced) Assert.True(File.Exists(PrefsPath + AtomicFile.TempSuffix));

        var after = Open();

        Assert.Equal(1, after.GetInt("n"));
        Assert.Equal(expected == "old" ? "one" : "two", after.GetString("s"));
        Assert.False(File.Exists(PrefsPath + AtomicFile.TempSuffix));
        Assert.Equal(lostData > 0 ? 1 : 0, capture.LinesWith(PrefsPath).Length);
    }
}
