using System.Text;
using System.Text.Json;
using Brightward.Desktop.Services;
using Brightward.Desktop.Tests.Services;

namespace Brightward.Desktop.Tests.Faults;

/// <summary>
/// The preferences file damaged at random (bytes overwritten, cut short, replaced by garbage), with and without the
/// previous copy beside it: opening never throws and gives the last good values, the previous copy's, or an empty
/// store, with one log line naming the file; the damaged file is kept aside and the store works on as before.
/// </summary>
[Collection(PlatformCollection.Name)]
public sealed class DamagedPreferencesTests(Xunit.Abstractions.ITestOutputHelper output)
{
    const int Rounds = 300;

    static void Fill(FilePreferences p)
    {
        p.SetInt("turnsinsession", 1);
        p.SetInt("numsessionsthisweek", 2);
        p.SetFloat("playermedianreactiontime", 0.61f);
        p.SetString("sessionid", "4711");
        p.SetString("emailaddress", "participant@example.org");
        p.SetString("dateoflastsessionstart", "3/2/2026");
    }

    static byte[] Damage(byte[] good, Random rng, out string how)
    {
        switch (rng.Next(4))
        {
            case 0:
                how = "cut short";
                return good[..rng.Next(0, good.Length)];
            case 1:
            {
                how = "bytes overwritten";
                var b = good.ToArray();
                int at = rng.Next(b.Length), n = rng.Next(1, 16);
                for (int i = at; i < Math.Min(b.Length, at + n); i++) b[i] = (byte)rng.Next(256);
                return b;
            }
            case 2:
            {
                how = "random bytes";
                var b = new byte[rng.Next(0, 4096)];
                rng.NextBytes(b);
                return b;
            }
            default:
                how = "other JSON";
                return Encoding.UTF8.GetBytes(new[] { "[]", "null", "{\"ints\":[1]}", "{\"ints\":{\"turnsinsession\":\"x\"}}", "{\"strings\":{\"a\":null}}", "\"text\"" }[rng.Next(6)]);
        }
    }

    /// <summary>Whether the bytes still read as the file's own shape (a damage that left valid content).</summary>
    static bool StillReadable(byte[] bytes)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.EnumerateObject().All(s => s.Value.ValueKind == JsonValueKind.Object);
        }
        catch (JsonException) { return false; }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_damaged_preferences_file_never_stops_the_start(bool withBackup)
    {
        var rng = new Random(withBackup ? 11 : 12);
        var outcomes = new Dictionary<string, int>();
        for (int round = 0; round < Rounds; round++)
        {
            using var temp = new TempFolder();
            using var capture = new LogCapture();
            var file = temp.File(FilePreferences.FileName);
            using (var p = new FilePreferences(file, writeBehind: false))
            {
                Fill(p);
                // One more write: the previous copy is the state before it.
                if (withBackup) p.SetInt("turnsinsession", 2);
            }
            if (!withBackup) File.Delete(file + ".bak");
            var damaged = Damage(File.ReadAllBytes(file), rng, out var how);
            File.WriteAllBytes(file, damaged);

            var prefs = new FilePreferences(file, writeBehind: false);
            int turns = prefs.GetInt("turnsinsession", -1);
            string outcome;
            if (StillReadable(damaged) && capture.LinesWith(file).Length == 0)
            {
                outcome = "still readable";
            }
            else
            {
                // The previous copy holds 1 turn; the damaged file held 2.
                outcome = turns switch { 1 => "previous copy", -1 => "empty", _ => "other" };
                Assert.True(outcome is "previous copy" or "empty", $"round {round} ({how}): opened as {outcome} ({turns} turns)");
                if (outcome == "previous copy") Assert.Equal("4711", prefs.GetString("sessionid"));
                Assert.True(outcome == (withBackup ? "previous copy" : "empty"), $"round {round} ({how}): opened as {outcome}");
                Assert.Single(capture.LinesWith(file));
                Assert.True(File.Exists(file + ".damaged"), $"round {round}: the damaged file was not kept aside");
            }
            outcomes[how + ", " + outcome] = outcomes.GetValueOrDefault(how + ", " + outcome) + 1;

            // The store works on: a change is written and read back by the next start.
            prefs.SetInt("turnsinsession", 9);
            prefs.Dispose();
            Assert.Equal(9, new FilePreferences(file, writeBehind: false).GetInt("turnsinsession"));
        }
        Assert.Equal(Rounds, outcomes.Values.Sum());
        foreach (var (k, n) in outcomes.OrderBy(o => o.Key)) output.WriteLine($"{k}: {n}");
    }
}
