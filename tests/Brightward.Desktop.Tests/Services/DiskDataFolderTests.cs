/*
 * Checks that DiskDataFolder keeps all access inside one folder and that its writes leave whole
 * files behind. Each test gets a fresh temp root, with the folder under test as its "data" child,
 * so anything escaping by one level shows up beside it. Some tests write through System.IO
 * directly, to set up states the class would not make by itself, such as a half-written line.
 */
using Brightward.Desktop.Services;

namespace Brightward.Desktop.Tests.Services;

public sealed class DiskDataFolderTests : IDisposable
{
    readonly TempFolder temp = new();
    readonly DiskDataFolder folder;

    public DiskDataFolderTests() => folder = new DiskDataFolder(temp.File("data"));

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// The cases cover both separators and a drive prefix, so the refusal does not depend on which
    /// platform runs the test. "a..b" would stay inside the folder as a path, yet it is refused as
    /// well.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(" ")]
    [InlineData(".")]
    [InlineData("..")]
    [InlineData("../outside.json")]
    [InlineData("..\\outside.json")]
    [InlineData("sub/inner.json")]
    [InlineData("sub\\inner.json")]
    [InlineData("/etc/passwd")]
    [InlineData("a..b")]
    [InlineData("C:evil")]
    [InlineData("nul\0byte")]
    public void Names_that_could_leave_the_folder_are_refused_by_every_operation(string name)
    {
        Assert.Throws<ArgumentException>(() => folder.WriteText(name, "x"));
        Assert.Throws<ArgumentException>(() => folder.WriteBytes(name, [1]));
        Assert.Throws<ArgumentException>(() => folder.ReadBytes(name));
        Assert.Throws<ArgumentException>(() => folder.ReadText(name));
        Assert.Throws<ArgumentException>(() => folder.Exists(name));
        Assert.Throws<ArgumentException>(() => folder.Delete(name));
        Assert.Throws<ArgumentException>(() => folder.AppendText(name, "x"));
        // The data folder is the sole entry in the temp root, so no refused call left a file next
        // to it.
        Assert.Equal([folder.path], Directory.EnumerateFileSystemEntries(temp.path));
    }

    [Fact]
    public void Appended_lines_stay_whole_and_a_line_cut_short_by_a_crash_does_not_swallow_the_next()
    {
        folder.AppendText("records.jsonl", "{\"turn\":1}\n");
        folder.AppendText("records.jsonl", "{\"turn\":2}\n");
        Assert.Equal("{\"turn\":1}\n{\"turn\":2}\n", folder.ReadText("records.jsonl"));

        // Written around the folder's own API, because AppendText is not meant to produce a line
        // without its end.
        File.AppendAllText(folder.Full("records.jsonl"), "{\"tu"); // the process died mid-line
        folder.AppendText("records.jsonl", "{\"turn\":4}\n");
        // The torn fragment must end up on a line of its own, so a reader loses that record and
        // not turn 4 as well. Dropping empty entries means extra blank lines would not fail the
        // test.
        Assert.Equal(["{\"turn\":1}", "{\"turn\":2}", "{\"tu", "{\"turn\":4}"], folder.ReadText("records.jsonl").Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void Files_round_trip_and_are_replaced_whole()
    {
        // The first text is the longer one, so overwriting in place without truncating would leave
        // its tail after "second".
        folder.WriteText("Brightwardandroid.dat", "first version, longer than the second");
        folder.WriteText("Brightwardandroid.dat", "second");
        folder.WriteBytes("blob.bin", [0, 1, 2, 255]);

        Assert.Equal("second", folder.ReadText("Brightwardandroid.dat"));
        Assert.Equal(new byte[] { 0, 1, 2, 255 }, folder.ReadBytes("blob.bin"));
        Assert.True(folder.Exists("blob.bin"));
        // A completed write must have renamed or removed its temp file.
        Assert.Empty(Directory.EnumerateFiles(folder.path, "*" + AtomicFile.TempSuffix));

        folder.Delete("blob.bin");
        folder.Delete("blob.bin"); // deleting what is gone is no error
        Assert.False(folder.Exists("blob.bin"));
        Assert.Throws<FileNotFoundException>(() => folder.ReadBytes("blob.bin"));
    }

    /// <summary>
    /// "*.json" yields a.json alone: b.JSON differs in case, and c.json.bak does not end where the
    /// pattern ends.
    /// </summary>
    [Theory]
    [InlineData("*", new[] { "a.json", "b.JSON", "c.json.bak", "d.txt" })]
    [InlineData("*.json", new[] { "a.json" })]
    [InlineData("?.txt", new[] { "d.txt" })]
    [InlineData("a.json", new[] { "a.json" })]
    [InlineData("*.none", new string[0])]
    public void List_matches_simple_patterns_sorted_and_skips_subfolders_and_temp_files(string pattern, string[] expected)
    {
        // Written out of order, so the sorted result cannot come from creation order.
        foreach (var n in new[] { "d.txt", "a.json", "b.JSON", "c.json.bak" }) folder.WriteText(n, n);
        // The directory's name matches "*.json", so it has to be skipped for being a directory.
        Directory.CreateDirectory(Path.Combine(folder.path, "logs.json"));
        File.WriteAllText(Path.Combine(folder.path, "killed.json" + AtomicFile.TempSuffix), "partial");

        Assert.Equal(expected, folder.List(pattern));
    }

    [Theory]
    [InlineData("../*")]
    [InlineData("sub/*.json")]
    [InlineData("/tmp/*")]
    public void List_refuses_patterns_with_paths(string pattern) =>
        Assert.Throws<ArgumentException>(() => folder.List(pattern));
}
