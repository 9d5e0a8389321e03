using System.Text;

namespace Brightward.Game.Tests.Sessions;

/// <summary>
/// Builds MS-NRBF streams by hand, field by field, so tests can state expected bytes and craft damaged files
/// without going through the writer under test.
/// </summary>
internal sealed class SaveFileBytes
{
    private readonly List<byte> bytes = [];

    public byte[] ToArray() => [.. bytes];

    public SaveFileBytes Byte(byte value)
    {
        bytes.Add(value);
        return this;
    }

    /// <summary>A 32-bit integer, little-endian.</summary>
    public SaveFileBytes Int32(int value)
    {
        for (int shift = 0; shift < 32; shift += 8)
        {
            bytes.Add((byte)(value >> shift));
        }
        return this;
    }

    /// <summary>A 64-bit integer, little-endian.</summary>
    public SaveFileBytes Int64(long value)
    {
        for (int shift = 0; shift < 64; shift += 8)
        {
            bytes.Add((byte)(value >> shift));
        }
        return this;
    }

    /// <summary>LengthPrefixedString: UTF-8 byte count as 7-bit groups, low group first, then the bytes.</summary>
    public SaveFileBytes String(string value)
    {
        byte[] utf8 = Encoding.UTF8.GetBytes(value);
        uint length = (uint)utf8.Length;
        while (length >= 0x80)
        {
            bytes.Add((byte)(length | 0x80));
            length >>= 7;
        }
        bytes.Add((byte)length);
        bytes.AddRange(utf8);
        return this;
    }

    /// <summary>SerializationHeaderRecord (0): root id, header id -1, version 1.0.</summary>
    public SaveFileBytes Header(int rootId = 1) => Byte(0).Int32(rootId).Int32(-1).Int32(1).Int32(0);

    /// <summary>BinaryLibrary (12).</summary>
    public SaveFileBytes Library(int id, string name) => Byte(12).Int32(id).String(name);

    /// <summary>
    /// ClassWithMembersAndTypes (5) with two members: a primitive array of <paramref name="elementType"/> and a
    /// string.
    /// </summary>
    public SaveFileBytes SaveClass(
        int id = 1,
        string className = "SerializedSaveData",
        string timesName = "PushNotificationTimes",
        string tokenName = "RefreshToken",
        byte elementType = 13,
        int libraryId = 2)
    {
        Byte(5).Int32(id).String(className).Int32(2).String(timesName).String(tokenName);
        Byte(7).Byte(1);         // BinaryTypeEnum: PrimitiveArray, String
        Byte(elementType);       // additional info of the array member: its PrimitiveTypeEnum
        return Int32(libraryId);
    }

    /// <summary>MemberReference (9).</summary>
    public SaveFileBytes Reference(int id) => Byte(9).Int32(id);

    /// <summary>ObjectNull (10).</summary>
    public SaveFileBytes Null() => Byte(10);

    /// <summary>BinaryObjectString (6).</summary>
    public SaveFileBytes StringRecord(int id, string value) => Byte(6).Int32(id).String(value);

    /// <summary>ArraySinglePrimitive (15) of DateTime (13) with raw 8-byte values.</summary>
    public SaveFileBytes DateTimeArray(int id, params long[] raw)
    {
        Byte(15).Int32(id).Int32(raw.Length).Byte(13);
        foreach (long value in raw)
        {
            Int64(value);
        }
        return this;
    }

    /// <summary>MessageEnd (11).</summary>
    public SaveFileBytes End() => Byte(11);

    /// <summary>A well-formed file with the given token slot already written by <paramref name="token"/>.</summary>
    public static byte[] Valid(Action<SaveFileBytes> token, params long[] raw)
    {
        var file = new SaveFileBytes().Header().Library(2, "Game").SaveClass().Reference(3);
        token(file);
        return file.DateTimeArray(3, raw).End().ToArray();
    }
}
