/*
 * Cross-checks SaveFileCodec against BinaryFormatter in both directions, so that agreement does
 * not rest on the codec alone. LegacySerializedSaveData is the object the formatter handles, and
 * LegacyBinder exchanges its real name for the save format's name on writing and back on reading.
 * Times and Formatter build new objects per call, so expected values come from a different array
 * than the serialized one.
 */
#pragma warning disable SYSLIB0011 // the legacy formatter is used only as an independent producer of test files
using System.Runtime.Serialization;
using System.Runtime.Serialization.Formatters.Binary;
using Brightward.Game.Sessions;

namespace Brightward.Game.Tests.Sessions;

/// <summary>
/// Files written by the platform's old BinaryFormatter, the way save files were produced before we wrote our own
/// encoder, and our files read back by it.
/// </summary>
public class SaveFileLegacyFormatterTests
{
    /// <summary>
    /// Serves both directions: the binder writes it into legacy files, and the codec gets it as the
    /// library name of the file the formatter reads.
    /// </summary>
    private const string LegacyLibrary = "Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    private static DateTime[] Times() =>
    [
        default,
        new DateTime(2025, 11, 3, 18, 0, 0, DateTimeKind.Utc),
        new DateTime(2025, 11, 4, 9, 45, 0, DateTimeKind.Local),
        new DateTime(2025, 11, 5, 12, 0, 0, DateTimeKind.Unspecified),
        new DateTime(2025, 11, 6, 18, 0, 0, DateTimeKind.Utc),
        new DateTime(2025, 11, 7, 18, 0, 0, DateTimeKind.Utc),
        default,
    ];

    /// <summary>
    /// Without the binder the formatter would write the nested test class's own name and assembly,
    /// and could not resolve SerializedSaveData when reading.
    /// </summary>
    private static BinaryFormatter Formatter() => new() { Binder = new LegacyBinder() };

    [Theory]
    [InlineData("legacy-refresh-token.eyJhbGciOiJSUzI1NiJ9")]
    [InlineData(null)]
    public void Read_FileFromTheLegacyFormatter(string? token)
    {
        var legacy = new LegacySerializedSaveData { PushNotificationTimes = Times(), RefreshToken = token };
        using var file = new MemoryStream();
        Formatter().Serialize(file, legacy);

        SaveFileCodecResult result = SaveFileCodec.Read(file.ToArray());

        Assert.True(result.Succeeded, result.Error);
        Assert.Equal(token, result.Data.RefreshToken);
        Assert.Equal(Times().Select(t => (t.Ticks, t.Kind)), result.Data.PushNotificationTimes.Select(t => (t.Ticks, t.Kind)));
    }

    [Fact]
    public void LegacyFormatter_ReadsOurFile()
    {
        byte[] ours = SaveFileCodec.Encode(new SerializedSaveData(Times(), "tok"), LegacyLibrary);

        // The cast holds because BindToType answers this type name with the legacy class, without
        // loading the library named in the file.
        var read = (LegacySerializedSaveData)Formatter().Deserialize(new MemoryStream(ours));

        Assert.Equal("tok", read.RefreshToken);
        Assert.Equal(Times().Select(t => (t.Ticks, t.Kind)), read.PushNotificationTimes.Select(t => (t.Ticks, t.Kind)));
    }

    [Fact]
    public void Read_EveryTruncationOfALegacyFile_Fails()
    {
        var legacy = new LegacySerializedSaveData { PushNotificationTimes = Times(), RefreshToken = "legacy-token" };
        using var file = new MemoryStream();
        Formatter().Serialize(file, legacy);
        byte[] whole = file.ToArray();

        // The longest cut lacks just the final message-end byte, with times and token complete,
        // and must still be refused.
        for (int length = 0; length < whole.Length; length++)
        {
            SaveFileCodecResult result = SaveFileCodec.Read(whole[..length]);
            Assert.False(result.Succeeded, $"a file cut to {length} of {whole.Length} bytes was accepted");
        }
    }

    /// <summary>The old record: plain fields, so the member names carry no compiler-made decoration.</summary>
    [Serializable]
    private sealed class LegacySerializedSaveData
    {
        /// <summary>
        /// Both field names go into the stream as member names, so renaming either would change the
        /// files these tests produce.
        /// </summary>
        public DateTime[] PushNotificationTimes = [];
        public string? RefreshToken;
    }

    /// <summary>
    /// Writes the record under the old game's type and library names (global namespace, the game's own module)
    /// and maps that name back when reading.
    /// </summary>
    private sealed class LegacyBinder : SerializationBinder
    {
        public override void BindToName(Type serializedType, out string? assemblyName, out string? typeName)
        {
            assemblyName = serializedType == typeof(LegacySerializedSaveData) ? LegacyLibrary : null;
            typeName = serializedType == typeof(LegacySerializedSaveData) ? "SerializedSaveData" : null;
        }

        /// <summary>
        /// The type name alone decides the match, whatever library the file names. Other types are
        /// looked up as "type, assembly", which gives null when nothing is found.
        /// </summary>
        public override Type? BindToType(string assemblyName, string typeName) =>
            typeName == "SerializedSaveData" ? typeof(LegacySerializedSaveData) : Type.GetType($"{typeName}, {assemblyName}");
    }
}
