using System.Formats.Nrbf;

namespace Brightward.Game.Sessions;

public static partial class SaveFileCodec
{
    /// <summary>Decodes a complete save file held in memory.</summary>
    public static SaveFileCodecResult Read(byte[] content)
    {
        ArgumentNullException.ThrowIfNull(content);
        using var stream = new MemoryStream(content, writable: false);
        return Read(stream);
    }

    /// <summary>
    /// Decodes a save file from <paramref name="source"/> (left open). Never throws for bad content: a damaged,
    /// truncated, empty or foreign stream gives a failure with a one-line reason.
    /// </summary>
    public static SaveFileCodecResult Read(Stream source)
    {
        ArgumentNullException.ThrowIfNull(source);
        try
        {
            SerializationRecord root = NrbfDecoder.Decode(source, options: null, leaveOpen: true);
            return ReadRecord(root);
        }
        catch (Exception exception) when (exception is not OutOfMemoryException)
        {
            // The decoder reports bad content with several exception types (end of stream, serialization,
            // not supported, invalid operation, ...); all of them mean the same thing to us.
            return SaveFileCodecResult.Failure($"not a readable save file ({exception.GetType().Name}: {exception.Message})");
        }
    }

    private static SaveFileCodecResult ReadRecord(SerializationRecord root)
    {
        if (root is not ClassRecord record)
        {
            return SaveFileCodecResult.Failure($"save file root is a {root.RecordType} record, not a class");
        }

        // Any library and any namespace are accepted; the class itself must be ours.
        if (record.TypeName.Name != ClassName)
        {
            return SaveFileCodecResult.Failure("save file holds a different class");
        }

        if (!record.HasMember(TimesMemberName) || !record.HasMember(TokenMemberName))
        {
            return SaveFileCodecResult.Failure("save file record lacks a member");
        }

        // Fetching each member resolves its reference now, so a dangling one fails here and not later.
        if (record.GetSerializationRecord(TimesMemberName) is not SZArrayRecord<DateTime> timesRecord)
        {
            return SaveFileCodecResult.Failure("save file reminder times are not an array of date-times");
        }

        if (timesRecord.Length > MaxTimesLength)
        {
            return SaveFileCodecResult.Failure($"save file reminder array is too long ({timesRecord.Length})");
        }

        string? token;
        switch (record.GetSerializationRecord(TokenMemberName))
        {
            case null:
                token = null;
                break;
            case PrimitiveTypeRecord<string> text:
                token = text.Value;
                break;
            default:
                return SaveFileCodecResult.Failure("save file token slot holds neither a string nor null");
        }

        // Primitive arrays hold no nulls; the decoder keeps each value's kind.
        DateTime[] times = timesRecord.GetArray();
        return SaveFileCodecResult.Success(new SerializedSaveData(times, token));
    }
}
