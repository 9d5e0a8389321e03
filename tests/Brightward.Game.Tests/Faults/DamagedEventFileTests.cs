/*
 * Puts damaged or misnamed files into the data folder before the queue starts, then signs in and
 * watches what is posted. Start adds an appstart event of its own, so the expected request count
 * is that one plus the valid files. After the count is reached, 30 more frames give a wrongly
 * accepted file time to show up as an extra request. Finally the suspect file is read back to
 * prove that it was left untouched.
 */
using System.Text;
using Brightward.Engine;

namespace Brightward.Game.Tests.Faults;

/// <summary>
/// Damaged files among the stored events: only a file named by the hash of its text is an event; anything else is
/// left exactly as it is, never sent and never deleted, while the real events beside it go out.
/// </summary>
public sealed class DamagedEventFileTests : IDisposable
{
    const string Document = "{\"eventType\":\"INTERACTION\",\"eventSubtype\":\"turnend\",\"userId\":\"user-1\",\"eventData\":[{\"name\":\"sessionid\",\"value\":\"42\"}]}";
    const string Good = "{\"eventType\":\"INTERACTION\",\"eventSubtype\":\"gamepaused\"}";

    readonly QueueRig rig = new();

    public void Dispose() => rig.Dispose();

    static byte[] Bytes(string s) => Encoding.UTF8.GetBytes(s);

    static byte[] RandomBytes(int seed, int length)
    {
        // A fixed seed gives the same bytes on every run, so a failure can be repeated.
        var b = new byte[length];
        new Random(seed).NextBytes(b);
        return b;
    }

    /// <summary>Damage done to a stored document after it was named by its hash.</summary>
    public static TheoryData<string, byte[]> Damages()
    {
        var doc = Bytes(Document);
        // ToArray copies, so each kind of damage starts from an intact doc.
        var flipped = doc.ToArray();
        // Byte 40 is the closing quote after eventSubtype; flipping its lowest bit turns 0x22 into
        // 0x23, '#', with the length unchanged.
        flipped[40] ^= 0x01;
        var invalidUtf8 = doc.ToArray();
        // 0xC3 opens a two-byte sequence and needs a continuation byte from 0x80 to 0xBF; 0x28 is
        // outside that range.
        invalidUtf8[50] = 0xC3; invalidUtf8[51] = 0x28;
        var loneContinuation = doc.Take(30).Concat(new byte[] { 0x80, 0xBF }).Concat(doc.Skip(30)).ToArray();
        // A reader that drops the mark would get text that still matches the hash, so this case
        // fails if the mark is ignored.
        var withBom = new byte[] { 0xEF, 0xBB, 0xBF }.Concat(doc).ToArray();
        return new()
        {
            { "cut in half", doc[..(doc.Length / 2)] },
            { "cut to nothing", [] },
            { "last byte cut", doc[..^1] },
            { "one bit flipped", flipped },
            { "invalid UTF-8 inside", invalidUtf8 },
            { "stray continuation bytes", loneContinuation },
            { "byte-order mark put in front", withBom },
            { "random bytes, same length", RandomBytes(1, doc.Length) },
            { "random bytes, 64 KB", RandomBytes(2, 65_536) },
            { "zeroed", new byte[doc.Length] },
        };
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_event_file_is_left_alone_and_the_good_ones_go_out(string damage, byte[] content)
    {
        // The name is the hash of the undamaged text, so only the content can give the file away.
        var name = Hash128.Compute(Document) + ".json";
        Platform.dataFolder.WriteBytes(name, content);
        var goodName = Hash128.Compute(Good) + ".json";
        Platform.dataFolder.WriteText(goodName, Good);

        rig.Start();
        QueueRig.SignIn();
        rig.T.StepUntil(() => rig.Http.Requests.Count == 2);
        rig.T.Step(30);

        Assert.Equal(2, rig.Http.Requests.Count);
        Assert.Equal(Good, rig.Http.Bodies.Last());
        // The good event's file is deleted once sent, and the damaged one is the only file left.
        Assert.Equal([name], Platform.dataFolder.List("*.json"));
        Assert.True(content.AsSpan().SequenceEqual(Platform.dataFolder.ReadBytes(name)), $"{damage}: the file was changed");
        Assert.DoesNotContain(rig.T.Log.Lines, l => l.level == LogLevel.Error);
    }

    [Theory]
    [InlineData("another event's name")]
    [InlineData("upper-case hash")]
    [InlineData("hash without the extension")]
    [InlineData("not a hash")]
    public void A_file_whose_name_does_not_match_its_content_is_not_an_event(string naming)
    {
        // Here the content is intact and only the name is wrong. The upper-case name differs from
        // the valid one in letter case alone, so matching must be case-sensitive.
        var hash = Hash128.Compute(Document);
        var name = naming switch
        {
            "another event's name" => Hash128.Compute(Good) + ".json",
            "upper-case hash" => hash.ToUpperInvariant() + ".json",
            "hash without the extension" => hash,
            _ => "settings.json",
        };
        Platform.dataFolder.WriteText(name, Document);

        rig.Start();
        QueueRig.SignIn();
        rig.T.StepUntil(() => rig.Http.Requests.Count == 1);
        rig.T.Step(30);

        Assert.Single(rig.Http.Requests); // appstart only
        Assert.Equal(Document, Platform.dataFolder.ReadText(name));
    }
}
