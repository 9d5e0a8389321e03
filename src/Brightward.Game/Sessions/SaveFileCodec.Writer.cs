using System.Text;

namespace Brightward.Game.Sessions;

public static partial class SaveFileCodec
{
    // Record type numbers and enumeration values of the MS-NRBF format that our file uses.
    private const byte SerializedStreamHeader = 0;
    private const byte ClassWithMembersAndTypes = 5;
    private const byte BinaryObjectString = 6;
    private const byte MemberReference = 9;
    private const byte ObjectNull = 10;
    private const byte MessageEnd = 11;
    private const byte BinaryLibrary = 12;
    private const byte ArraySinglePrimitive = 15;

    private const byte BinaryTypeString = 1;
    private const byte BinaryTypePrimitiveArray = 7;
    private const byte PrimitiveTypeDateTime = 13;

    // Strict UTF-8 without a byte-order mark: the format's length-prefixed strings are plain UTF-8.
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Encodes <paramref name="data"/> as a complete save file.</summary>
    /// <param name="libraryName">Name recorded as the record's code library (readers accept any).</param>
    public static byte[] Encode(SerializedSaveData data, string libraryName)
    {
        using var buffer = new MemoryStream();
        Write(buffer, data, libraryName);
        return buffer.ToArray();
    }

    /// <summary>Writes <paramref name="data"/> as a complete save file to <paramref name="destination"/>.</summary>
    public static void Write(Stream destination, SerializedSaveData data, string libraryName)
    {
        ArgumentNullException.ThrowIfNull(destination);
        ArgumentNullException.ThrowIfNull(data);
        ArgumentException.ThrowIfNullOrEmpty(libraryName);
        DateTime[] times = data.PushNotificationTimes
            ?? throw new ArgumentException("The reminder times must not be null.", nameof(data));

        using var writer = new BinaryWriter(destination, StrictUtf8, leaveOpen: true);

        // Header: root object id, header id, major and minor version.
        writer.Write(SerializedStreamHeader);
        writer.Write(RootId);
        writer.Write(-1);
        writer.Write(1);
        writer.Write(0);

        // The library the class belongs to.
        writer.Write(BinaryLibrary);
        writer.Write(LibraryId);
        writer.Write(libraryName);

        // The class: id, name, member names, member types with their additional information, library id.
        writer.Write(ClassWithMembersAndTypes);
        writer.Write(RootId);
        writer.Write(ClassName);
        writer.Write(2);
        writer.Write(TimesMemberName);
        writer.Write(TokenMemberName);
        writer.Write(BinaryTypePrimitiveArray);
        writer.Write(BinaryTypeString);
        writer.Write(PrimitiveTypeDateTime);
        writer.Write(LibraryId);

        // Member values: the array is referenced and follows later; the token stands inline.
        writer.Write(MemberReference);
        writer.Write(ArrayId);
        if (data.RefreshToken is null)
        {
            writer.Write(ObjectNull);
        }
        else
        {
            writer.Write(BinaryObjectString);
            writer.Write(TokenId);
            writer.Write(data.RefreshToken);
        }

        // The referenced array of DateTime primitives.
        writer.Write(ArraySinglePrimitive);
        writer.Write(ArrayId);
        writer.Write(times.Length);
        writer.Write(PrimitiveTypeDateTime);
        foreach (DateTime time in times)
        {
            writer.Write(EncodeDateTime(time));
        }

        writer.Write(MessageEnd);
        writer.Flush();
    }

    /// <summary>The format's 8-byte DateTime: ticks in the low 62 bits, kind (0 unspecified, 1 UTC, 2 local) above.</summary>
    public static long EncodeDateTime(DateTime value)
    {
        long kind = value.Kind switch
        {
            DateTimeKind.Utc => 1,
            DateTimeKind.Local => 2,
            _ => 0,
        };
        return value.Ticks | (kind << KindShift);
    }
}
