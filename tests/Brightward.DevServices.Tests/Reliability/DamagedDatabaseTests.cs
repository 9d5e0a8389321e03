/*
 * Damages one database file in a copy of a filled data folder, then checks how the services behave
 * when started on it. Damage rewrites the file in one of five named ways, and StartRefusedAsync
 * starts the services and returns the exception that ended the start. The theories run their
 * damages against both the user and the study database. Each test works on its own copy, so the
 * template shared through FilledFolder stays intact. The last test goes on to the recovery path,
 * where the damaged file is moved away and the services start again.
 */
using Brightward.DevServices.Study.Storage;
using Brightward.DevServices.Tests.UserPool;
using Brightward.DevServices.UserPool.Storage;
using Xunit.Abstractions;

namespace Brightward.DevServices.Tests.Reliability;

/// <summary>
/// A damaged database file at start. The services refuse to start (they never start over on their own, since that
/// would silently drop a study's data) and leave the file as it is for recovery; moving it away starts it fresh.
/// </summary>
public sealed class DamagedDatabaseTests(FilledFolder filled, ITestOutputHelper output) : IClassFixture<FilledFolder>
{
    /// <summary>
    /// Limits the wait for a start, so that a hang ends in a TimeoutException instead of blocking
    /// the run.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(30);

    public static TheoryData<string, string> HeaderDamage => Rows("random bytes", "cut to 100 bytes", "cut in half", "header zeroed");

    /// <summary>
    /// The first half of the file, header included, stays valid here, so the damage shows only to a
    /// check that reads further in.
    /// </summary>
    public static TheoryData<string, string> PageDamage => Rows("second half overwritten");

    [Theory]
    [MemberData(nameof(HeaderDamage))]
    public async Task A_damaged_database_stops_the_start_and_is_left_as_it_was(string file, string damage)
    {
        var folder = filled.Copy();
        try
        {
            var damaged = Damage(Path.Combine(folder, file), damage);

            await StartRefusedAsync(folder);

            // Comparing every byte shows that the refused start neither repaired, truncated nor
            // replaced the file.
            Assert.Equal(damaged, File.ReadAllBytes(Path.Combine(folder, file)));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [MemberData(nameof(HeaderDamage))]
    public async Task The_refusal_names_the_damaged_file(string file, string damage)
    {
        var folder = filled.Copy();
        try
        {
            Damage(Path.Combine(folder, file), damage);

            var error = await StartRefusedAsync(folder);

            Assert.Contains(Path.Combine(folder, file), error.Message);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [MemberData(nameof(PageDamage))]
    public async Task Damage_past_the_first_pages_also_stops_the_start(string file, string damage)
    {
        var folder = filled.Copy();
        try
        {
            Damage(Path.Combine(folder, file), damage);

            await StartRefusedAsync(folder);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task With_the_damaged_study_database_moved_away_the_services_start_fresh_and_keep_the_accounts()
    {
        var folder = filled.Copy();
        var study = Path.Combine(folder, StudySchema.FileName);
        Damage(study, "random bytes");
        await StartRefusedAsync(folder);
        // Renaming frees the name the services open, so the next start finds no study database
        // there.
        File.Move(study, study + ".damaged");

        await using var pool = new PoolHost(dataFolder: folder);
        await pool.InitializeAsync();

        (await pool.SignIn(FilledFolder.Email(3))).Ok();
        // The template held 200 events, so zero proves a new study database, while the 20 accounts
        // survive because they live in a separate file.
        Assert.Equal(0, StoreDump.Count(folder, StudySchema.FileName, "study_events"));
        Assert.Equal(FilledFolder.Accounts, StoreDump.Count(folder, UserStore.FileName, "users"));
    }

    private async Task<Exception> StartRefusedAsync(string folder)
    {
        var log = new List<string>();
        // Port 0 lets the system pick a free port, so the start cannot fail because another
        // process holds a fixed one.
        var start = DevServicesHost.StartAsync(new DevServicesOptions { Url = "http://127.0.0.1:0", DataFolder = folder, Log = line => { lock (log) log.Add(line); } });
        var error = await Record.ExceptionAsync(() => start.WaitAsync(Bound));
        // A start that wrongly succeeds is stopped before the assertion fails, so it does not keep
        // running on a folder the caller is about to delete.
        if (error is null) await (await start).StopAsync();
        output.WriteLine(error is null ? "started" : $"refused: {error.GetType().Name}: {error.Message}");
        Assert.NotNull(error);
        // Running out of time is not a refusal: the start has to end with an error of its own.
        Assert.IsNotType<TimeoutException>(error);
        return error;
    }

    /// <summary>
    /// Pairs both database files with each damage, so four damages give eight rows.
    /// </summary>
    private static TheoryData<string, string> Rows(params string[] damages)
    {
        var rows = new TheoryData<string, string>();
        foreach (var file in new[] { UserStore.FileName, StudySchema.FileName })
            foreach (var damage in damages)
                rows.Add(file, damage);
        return rows;
    }

    /// <summary>Damages the file in a repeatable way and returns its new bytes.</summary>
    private static byte[] Damage(string path, string damage)
    {
        var bytes = File.ReadAllBytes(path);
        var random = new Random(20260307);
        // "random bytes" leaves 8192 bytes whatever the size was, while the zeroed header and the
        // overwritten half keep the length. For 4097 bytes, the latter keeps 2048 and draws 2049
        // random ones. The file must hold at least 100 bytes, or the fixed slices throw.
        bytes = damage switch
        {
            "random bytes" => RandomBytes(random, 8192),
            "cut to 100 bytes" => bytes[..100],
            "cut in half" => bytes[..(bytes.Length / 2)],
            "header zeroed" => [.. new byte[100], .. bytes[100..]],
            "second half overwritten" => [.. bytes[..(bytes.Length / 2)], .. RandomBytes(random, bytes.Length - bytes.Length / 2)],
            _ => throw new ArgumentException(damage, nameof(damage)),
        };
        File.WriteAllBytes(path, bytes);
        return bytes;
    }

    private static byte[] RandomBytes(Random random, int count)
    {
        var bytes = new byte[count];
        random.NextBytes(bytes);
        return bytes;
    }
}
