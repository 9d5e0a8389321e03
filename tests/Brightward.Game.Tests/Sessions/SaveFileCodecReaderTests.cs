/*
 * Checks what SaveFileCodec.Read accepts and how it fills its result. The round-trip tests feed it
 * the output of SaveFileCodec.Encode, which shows that the two agree but not that either follows
 * the format; the layouts built record by record with SaveFileBytes add that check independently
 * of the encoder. Success is asserted before Data is used, with Error as the failure message.
 */
using Brightward.Game.Sessions;

namespace Brightward.Game.Tests.Sessions;

public class SaveFileCodecReaderTests
{
    /// <summary>
    /// The top two bits are clear, so as a raw array value this reads as Unspecified;
    /// Read_MapsKindBits relies on that when it ORs a kind in.
    /// </summary>
    private const long Ticks = 0x0123456789ABCDEF;

    /// <summary>
    /// Null and the empty string must stay distinct through the file. The last token has 5
    /// characters but 7 UTF-8 bytes, so a length counted in characters would cut it short.
    /// </summary>
    public static TheoryData<string?> Tokens => new() { null, "", "eyJjdHkiOiJKV1QiLCJlbmMiOiJBMjU2R0NNIn0.abc", "tök-ü" };

    [Theory]
    [MemberData(nameof(Tokens))]
    public void RoundTrip_KeepsTicksKindsAndToken(string? token)
    {
        DateTime[] times =
        [
            new DateTime(2026, 3, 8, 18, 0, 0, DateTimeKind.Utc),
            new DateTime(2026, 3, 9, 7, 30, 0, DateTimeKind.Local),
            new DateTime(2026, 3, 10, 12, 15, 0, DateTimeKind.Unspecified),
            default,
            DateTime.MaxValue,
            new DateTime(1, 1, 1, 0, 0, 1, DateTimeKind.Utc),
            new DateTime(DateTime.MaxValue.Ticks, DateTimeKind.Local),
        ];

        SaveFileCodecResult result = SaveFileCodec.Read(SaveFileCodec.Encode(new SerializedSaveData(times, token), "Game"));

        Assert.True(result.Succeeded, result.Error);
        Assert.Equal(token, result.Data.RefreshToken);
        // DateTime equality ignores Kind, so ticks and kind are compared as pairs.
        Assert.Equal(times.Select(t => (t.Ticks, t.Kind)), result.Data.PushNotificationTimes.Select(t => (t.Ticks, t.Kind)));
    }

    [Fact]
    public void RoundTrip_EmptyArray()
    {
        SaveFileCodecResult result = SaveFileCodec.Read(SaveFileCodec.Encode(new SerializedSaveData([], null), "Game"));

        Assert.True(result.Succeeded, result.Error);
        Assert.Empty(result.Data.PushNotificationTimes);
        Assert.Null(result.Data.RefreshToken);
    }

    [Fact]
    public void Read_FromStream_LeavesItOpen()
    {
        using var stream = new MemoryStream(SaveFileCodec.Encode(new SerializedSaveData(), "Game"));

        SaveFileCodecResult result = SaveFileCodec.Read(stream);

        Assert.True(result.Succeeded, result.Error);
        Assert.Equal(7, result.Data.PushNotificationTimes.Length);
        // A disposed MemoryStream reports CanRead as false, so this shows that Read left the
        // stream to its caller.
        Assert.True(stream.CanRead);
    }

    /// <summary>Files of other producers that are still ours: other ids, order, library names and placements.</summary>
    public static TheoryData<string, byte[], string?> OtherLayouts => new()
    {
        {
            "any library name",
            new SaveFileBytes().Header().Library(2, "Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null")
                .SaveClass().Reference(3).StringRecord(4, "t1").DateTimeArray(3, Ticks).End().ToArray(),
            "t1"
        },
        {
            "ids in another order",
            new SaveFileBytes().Header(rootId: 7).Library(5, "Game").SaveClass(id: 7, libraryId: 5)
                .Reference(9).StringRecord(8, "t2").DateTimeArray(9, Ticks).End().ToArray(),
            "t2"
        },
        {
            "array inline",
            new SaveFileBytes().Header().Library(2, "Game").SaveClass()
                .DateTimeArray(3, Ticks).Null().End().ToArray(),
            null
        },
        {
            "token through a reference to a later string record",
            new SaveFileBytes().Header().Library(2, "Game").SaveClass()
                .Reference(3).Reference(4).DateTimeArray(3, Ticks).StringRecord(4, "t3").End().ToArray(),
            "t3"
        },
        {
            "class in a namespace",
            new SaveFileBytes().Header().Library(2, "Game").SaveClass(className: "Old.Game.SerializedSaveData")
                .Reference(3).Null().DateTimeArray(3, Ticks).End().ToArray(),
            null
        },
    };

    [Theory]
    [MemberData(nameof(OtherLayouts))]
    public void Read_AcceptsOtherValidLayouts(string layout, byte[] file, string? token)
    {
        SaveFileCodecResult result = SaveFileCodec.Read(file);

        Assert.True(result.Succeeded, $"{layout}: {result.Error}");
        Assert.Equal(token, result.Data.RefreshToken);
        // Assert.Single also proves that the array has exactly one entry, which it returns.
        Assert.Equal(Ticks, Assert.Single(result.Data.PushNotificationTimes).Ticks);
    }

    [Theory]
    [InlineData(0L, DateTimeKind.Unspecified)]
    [InlineData(1L, DateTimeKind.Utc)]
    [InlineData(2L, DateTimeKind.Local)]
    // The platform's "local, ambiguous hour" flag reads as plain local.
    [InlineData(3L, DateTimeKind.Local)]
    public void Read_MapsKindBits(long kindBits, DateTimeKind kind)
    {
        // The kind sits above the 62 tick bits: 1 gives 0x4123456789ABCDEF, 2 gives
        // 0x8123456789ABCDEF and 3 gives 0xC123456789ABCDEF. The last two are negative as a long,
        // so the reader has to separate the bits before it can use the ticks.
        byte[] file = SaveFileBytes.Valid(f => f.Null(), Ticks | (kindBits << 62));

        SaveFileCodecResult result = SaveFileCodec.Read(file);

        Assert.True(result.Succeeded, result.Error);
        DateTime time = Assert.Single(result.Data.PushNotificationTimes);
        Assert.Equal(Ticks, time.Ticks);
        Assert.Equal(kind, time.Kind);
    }
}
