/*
 * Checks the log file's line format, its rotation by size, and that concurrent writes do not mix,
 * then that design events reach the log. The sink tests write through FileLogSink and read the
 * files back from a temp folder, with a fixed clock where the text matters. The design event test
 * uses LogCapture instead and touches no file.
 */
using System.Globalization;
using Brightward.Desktop.Services;
using Brightward.Engine;

namespace Brightward.Desktop.Tests.Services;

[Collection(PlatformCollection.Name)]
public sealed class FileLogSinkTests : IDisposable
{
    readonly TempFolder temp = new();
    /// <summary>
    /// Single-digit parts, a two-digit millisecond and a non-zero offset make missing zero padding
    /// or a dropped offset visible.
    /// </summary>
    static readonly DateTimeOffset time = new(2026, 1, 7, 9, 5, 3, 42, TimeSpan.FromHours(1));

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// Level names are padded to five characters so that messages line up. A line break becomes " |
    /// ", which keeps one message on one line.
    /// </summary>
    [Theory]
    [InlineData(LogLevel.Info, "Game saved at x", "2026-01-07 09:05:03.042 +01:00 INFO  Game saved at x")]
    [InlineData(LogLevel.Warning, "two\nlines", "2026-01-07 09:05:03.042 +01:00 WARN  two | lines")]
    [InlineData(LogLevel.Error, "boom", "2026-01-07 09:05:03.042 +01:00 ERROR boom")]
    public void Lines_carry_a_timestamp_and_the_level(LogLevel level, string message, string line)
    {
        using (var sink = new FileLogSink(temp.File("logs"), now: () => time)) sink.Write(level, message);
        Assert.Equal([line], File.ReadAllLines(temp.File("logs", FileLogSink.FileName)));
    }

    [Fact]
    public void The_file_rotates_at_its_size_and_three_files_are_kept()
    {
        using var sink = new FileLogSink(temp.File("logs"), maxBytes: 4096, now: () => time);
        var line = new string('a', 90); // about 130 bytes with the prefix: ~31 lines per file
        // About 130 bytes times 400 is some 52,000 bytes, far beyond three files of 4096, so the
        // oldest lines have to be dropped.
        for (var i = 0; i < 400; i++) sink.Write(LogLevel.Info, $"{i:D4} {line}");

        var files = Directory.GetFiles(temp.File("logs")).Select(f => Path.GetFileName(f)).Order().ToArray();
        Assert.Equal(["brightward.1.log", "brightward.2.log", "brightward.log"], files);
        Assert.All(Directory.GetFiles(temp.File("logs")), f => Assert.True(new FileInfo(f).Length <= 4096));
        // The newest line is in the current file, and the files run on from each other without a gap.
        var current = File.ReadAllLines(temp.File("logs", "brightward.log"));
        var previous = File.ReadAllLines(temp.File("logs", "brightward.1.log"));
        Assert.Contains("0399 ", current[^1]);
        // Two spaces follow INFO, so splitting gives date, time, offset, INFO, an empty part, and
        // the counter at index 5. The last counter in the previous file plus one must be the first
        // in the current one.
        Assert.Equal(int.Parse(previous[^1].Split(' ')[5], CultureInfo.InvariantCulture) + 1, int.Parse(current[0].Split(' ')[5], CultureInfo.InvariantCulture));
    }

    [Fact]
    public void Writes_from_many_threads_keep_every_line_whole()
    {
        // The sink is disposed before the file is read. Only the current file is read, so all 2000
        // lines must fit within the default size limit.
        using (var sink = new FileLogSink(temp.File("logs")))
            Parallel.For(0, 2000, i => sink.Write(LogLevel.Info, $"line {i} end"));
        var lines = File.ReadAllLines(temp.File("logs", FileLogSink.FileName));
        Assert.Equal(2000, lines.Length);
        Assert.All(lines, l => Assert.Matches(@"^\S+ \S+ \S+ INFO  line \d+ end$", l));
        // Index 6 is the number after "line". 2000 distinct values show that no line was lost and
        // another doubled.
        Assert.Equal(2000, lines.Select(l => l.Split(' ')[6]).Distinct().Count());
    }

    [Theory]
    [InlineData("turnstart", null, "Design event: turnstart")]
    [InlineData("gamepaused", 2.5f, "Design event: gamepaused (2.5)")]
    public void Design_events_go_to_the_log(string id, float? value, string line)
    {
        // The analytics object is not handed a log, so the capture must be in place before the
        // event is sent.
        using var capture = new LogCapture();
        new DesktopGameAnalytics().DesignEvent(id, value);
        Assert.Contains(line, capture.log.Messages);
    }
}
