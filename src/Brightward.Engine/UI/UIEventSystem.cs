using System.Numerics;

namespace Brightward.Engine;

public enum UIKey { Backspace, Tab, Enter, Escape, Left, Right, Home, End, Delete, BackTab }

/// <summary>
/// Routes the first touch and the keyboard to the widgets: a press and release on the same
/// interactable widget clicks it; a text input takes focus on click and then takes typed text.
/// The desktop host may route its own widgets' events straight to the widgets instead.
/// </summary>
public sealed class UIEventSystem
{
    readonly GameLoop loop;
    Selectable? pressed;

    public TextInput? focused { get; private set; }

    /// <summary>When false (the desktop host draws and routes widgets itself) touches are not routed here.</summary>
    public bool routeTouches { get; set; } = true;

    internal UIEventSystem(GameLoop loop) { this.loop = loop; }

    bool hostPointerOverWidget;

    /// <summary>True when the first touch began over an interactable widget this press.</summary>
    public bool pointerOverWidget => routeTouches ? pressed != null : hostPointerOverWidget;

    /// <summary>For a host that routes widget clicks itself: tells the game a press landed on a widget.</summary>
    public void SetPointerOverWidget(bool over) => hostPointerOverWidget = over;

    internal void Process()
    {
        if (!routeTouches) return;
        foreach (var t in loop.Input.touchEvents) Route(t);
    }

    void Route(Touch t)
    {
        switch (t.phase)
        {
            case TouchPhase.Began:
                pressed = HitTest(t.position);
                if (pressed != null) pressed.isPressed = true;
                break;
            case TouchPhase.Ended:
                var hit = HitTest(t.position);
                var p = pressed;
                pressed = null;
                if (p != null) p.isPressed = false;
                if (p != null && p == hit) Activate(p);
                else if (hit == null && p == null) Focus(null);
                break;
            case TouchPhase.Canceled:
                if (pressed != null) pressed.isPressed = false;
                pressed = null;
                break;
        }
    }

    void Activate(Selectable s)
    {
        switch (s)
        {
            case Button b: Focus(null); b.Click(); break;
            case Switch sw: Focus(null); sw.Toggle(); break;
            case TextInput ti: Focus(ti); break;
        }
    }

    public void Focus(TextInput? input)
    {
        if (focused == input) return;
        var old = focused;
        focused = null;
        if (old != null) { old.isFocused = false; old.EndEdit(); }
        if (input != null && input.interactable && input.isActiveAndEnabled)
        {
            focused = input;
            input.isFocused = true;
        }
    }

    /// <summary>Typed characters go to the focused input.</summary>
    public void TypeText(string chars)
    {
        var f = focused;
        if (f == null || !f.isActiveAndEnabled) return;
        foreach (var ch in chars)
        {
            if (char.IsControl(ch)) continue;
            f.text += ch;
        }
    }

    /// <summary>Every key given to <see cref="PressKey"/>, before the focused input handles it (Escape closes pop-ups).</summary>
    public event Action<UIKey>? keyPressed;

    public void PressKey(UIKey key)
    {
        keyPressed?.Invoke(key);
        var f = focused;
        if (f != null && !f.isActiveAndEnabled) { Focus(null); f = null; }
        switch (key)
        {
            case UIKey.Backspace:
                if (f != null && f.text.Length > 0) f.text = f.text[..^1];
                break;
            case UIKey.Tab:
                FocusNext(f, +1);
                break;
            case UIKey.BackTab:
                FocusNext(f, -1);
                break;
            case UIKey.Enter:
                if (f != null) { f.Submit(); Focus(null); }
                break;
            case UIKey.Escape:
                Focus(null);
                break;
        }
    }

    void FocusNext(TextInput? from, int step)
    {
        var inputs = Widgets().OfType<TextInput>().Where(i => i.interactable).ToList();
        if (inputs.Count == 0) return;
        // Inputs of the same screen (same canvas child) in tab order.
        if (from != null)
        {
            var screen = ScreenOf(from);
            var same = inputs.Where(i => ScreenOf(i) == screen).OrderBy(i => i.tabIndex).ToList();
            int k = same.IndexOf(from);
            Focus(same[((k + step) % same.Count + same.Count) % same.Count]);
        }
        else
        {
            var ordered = inputs.OrderBy(i => i.tabIndex).ToList();
            Focus(step > 0 ? ordered[0] : ordered[^1]);
        }
    }

    static SceneObject ScreenOf(Component c)
    {
        var o = c.sceneObject;
        while (o.parent != null && o.parent.GetComponent<Canvas>() == null) o = o.parent;
        // A widget placed straight on the canvas belongs to the canvas's screen.
        return o == c.sceneObject ? o.parent ?? o : o;
    }

    /// <summary>The topmost interactable widget under a screen point.</summary>
    public Selectable? HitTest(Vector2 screen)
    {
        Selectable? best = null;
        (int canvasOrder, int index) bestKey = (int.MinValue, -1);
        int index = 0;
        foreach (var (sel, order) in WidgetsWithOrder())
        {
            index++;
            if (!sel.interactable || !sel.isActiveAndEnabled) continue;
            var r = sel.GetComponent<UIRect>();
            if (r == null || !r.ContainsScreenPoint(screen)) continue;
            var key = (order, index);
            if (key.CompareTo(bestKey) > 0) { best = sel; bestKey = key; }
        }
        // A raycast-target image drawn above the widget (a modal panel) blocks it.
        if (best != null && BlockedByPanel(best, screen)) return null;
        return best;
    }

    bool BlockedByPanel(Selectable target, Vector2 screen)
    {
        var targetCanvas = target.GetComponent<UIRect>()!.canvas;
        int targetOrder = targetCanvas?.sortingOrder ?? 0;
        foreach (var canvas in loop.Scene.AllObjects().Where(o => o.activeInHierarchy).Select(o => o.GetComponent<Canvas>()).OfType<Canvas>())
        {
            if (canvas.sortingOrder <= targetOrder) continue;
            foreach (var img in canvas.sceneObject.GetComponentsInChildren<Image>())
            {
                if (!img.raycastTarget) continue;
                var r = img.GetComponent<UIRect>();
                if (r != null && r.ContainsScreenPoint(screen)) return true;
            }
        }
        return false;
    }

    IEnumerable<Selectable> Widgets() => WidgetsWithOrder().Select(w => w.sel);

    IEnumerable<(Selectable sel, int order)> WidgetsWithOrder()
    {
        foreach (var o in loop.Scene.AllObjects())
        {
            if (!o.activeInHierarchy) continue;
            foreach (var c in o.components)
            {
                if (c is Selectable s)
                {
                    var canvas = s.GetComponent<UIRect>()?.canvas;
                    yield return (s, canvas?.sortingOrder ?? 0);
                }
            }
        }
    }
}
