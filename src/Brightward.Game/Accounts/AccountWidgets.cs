using System.Numerics;
using Brightward.Engine;

namespace Brightward.Game.Accounts;

/// <summary>
/// The account screens' look, shared so all five sit on one grid: a white rounded panel on the sky, a
/// column of rows 420 units wide with fixed gaps, dark ink text in Inter, coral primary buttons.
/// </summary>
public static class AccountWidgets
{
    public static readonly Color Ink = Color.FromHex("#2C3447");
    public static readonly Color MutedInk = Color.FromHex("#5A6478");
    public static readonly Color ErrorInk = Color.FromHex("#C2304A");
    /// <summary>News in the error line (a code sent, a password changed): calm, and darker than the errors' red.</summary>
    public static readonly Color NoticeInk = Color.FromHex("#23704A");
    public static readonly Color LinkInk = Color.FromHex("#2F6DB5");
    public static readonly Color PanelFill = Color.FromHex("#FFFFFF");
    public static readonly Color PanelShadow = Color.FromHex("#2C34471F");
    public static readonly Color Dim = Color.FromHex("#2C344773");

    public const float PanelWidth = 480f;
    public const float ColumnWidth = 420f;
    public const float PanelMargin = 28f;
    public const float RowGap = 12f;
    public const float FieldHeight = 60f;
    public const float TitleSize = 32f;
    public const float BodySize = 22f;
    public const float FieldTextSize = 24f;
    public const float ButtonTextSize = 26f;

    public static UIRect Rect(SceneObject o, Vector2 size, Vector2 position)
    {
        var r = o.AddComponent<UIRect>();
        r.sizeDelta = size;
        r.anchoredPosition = position;
        return r;
    }

    /// <summary>A rectangle hung from its parent's top edge: <paramref name="top"/> units down, centred, offset by <paramref name="x"/>.</summary>
    public static UIRect TopRect(SceneObject o, Vector2 size, float top, float x = 0f)
    {
        var r = o.AddComponent<UIRect>();
        r.anchorMin = r.anchorMax = new Vector2(0.5f, 1f);
        r.pivot = new Vector2(0.5f, 1f);
        r.sizeDelta = size;
        r.anchoredPosition = new Vector2(x, -top);
        return r;
    }

    public static Text AddText(SceneObject o, string text, float size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false)
    {
        var t = o.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = alignment;
        t.bold = bold;
        t.wrap = true;
        return t;
    }

    /// <summary>A full-screen object of the canvas showing the sky; it takes the pointer so nothing below reacts.</summary>
    public static SceneObject SkyScreen(Engine.Scene scene, SceneObject canvas, string name, Color skyTint, bool active)
    {
        var o = scene.CreateObject(name, canvas, active);
        o.AddComponent<UIRect>().Fill();
        var sky = o.AddComponent<Image>();
        sky.sprite = "sky";
        sky.color = skyTint;
        sky.raycastTarget = true;
        return o;
    }

    public static Image Picture(Engine.Scene scene, SceneObject parent, string name, string sprite, Vector2 size, float top, float x = 0f)
    {
        var o = scene.CreateObject(name, parent);
        TopRect(o, size, top, x);
        var img = o.AddComponent<Image>();
        img.sprite = sprite;
        img.preserveAspect = true;
        return img;
    }

    /// <summary>A coral button with a white label; its picture sinks while pressed.</summary>
    public static Button PrimaryButton(Engine.Scene scene, SceneObject parent, string name, string label, Vector2 size, float top, Action onClick)
    {
        var o = scene.CreateObject(name, parent);
        TopRect(o, size, top);
        o.AddComponent<Image>().sprite = "button";
        var button = o.AddComponent<Button>();
        o.AddComponent<ButtonLook>();
        var text = scene.CreateObject(name + "Label", o);
        var r = text.AddComponent<UIRect>().Fill();
        // The picture's face sits above its lip: centre the label on the face.
        r.anchoredPosition = new Vector2(0, size.Y * 0.06f);
        AddText(text, label, ButtonTextSize, Color.white, bold: true);
        button.onClick += onClick;
        return button;
    }

    /// <summary>A line of link-coloured text that acts as a button.</summary>
    public static Button Link(Engine.Scene scene, SceneObject parent, string name, string label, float top, Action onClick, float width = ColumnWidth)
    {
        var o = scene.CreateObject(name, parent);
        TopRect(o, new Vector2(width, 40), top);
        var button = o.AddComponent<Button>();
        AddText(o, label, BodySize, LinkInk, bold: true);
        button.onClick += onClick;
        return button;
    }

