using Brightward.Engine;
using Microsoft.Xna.Framework.Input;
using Myra.Graphics2D.UI;
using EButton = Brightward.Engine.Button;

namespace Brightward.Desktop.Host.Ui;

/// <summary>
/// Mirrors the engine's canvases into a Myra desktop each frame and routes Myra's input back into the engine.
/// Layout stays in the logical 540×960 (Myra scales it by S). Everything Myra reports is queued and applied
/// at the start of the next engine frame, so game handlers run inside the loop's order, never mid-draw.
/// </summary>
public sealed partial class UiBridge
{
    readonly GameLoop loop;
    readonly UiContext ui;
    readonly Panel root = new();
    readonly Dictionary<Component, Widget> widgets = new(ReferenceEqualityComparer.Instance);
    readonly List<Widget> order = new();
    readonly HashSet<Component> seen = new(ReferenceEqualityComparer.Instance);
    readonly Queue<Action> pending = new();
    TextInput? lastEngineFocus;

    public Myra.Graphics2D.UI.Desktop desktop { get; }

    /// <summary>The pointer in logical pixels, kept by the host for hit checks.</summary>
    public System.Numerics.Vector2 pointer { get; set; }

    public UiBridge(GameLoop loop, UiContext ui)
    {
        this.loop = loop;
        this.ui = ui;
        // Myra routes clicks now; the engine's own touch routing would click a second time.
        loop.UI.routeTouches = false;
        ui.isPressed = IsUnderPressedButton;
        desktop = new Myra.Graphics2D.UI.Desktop
        {
            Root = root,
            HasExternalTextInput = true,
            BoundsFetcher = () => new Microsoft.Xna.Framework.Rectangle(0, 0, Letterbox.LogicalWidth, Letterbox.LogicalHeight),
        };
        desktop.WidgetGotKeyboardFocus += (_, e) => { if (e.Data is FieldTextBox box) pending.Enqueue(() => loop.UI.Focus(box.target)); };
        desktop.WidgetLosingKeyboardFocus += (_, e) =>
        {
            if (e.Data is FieldTextBox box) pending.Enqueue(() => { if (loop.UI.focused == box.target) loop.UI.Focus(null); });
        };
    }

    public int widgetCount => widgets.Count;

    public void SetScale(float s) => desktop.Scale = new Microsoft.Xna.Framework.Vector2(s, s);

    /// <summary>Applies what Myra reported since the last frame (call before the engine steps).</summary>
    public void ApplyPending()
    {
        while (pending.Count > 0)
        {
            var a = pending.Dequeue();
            try { a(); }
            catch (Exception e) { Log.Error($"A user-interface event failed: {e}"); }
        }
    }

    /// <summary>A typed character for the focused field (control characters are keys, not text).</summary>
    public void OnChar(char c)
    {
        if (char.IsControl(c)) return;
        desktop.OnChar(c);
    }

    /// <summary>Keys the engine handles itself: Tab and Shift+Tab move between fields, Enter submits, Escape leaves the field.</summary>
    public bool OnKeyDown(Keys key, KeyMods mods = KeyMods.None)
    {
        UIKey? k = key switch
        {
            Keys.Tab => (mods & KeyMods.Shift) != 0 ? UIKey.BackTab : UIKey.Tab,
            Keys.Enter => UIKey.Enter,
            Keys.Escape => UIKey.Escape,
            _ => null,
        };
        if (k is not UIKey uiKey) return false;
        pending.Enqueue(() => loop.UI.PressKey(uiKey));
        return true;
    }

    /// <summary>
    /// A key event for the focused field, with the modifiers it came with (Myra reads them from its key array,
    /// which it otherwise fills only once a frame). Returns true when the key moves the focus.
    /// </summary>
    public bool OnKeyEvent(Keys key, KeyMods mods)
    {
        if (OnKeyDown(key, mods)) return true;
        var keys = desktop.DownKeys;
        keys[(int)Keys.LeftShift] = (mods & KeyMods.Shift) != 0;
        keys[(int)Keys.LeftControl] = (mods & KeyMods.Control) != 0;
        keys[(int)Keys.LeftAlt] = (mods & KeyMods.Alt) != 0;
        keys[(int)Keys.RightShift] = keys[(int)Keys.RightControl] = keys[(int)Keys.RightAlt] = false;
        desktop.OnKeyDown(key);
        return false;
    }

    /// <summary>Myra's key array: only the modifiers are ever down in it; every other key arrives as an event.</summary>
    public static void FillModifiers(bool[] keys, KeyMods mods)
    {
        Array.Clear(keys);
        keys[(int)Keys.LeftShift] = (mods & KeyMods.Shift) != 0;
        keys[(int)Keys.LeftControl] = (mods & KeyMods.Control) != 0;
        keys[(int)Keys.LeftAlt] = (mods & KeyMods.Alt) != 0;
    }

    /// <summary>A press that lands outside every field ends editing.</summary>
    public void OnPointerPressed(System.Numerics.Vector2 logical)
    {
        if (desktop.FocusedKeyboardWidget is not FieldTextBox box) return;
        var r = box.target.GetComponent<UIRect>()?.screenRect;
        if (r is not Rect rect || !rect.Contains(logical)) desktop.FocusedKeyboardWidget = null;
    }

    bool IsUnderPressedButton(SceneObject o)
    {
        for (var p = o; p != null; p = p.parent)
        {
            var b = p.GetComponent<EButton>();
            if (b != null) return widgets.TryGetValue(b, out var w) && w is HitButton hb && hb.IsPressed && b.interactable;
            if (p.GetComponent<Canvas>() != null) return false;
        }
        return false;
    }
}
