/*
 * Checks how SaveData divides its state between the save file, which holds the notification times,
 * and protected storage, which holds the refresh token. A test stages the data folder, protected
 * storage or in-memory values, calls a save or load method, then inspects the file, the memory and
 * the log. SaveData and Platform are static, so SessionsFixture prepares them before each test and
 * Dispose resets the state afterwards.
 */
using Brightward.Engine;
using Brightward.Game.Sessions;

namespace Brightward.Game.Tests.Sessions;

public sealed class SaveFileStoreTests : IDisposable
{
    const string Token = "eyJjdHkiOiJKV1QiLCJlbmMiOi-secret-refresh";

    readonly SessionsFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Computed on each use because the name follows the product name: "Orbit" gives
    /// memory:/Orbitandroid.dat.
    /// </summary>
    static string FilePath => "memory:/" + SaveData.fileName;

    /// <summary>
    /// Sunday comes first: index 0 is 8 March 2026 and index 6 is Saturday the 14th, with default
    /// for a day without a time. A new array per call keeps expected values apart from the one
    /// handed to SaveData.
    /// </summary>
    static DateTime[] SampleWeek() =>
    [
        new DateTime(2026, 3, 8, 18, 0, 0, DateTimeKind.Utc), default, new DateTime(2026, 3, 10, 7, 30, 0, DateTimeKind.Utc),
        new DateTime(2026, 3, 11, 18, 0, 0, DateTimeKind.Utc), default, default, new DateTime(2026, 3, 14, 9, 15, 0, DateTimeKind.Utc),
    ];

    static byte[] FileBytes() => Platform.dataFolder.ReadBytes(SaveData.fileName);

    static SerializedSaveData ReadFile()
    {
        var result = SaveFileCodec.Read(FileBytes());
        Assert.True(result.Succeeded, result.Error);
        return result.Data;
    }

    [Fact]
    public void Times_RoundTripThroughTheFile_WithTheProductNameAndTheLibrarySetting()
    {
        ((FixedAppInfo)Platform.appInfo).productName = "Orbit";
        fx.Settings["App:LibraryName"] = "Assembly-CSharp";
        SaveData.pushNotificationTimes = SampleWeek();

        SaveData.SavePushNotificationTimes();
        // Puts the in-memory state back to that of a new process, so the times asserted below have
        // to come from the file.
        GameProcess.Reset();
        SaveData.LoadSerializedData();

        Assert.Equal("Orbitandroid.dat", SaveData.fileName);
        Assert.Equal(SaveFileCodec.Encode(new SerializedSaveData(SampleWeek(), null), "Assembly-CSharp"), FileBytes());
        Assert.Equal(SampleWeek(), SaveData.pushNotificationTimes);
        // The comparison above ignores Kind, so the kinds need their own.
        Assert.Equal(SampleWeek().Select(t => t.Kind), SaveData.pushNotificationTimes.Select(t => t.Kind));
        Assert.Contains("Game saved at memory:/Orbitandroid.dat", fx.Log.Messages);
        Assert.Equal("", SaveData.refreshToken);
    }

    [Fact]
    public void MissingFile_LogsPathAndNoGameSaved_KeepsTimes_TokenFromProtectedStorage()
    {
        SaveData.pushNotificationTimes = SampleWeek();
        Platform.protectedStorage.Write(Token);

        SaveData.LoadSerializedData();

        Assert.Equal([FilePath, "No game saved!"], fx.Log.Messages);
        Assert.Equal(SampleWeek(), SaveData.pushNotificationTimes);
        Assert.Equal(Token, SaveData.GetRefreshToken());
    }

