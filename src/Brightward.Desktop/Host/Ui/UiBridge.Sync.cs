using Brightward.Engine;
using Myra.Graphics2D.UI;
using EButton = Brightward.Engine.Button;
using EImage = Brightward.Engine.Image;

namespace Brightward.Desktop.Host.Ui;

public sealed partial class UiBridge
{
    /// <summary>Brings the Myra tree in line with the engine's canvases (call before input and before drawing).</summary>
    public void Sync()
    {
        seen.Clear();
        var wanted = new List<Widget>(order.Count + 8);
        var canvases = loop.Scene.AllObjects()
            .Where(o => o.activeInHierarchy)
            .Select(o => o.GetComponent<Canvas>())
            .OfType<Canvas>()
            .Where(c => c.enabled)
            .Select((c, i) => (c, i))
            .OrderBy(t => t.c.sortingOrder).ThenBy(t => t.i)
            .Select(t => t.c)
            .ToList();
        foreach (var canvas in canvases) Walk(canvas.sceneObject, wanted);

        if (!wanted.SequenceEqual(order))
        {
            var keepFocus = desktop.FocusedKeyboardWidget;
            root.Widgets.Clear();
            foreach (var w in wanted) root.Widgets.Add(w);
            order.Clear();
            order.AddRange(wanted);
            if (keepFocus != null && wanted.Contains(keepFocus)) desktop.FocusedKeyboardWidget = keepFocus;
        }
        foreach (var gone in widgets.Keys.Where(k => !seen.Contains(k)).ToList())
        {
            widgets.Remove(gone);
            ui.pictures.ForgetOwner(gone);
        }
        SyncFocus();
        desktop.UpdateLayout();
    }

    void Walk(SceneObject o, List<Widget> wanted)
    {
        if (!o.activeInHierarchy) return;
        var rect = o.GetComponent<UIRect>();
        Rect? screen = rect?.screenRect;
        // Pictures and texts first, then the children, then what takes clicks (so it sits on top of its own look).
        foreach (var c in o.Components)
        {
            if (!c.enabled || screen is not Rect r) continue;
            switch (c)
            {
                case EImage img: wanted.Add(Mirror(img, r)); break;
                case Text txt: wanted.Add(Mirror(txt, r)); break;
                case Switch sw when o.GetComponent<EImage>() == null: wanted.Add(MirrorLook(sw, r)); break;
            }
        }
        foreach (var ch in o.Children) Walk(ch, wanted);
        foreach (var c in o.Components)
        {
            if (!c.enabled || screen is not Rect r) continue;
            switch (c)
            {
                case EButton b: wanted.Add(MirrorHit(b, r)); break;
                case Switch sw: wanted.Add(MirrorHit(sw, r)); break;
                case TextInput ti: wanted.Add(MirrorField(ti, r, o.GetComponent<EImage>() == null)); break;
            }
        }
    }

    T Get<T>(Component key, Func<T> make) where T : Widget
    {
        seen.Add(key);
        if (widgets.TryGetValue(key, out var w) && w is T t) return t;
        t = make();
        widgets[key] = t;
        return t;
    }

    Widget Mirror(EImage img, Rect r)
    {
        var w = Get(img, () => new ImageWidget(ui, img));
        w.Place(r);
        return w;
    }

    Widget Mirror(Text txt, Rect r)
    {
        var w = Get(txt, () => new TextWidget(ui, txt));
        w.Place(r);
        return w;
    }

    Widget MirrorLook(Switch sw, Rect r)
    {
        // Keyed by the object so the look and the hit area of one switch are two entries.
        var w = Get(sw.sceneObject.GetComponent<UIRect>()!, () => new SwitchLook(ui, sw));
        w.Place(r);
        return w;
    }

    Widget MirrorHit(Selectable s, Rect r)
    {
        var w = Get(s, () =>
        {
            var hb = new HitButton(s);
            // The click counts where it happened, not where the pointer is when the engine gets to it.
            hb.Click += (_, _) => { var at = pointer; pending.Enqueue(() => Clicked(s, at)); };
            return hb;
        });
        UiPlacement.Apply(w, r);
        w.Enabled = s.interactable;
        return w;
    }

    Widget MirrorField(TextInput ti, Rect r, bool drawsField)
    {
        var box = Get(ti, () =>
        {
            var b = new FieldTextBox(ui, ti) { lastText = ti.text, Text = ti.text };
            b.TextChangedByUser += (_, e) => pending.Enqueue(() => Typed(b, e.NewValue ?? ""));
            return b;
        });
        // The box is the text's own area, inside the field's side margins, so that a long text scrolls within it.
        UiPlacement.Apply(box, new Rect(r.x + FieldTextBox.SideMargin, r.y, MathF.Max(0, r.width - 2 * FieldTextBox.SideMargin), r.height));
        box.drawsField = drawsField;
        var font = ui.fonts.Get(ti.fontSize * (ti.GetComponent<UIRect>()?.canvas?.scaleFactor ?? 1f));
        if (!ReferenceEquals(box.Font, font)) box.Font = font;
        // Centre the line by padding (Myra's own vertical centring leaves the caret at the top).
        int top = Math.Max(0, (int)MathF.Round((r.height - font.LineHeight) / 2f));
        if (box.Padding.Top != top || box.Padding.Left != 0) box.Padding = new Myra.Graphics2D.Thickness(0, top, 0, 0);
        box.TextColor = ColorConvert.Premultiplied(ti.textColor);
        if (box.PasswordField != ti.masked) box.PasswordField = ti.masked;
        box.Readonly = !ti.interactable;
        if (ti.text != box.lastText)
        {
            // The game set the text: show it, cursor at the end.
            box.lastText = ti.text;
            box.Text = ti.text;
            box.CursorPosition = ti.text.Length;
        }
        return box;
    }

    void Clicked(Selectable s, System.Numerics.Vector2 at)
    {
        // Myra saw the click; the engine decides whether it counts (a panel above may block it).
        if (loop.UI.HitTest(at) != s) return;
        switch (s)
        {
            case EButton b: loop.UI.Focus(null); b.Click(); break;
            case Switch sw: loop.UI.Focus(null); sw.Toggle(); break;
        }
    }

    void Typed(FieldTextBox box, string value)
    {
        var ti = box.target;
        if (ti.IsDestroyed) return;
        ti.text = value;
        box.lastText = ti.text;
        if (box.Text != ti.text)
        {
            // The engine refused part of it (a character limit): show what it kept.
            box.Text = ti.text;
            box.CursorPosition = ti.text.Length;
        }
    }

    void SyncFocus()
    {
        var f = loop.UI.focused;
        if (f == lastEngineFocus) return;
        lastEngineFocus = f;
        if (f != null && widgets.TryGetValue(f, out var w) && w is FieldTextBox box)
        {
            if (desktop.FocusedKeyboardWidget != box) desktop.FocusedKeyboardWidget = box;
            box.CursorPosition = box.Text?.Length ?? 0;
        }
        else if (f == null && desktop.FocusedKeyboardWidget is FieldTextBox) desktop.FocusedKeyboardWidget = null;
    }
}
