using Brightward.Game.Sessions;

namespace Brightward.Game.Tests.Sessions;

public class SaveFileCodecWriterTests
{
    // 0x0123456789ABCDEF ticks is a valid date (year 260); its bytes are easy to follow by eye.
    private const long SampleTicks = 0x0123456789ABCDEF;

    private static DateTime[] KnownTimes() =>
    [
        default,                                                   // Sunday unset
        new DateTime(SampleTicks, DateTimeKind.Utc),
        new DateTime(SampleTicks, DateTimeKind.Local),
        new DateTime(SampleTicks, DateTimeKind.Unspecified),
        new DateTime(DateTime.MaxValue.Ticks, DateTimeKind.Utc),
        new DateTime(2026, 3, 8, 18, 0, 0, DateTimeKind.Utc),
        default,                                                   // Saturday unset
    ];

    public static TheoryData<string?, string> Tokens => new()
    {
        { null, "Game" },
        { "ab", "Game" },
        // 200 bytes: the length prefix takes two 7-bit groups (0xC8 0x01).
        { new string('x', 200), "Game" },
        // "ü" is two bytes in UTF-8: the prefix counts bytes, not characters.
        { "tök", "Spiel-ü" },
    };

    [Theory]
    [MemberData(nameof(Tokens))]
    public void Encode_WritesTheRecordLayoutByteForByte(string? token, string library)
    {
        var expected = new SaveFileBytes();

        // SerializationHeaderRecord: type 0, root id 1, header id -1, major 1, minor 0.
        expected.Byte(0x00).Int32(1).Int32(-1).Int32(1).Int32(0);

        // BinaryLibrary: type 12, library id 2, library name.
        expected.Byte(0x0C).Int32(2).String(library);

        // ClassWithMembersAndTypes: type 5, object id 1, class name, member count 2, member names.
        expected.Byte(0x05).Int32(1).String("SerializedSaveData").Int32(2)
            .String("PushNotificationTimes").String("RefreshToken");
        // Member types: PrimitiveArray (7), String (1); additional info for the array: DateTime (13); library id 2.
        expected.Byte(0x07).Byte(0x01).Byte(0x0D).Int32(2);

        // Member values: MemberReference (9) to object 3, then the token as ObjectNull (10) or BinaryObjectString (6, id 4).
        expected.Byte(0x09).Int32(3);
        if (token is null)
        {
            expected.Byte(0x0A);
        }
        else
        {
            expected.Byte(0x06).Int32(4).String(token);
        }

        // ArraySinglePrimitive: type 15, object id 3, length 7, primitive type DateTime (13).
        expected.Byte(0x0F).Int32(3).Int32(7).Byte(0x0D);
        // Values: ticks in the low 62 bits, kind in the top two (0 unspecified, 1 UTC, 2 local).
        expected.Int64(0);
        expected.Int64(0x4123456789ABCDEF);              // UTC
        expected.Int64(unchecked((long)0x8123456789ABCDEF)); // local
        expected.Int64(0x0123456789ABCDEF);              // unspecified
        expected.Int64(0x6BCA2875F4373FFF);              // largest tick count, UTC
        expected.Int64(0x48DE7D3C840AD000);              // 2026-03-08 18:00 UTC
        expected.Int64(0);

        // MessageEnd: type 11.
        expected.Byte(0x0B);

        byte[] actual = SaveFileCodec.Encode(new SerializedSaveData(KnownTimes(), token), library);

        Assert.Equal(Convert.ToHexString(expected.ToArray()), Convert.ToHexString(actual));
    }

    [Fact]
    public void Write_AppendsAtTheStreamPositionAndLeavesItOpen()
    {
        var data = new SerializedSaveData(KnownTimes(), null);
        using var stream = new MemoryStream();
        stream.WriteByte(0xAA);

        SaveFileCodec.Write(stream, data, "Game");

        Assert.True(stream.CanWrite);
        Assert.Equal([0xAA, .. SaveFileCodec.Encode(data, "Game")], stream.ToArray());
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void Encode_RejectsAMissingLibraryName(string? library)
    {
        Assert.ThrowsAny<ArgumentException>(() => SaveFileCodec.Encode(new SerializedSaveData(), library!));
    }
}