    [Theory]
    [InlineData(null, Token)]  // never stored in protected storage: the plain token moves there
    [InlineData("", "")]       // logged out since: the old plain token is not revived
    [InlineData("newer", "newer")]
    public void LegacyFileWithPlainToken_IsRewrittenWithNull_TokenOnlyInProtectedStorage(string? protectedEntry, string expected)
    {
        // Null means that protected storage gets no entry at all, which differs from a stored
        // empty string: only a missing entry lets the file's token move there.
        if (protectedEntry != null) Platform.protectedStorage.Write(protectedEntry);
        // Built by hand from the published format, not by our writer.
        long[] raw = [.. SampleWeek().Select(t => t.Ticks | (t.Kind == DateTimeKind.Utc ? 1L << 62 : 0))];
        // Sunday's raw value is 0x48DE7D3C840AD000, which is ticks 0x08DE7D3C840AD000 with bit 62
        // set for UTC; unset days stay 0. Record id 4 keeps the token clear of ids 1 to 3, taken
        // by the class, the library and the array.
        Platform.dataFolder.WriteBytes(SaveData.fileName, SaveFileBytes.Valid(file => file.StringRecord(4, Token), raw));

        SaveData.LoadSerializedData();

        Assert.Equal(expected, SaveData.refreshToken);
        Assert.Equal(expected, Platform.protectedStorage.Read());
        var file = ReadFile();
        Assert.Null(file.RefreshToken);
        Assert.Equal(SampleWeek(), file.PushNotificationTimes);
        Assert.DoesNotContain(fx.Log.Messages, m => m.Contains(Token, StringComparison.Ordinal));
    }

    public static TheoryData<string, byte[]> DamagedFiles()
    {
        // Encoded with a token so that the log check has something to find: the variant that loses
        // only its last byte still contains the token in full.
        byte[] good = SaveFileCodec.Encode(new SerializedSaveData(SampleWeek(), Token), "Assembly-CSharp");
        return new()
        {
            { "empty", [] },
            { "truncated in the token", good[..(good.Length / 2)] },
            { "truncated before the end record", good[..^1] },
            { "not the format", System.Text.Encoding.UTF8.GetBytes("{\"times\":[]}") },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void DamagedFile_IsTreatedAsAbsent_WithOneLogLine(string damage, byte[] content)
    {
        SaveData.pushNotificationTimes = SampleWeek();
        Platform.dataFolder.WriteBytes(SaveData.fileName, content);

        SaveData.LoadSerializedData();

        var line = Assert.Single(fx.Log.Messages);
        Assert.Contains(FilePath, line);
        Assert.DoesNotContain(Token, line);
        Assert.Equal(SampleWeek(), SaveData.pushNotificationTimes);
        Assert.True(SaveData.refreshToken == "", damage);
    }

    [Fact]
    public void SaveRefreshToken_GoesToProtectedStorage_NeverToFileOrLog_MemoryUnchangedUntilLoad()
    {
        SaveData.pushNotificationTimes = SampleWeek();
        Platform.protectedStorage.Write("old");
        SaveData.LoadSerializedData();
        // Drops the two lines logged by the load above, which found no file.
        fx.Log.Clear();

        SaveData.SaveRefreshToken(Token);

        Assert.Equal([FilePath, "Game saved at " + FilePath], fx.Log.Messages);
        Assert.Equal(Token, Platform.protectedStorage.Read());
        Assert.Null(ReadFile().RefreshToken);
        Assert.Equal(SampleWeek(), ReadFile().PushNotificationTimes);
        // Saving updates protected storage but not the loaded value; a new token shows up in
        // memory only after the next load.
        Assert.Equal("old", SaveData.GetRefreshToken());

        // A log-out: the next start sees an empty token.
        SaveData.SaveRefreshToken("");
        SaveData.LoadSerializedData();
        Assert.Equal("", SaveData.GetRefreshToken());
        Assert.DoesNotContain(fx.Log.Messages, m => m.Contains(Token, StringComparison.Ordinal));
    }

    [Fact]
    public void FileWithAnotherArrayLength_StillGivesSevenWeekdays()
    {
        var three = SampleWeek()[..3];
        Platform.dataFolder.WriteBytes(SaveData.fileName, SaveFileCodec.Encode(new SerializedSaveData(three, null), "Other"));

        SaveData.LoadSerializedData();

        // The days beyond the file's three entries are filled with default up to seven, and the
        // library name "Other" does not hinder the load.
        Assert.Equal([.. three, default, default, default, default], SaveData.pushNotificationTimes);
    }
}
