/*
 * Checks how SdlEvents.Parse turns raw SDL 2 events into host events, by writing the bytes of an
 * event by hand. The constructor allocates one unmanaged buffer, a test writes the type at offset
 * 0 and the fields at their own offsets, and Parse reads the buffer back with a fixed timestamp of
 * 12.5. xUnit makes a new instance for each test case, so no case sees another's bytes, and
 * Dispose frees the buffer.
 */
using System.Runtime.InteropServices;
using System.Text;
using Brightward.Desktop.Host;
using Microsoft.Xna.Framework.Input;

namespace Brightward.Desktop.Tests.Window;

/// <summary>The window's events read from SDL 2's event structures, laid out as SDL lays them out.</summary>
public sealed class SdlEventTests : IDisposable
{
    readonly IntPtr e = Marshal.AllocHGlobal(56);

    public SdlEventTests()
    {
        // AllocHGlobal leaves the memory uninitialised, so without this a field that a test
        // doesn't write would hold garbage.
        for (int i = 0; i < 56; i++) Marshal.WriteByte(e, i, 0);
    }

    public void Dispose() => Marshal.FreeHGlobal(e);

    HostEvent? Parse() => SdlEvents.Parse(e, 12.5);

    [Theory]
    [InlineData(0x401, 1, HostEventKind.PointerDown)]
    [InlineData(0x402, 1, HostEventKind.PointerUp)]
    [InlineData(0x401, 3, null)] // the right button is no touch
    public void Mouse_buttons(int type, int button, HostEventKind? kind)
    {
        Marshal.WriteInt32(e, 0, type);
        Marshal.WriteByte(e, 16, (byte)button);
        Marshal.WriteInt32(e, 20, 123);
        Marshal.WriteInt32(e, 24, 456);

        var h = Parse();

        // For an ignored event h is null, so h?.kind equals the expected null and the position
        // check is skipped.
        Assert.Equal(kind, h?.kind);
        if (h is { } ev) Assert.Equal((123, 456, 12.5), (ev.x, ev.y, ev.timestamp));
    }

    [Fact]
    public void A_motion()
    {
        Marshal.WriteInt32(e, 0, 0x400);
        Marshal.WriteInt32(e, 20, -4);
        Marshal.WriteInt32(e, 24, 960);
        Assert.Equal(new HostEvent(HostEventKind.PointerMove, 12.5, -4, 960), Parse());
    }

    [Theory]
    [InlineData('a', 0x0040, Keys.A, KeyMods.Control)]
    [InlineData(8, 0, Keys.Back, KeyMods.None)]
    [InlineData(0x4000004A, 0x0001, Keys.Home, KeyMods.Shift)]
    [InlineData(0x40000050, 0x0002, Keys.Left, KeyMods.Shift)]
    [InlineData(9, 0x0003, Keys.Tab, KeyMods.Shift)]
    [InlineData(0x40000058, 0, Keys.Enter, KeyMods.None)]
    public void A_key_with_its_modifiers(int sym, int mod, Keys key, KeyMods mods)
    {
        Marshal.WriteInt32(e, 0, 0x300);
        Marshal.WriteByte(e, 13, 1); // a repeat
        Marshal.WriteInt32(e, 20, sym);
        // The modifiers are a 16-bit mask: 0x0003 has both shift bits set and still gives one
        // Shift.
        Marshal.WriteInt16(e, 24, (short)mod);

        var h = Parse()!.Value;

        Assert.Equal((HostEventKind.KeyDown, key, mods, true), (h.kind, h.key, h.mods, h.repeat));
    }

    [Fact]
    public void Typed_text_in_utf8()
    {
        Marshal.WriteInt32(e, 0, 0x303);
        var bytes = Encoding.UTF8.GetBytes("é€");
        // The text takes 2 + 3 = 5 bytes, at 12 to 16; the zero left at 17 ends it.
        Marshal.Copy(bytes, 0, e + 12, bytes.Length);
        Assert.Equal("é€", Parse()!.Value.text);
    }

    [Theory]
    [InlineData(12, HostEventKind.FocusGained)]
    [InlineData(13, HostEventKind.FocusLost)]
    [InlineData(7, HostEventKind.Minimized)]
    [InlineData(9, HostEventKind.Restored)]
    [InlineData(2, HostEventKind.Hidden)]
    [InlineData(1, HostEventKind.Shown)]
    [InlineData(5, null)] // resized: not the window's life
    public void Window_changes(int id, HostEventKind? kind)
    {
        Marshal.WriteInt32(e, 0, 0x200);
        Marshal.WriteByte(e, 12, (byte)id);
        Assert.Equal(kind, Parse()?.kind);
    }
}