    /// <summary>A small picture that acts as a button (the eye, the help icon).</summary>
    public static (Button button, Image image) IconButton(Engine.Scene scene, SceneObject parent, string name, string sprite, Color tint,
        Vector2 size, float top, float x, Action onClick)
    {
        var o = scene.CreateObject(name, parent);
        TopRect(o, size, top, x);
        var img = o.AddComponent<Image>();
        img.sprite = sprite;
        img.color = tint;
        img.preserveAspect = true;
        var button = o.AddComponent<Button>();
        button.onClick += onClick;
        return (button, img);
    }

    public static TextInput Field(Engine.Scene scene, SceneObject parent, string name, string placeholder, int tabIndex, float top,
        bool masked = false, float width = ColumnWidth, float x = 0f)
    {
        var o = scene.CreateObject(name, parent);
        TopRect(o, new Vector2(width, FieldHeight), top, x);
        var input = o.AddComponent<TextInput>();
        input.placeholder = placeholder;
        input.tabIndex = tabIndex;
        input.masked = masked;
        input.fontSize = FieldTextSize;
        input.textColor = Ink;
        return input;
    }

    /// <summary>A check box with its label; the label toggles it too, so the whole row is a target.</summary>
    public static Switch Consent(Engine.Scene scene, SceneObject parent, string name, string label, float top, float height)
    {
        var row = scene.CreateObject(name, parent);
        TopRect(row, new Vector2(ColumnWidth, height), top);

        var box = scene.CreateObject(name + "Box", row);
        var br = box.AddComponent<UIRect>();
        br.anchorMin = br.anchorMax = new Vector2(0f, 0.5f);
        br.pivot = new Vector2(0f, 0.5f);
        br.sizeDelta = new Vector2(40, 40);
        box.AddComponent<Image>().sprite = "check_empty";
        var toggle = box.AddComponent<Switch>();
        box.AddComponent<ToggleLook>();

        var text = scene.CreateObject(name + "Label", row);
        var tr = text.AddComponent<UIRect>();
        tr.anchorMin = new Vector2(0f, 0f);
        tr.anchorMax = new Vector2(1f, 1f);
        tr.pivot = new Vector2(0f, 0.5f);
        tr.sizeDelta = new Vector2(-56, 0);
        tr.anchoredPosition = new Vector2(56, 0);
        AddText(text, label, BodySize, Ink, TextAnchor.MiddleLeft);
        text.AddComponent<Button>().onClick += () => toggle.Toggle();
        return toggle;
    }

    /// <summary>
    /// A pop-up over the screen: a dimmed backdrop that closes it when tapped, a card with a title, a text and a
    /// button that closes it. Returned switched off.
    /// </summary>
    public static SceneObject Popup(Engine.Scene scene, SceneObject screen, string name, string title, string body, float bodyHeight)
    {
        var root = scene.CreateObject(name, screen);
        root.AddComponent<UIRect>().Fill();

        var dim = scene.CreateObject(name + "Backdrop", root);
        dim.AddComponent<UIRect>().Fill();
        var dimImage = dim.AddComponent<Image>();
        dimImage.color = Dim;
        dimImage.raycastTarget = true;
        dim.AddComponent<Button>().onClick += () => root.SetActive(false);

        float height = PanelMargin + 44 + RowGap + bodyHeight + RowGap + 84 + PanelMargin;
        var card = scene.CreateObject(name + "Card", root);
        Rect(card, new Vector2(440, height), Vector2.Zero);
        var cardImage = card.AddComponent<Image>();
        cardImage.color = PanelFill;
        cardImage.cornerRadius = 24;

        float y = PanelMargin;
        var t = scene.CreateObject(name + "Title", card);
        TopRect(t, new Vector2(380, 44), y);
        AddText(t, title, 28, Ink, bold: true);
        y += 44 + RowGap;
        var b = scene.CreateObject(name + "Text", card);
        TopRect(b, new Vector2(380, bodyHeight), y);
        AddText(b, body, BodySize, Ink);
        y += bodyHeight + RowGap;
        PrimaryButton(scene, card, name + "Close", "Got it", new Vector2(224, 84), y, () => root.SetActive(false));

        root.SetActive(false);
        return root;
    }
}
