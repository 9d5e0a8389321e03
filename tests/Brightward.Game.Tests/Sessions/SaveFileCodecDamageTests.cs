/*
 * Feeds SaveFileCodec.Read input that is not an intact save file and checks that it reports
 * failure in its result instead of throwing. ValidFile supplies a good file from the encoder,
 * which tests cut short or flip byte by byte, while SaveFileBytes assembles records by hand for
 * files the encoder would not write. The tests share no mutable state and can run in any order.
 * Only null arguments are expected to throw.
 */
using Brightward.Game.Sessions;

namespace Brightward.Game.Tests.Sessions;

public class SaveFileCodecDamageTests
{
    /// <summary>
    /// Raw 8-byte array value, not a plain tick count: the top two bits are 01, the UTC kind, and
    /// the low 62 bits are the ticks 0x0123456789ABCDEF.
    /// </summary>
    private const long Ticks = 0x4123456789ABCDEF;

    private static byte[] ValidFile() =>
        SaveFileCodec.Encode(
            new SerializedSaveData([default, new DateTime(2026, 3, 8, 18, 0, 0, DateTimeKind.Utc), default, default, default, default, default], "token"),
            "Game");

    [Fact]
    public void Read_EveryTruncation_FailsWithoutThrowing()
    {
        byte[] whole = ValidFile();
        // Without this check, a codec that rejected everything would pass the loop below.
        Assert.True(SaveFileCodec.Read(whole).Succeeded);

        // Runs from the empty file up to one byte short of the whole, where only the closing
        // message-end byte is missing.
        for (int length = 0; length < whole.Length; length++)
        {
            SaveFileCodecResult result = SaveFileCodec.Read(whole[..length]);
            Assert.False(result.Succeeded, $"a file cut to {length} of {whole.Length} bytes was accepted");
            Assert.False(string.IsNullOrWhiteSpace(result.Error));
            Assert.DoesNotContain("\n", result.Error);
        }
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 17)]
    [InlineData(3, 64)]
    [InlineData(4, 4096)]
    public void Read_RandomBytes_Fails(int seed, int length)
    {
        // The fixed seed makes a failure repeatable, and sharing one generator across the 50
        // rounds gives successive rounds different noise.
        var random = new Random(seed);
        for (int round = 0; round < 50; round++)
        {
            byte[] noise = new byte[length];
            random.NextBytes(noise);
            Assert.False(SaveFileCodec.Read(noise).Succeeded);

            // Noise behind a proper header gets further into the decoder.
            byte[] afterHeader = [.. new SaveFileBytes().Header().ToArray(), .. noise];
            Assert.False(SaveFileCodec.Read(afterHeader).Succeeded);
        }
    }

    [Fact]
    public void Read_AnyCorruptedByte_NeverThrows()
    {
        byte[] whole = ValidFile();
        // XOR with a non-zero mask is sure to change the byte: 0x01 turns the message-end type
        // 0x0B into 0x0A, a null record, and 0x80 turns the length 4 of "Game" into 0x84, which
        // announces another 7-bit group.
        foreach (byte mask in new byte[] { 0x01, 0x80, 0xFF })
        {
            for (int offset = 0; offset < whole.Length; offset++)
            {
                byte[] damaged = (byte[])whole.Clone();
                damaged[offset] ^= mask;

                SaveFileCodecResult result = SaveFileCodec.Read(damaged);

                // The point is that nothing throws; a flipped tick or token byte may still decode, and then completely.
                Assert.True(result.Succeeded ? result.Data.PushNotificationTimes is not null : result.Error is not null);
            }
        }
    }

    /// <summary>
    /// Apart from the empty file and the string root, the entries keep the layout of
    /// SaveFileBytes.Valid and change one aspect of it. In the Int64 case the class and the array
    /// record agree on type 9 and the elements still take 8 bytes, so only the type code gives it
    /// away.
    /// </summary>
    public static TheoryData<string, byte[]> WrongShapes => new()
    {
        { "empty", [] },
        {
            "dangling array reference",
            new SaveFileBytes().Header().Library(2, "Game").SaveClass().Reference(42).Null().DateTimeArray(3, Ticks).End().ToArray()
        },
        {
            "dangling token reference",
            new SaveFileBytes().Header().Library(2, "Game").SaveClass().Reference(3).Reference(42).DateTimeArray(3, Ticks).End().ToArray()
        },
        {
            "token slot refers to the array",
            new SaveFileBytes().Header().Library(2, "Game").SaveClass().Reference(3).Reference(3).DateTimeArray(3, Ticks).End().ToArray()
        },
        { "no message end", new SaveFileBytes().Header().Library(2, "Game").SaveClass().Reference(3).Null().DateTimeArray(3, Ticks).ToArray() },
        {
            "times are null",
            new SaveFileBytes().Header().Library(2, "Game").SaveClass().Null().Null().End().ToArray()
        },
        {
            "array of Int64 instead of DateTime",
            new SaveFileBytes().Header().Library(2, "Game").SaveClass(elementType: 9).Reference(3).Null()
                .Byte(15).Int32(3).Int32(1).Byte(9).Int64(Ticks).End().ToArray()
        },
        {
            "another class",
            new SaveFileBytes().Header().Library(2, "Game").SaveClass(className: "PlayerProfile").Reference(3).Null().DateTimeArray(3, Ticks).End().ToArray()
        },
        {
            "other member names",
            new SaveFileBytes().Header().Library(2, "Game").SaveClass(timesName: "Times").Reference(3).Null().DateTimeArray(3, Ticks).End().ToArray()
        },
        { "a string as root", new SaveFileBytes().Header().StringRecord(1, "hello").End().ToArray() },
        {
            "array longer than any reminder table",
            new SaveFileBytes().Header().Library(2, "Game").SaveClass().Reference(3).Null()
                .DateTimeArray(3, new long[SaveFileCodec.MaxTimesLength + 1]).End().ToArray()
        },
    };

    [Theory]
    [MemberData(nameof(WrongShapes))]
    public void Read_WrongShape_Fails(string shape, byte[] file)
    {
        SaveFileCodecResult result = SaveFileCodec.Read(file);

        Assert.False(result.Succeeded, $"{shape} was accepted");
        // A failed result carries no partial data, even for the file that lacks nothing but its
        // message end.
        Assert.Null(result.Data);
        Assert.NotNull(result.Error);
    }

    [Fact]
    public void Read_HugeArrayLengthWithoutData_FailsWithoutAllocatingIt()
    {
        // Claims a billion date-times (8 GB) but carries none.
        byte[] file = new SaveFileBytes().Header().Library(2, "Game").SaveClass().Reference(3).Null()
            .Byte(15).Int32(3).Int32(1_000_000_000).Byte(13).ToArray();

        // The counter is cumulative and per thread, so it is sampled after the file is built and
        // the difference covers only the Read call. An array sized from the claimed count would
        // add 8,000,000,000 bytes.
        long before = GC.GetAllocatedBytesForCurrentThread();
        SaveFileCodecResult result = SaveFileCodec.Read(file);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.False(result.Succeeded);
        Assert.True(allocated < 4 * 1024 * 1024, $"allocated {allocated} bytes");
    }

    /// <summary>
    /// The token record itself is intact; the failure comes from array reference 42, which no
    /// record defines. The reason is therefore produced for a file that holds a readable token.
    /// </summary>
    [Fact]
    public void Read_FailureReasonNeverQuotesTheToken()
    {
        const string token = "secret-refresh-token-value";
        // The token stands in a file whose array reference dangles.
        byte[] file = new SaveFileBytes().Header().Library(2, "Game").SaveClass().Reference(42).StringRecord(4, token)
            .DateTimeArray(3, Ticks).End().ToArray();

        SaveFileCodecResult result = SaveFileCodec.Read(file);

        Assert.False(result.Succeeded);
        Assert.DoesNotContain(token, result.Error);
    }

    [Fact]
    public void Read_NullArguments_Throw()
    {
        Assert.Throws<ArgumentNullException>(() => SaveFileCodec.Read((byte[])null!));
        Assert.Throws<ArgumentNullException>(() => SaveFileCodec.Read((Stream)null!));
    }
}
