using System.Numerics;
using Brightward.Engine;
using static Brightward.Game.Accounts.AccountWidgets;

namespace Brightward.Game.Accounts;

/// <summary>
/// Lays an account screen's rows top-down on a white rounded panel, on the one grid every screen shares;
/// <see cref="Finish"/> sizes the panel to what was added.
/// </summary>
public sealed class AccountColumn
{
    const float LabelHeight = 30f;
    const float IconSize = 48f;

    readonly Engine.Scene scene;
    readonly UIRect shadow, card;
    float y = PanelMargin;

    public SceneObject panel { get; }

    public AccountColumn(Engine.Scene scene, SceneObject screen, string name, float top)
    {
        this.scene = scene;
        var s = scene.CreateObject(name + "Shadow", screen);
        shadow = TopRect(s, new Vector2(PanelWidth, 0), top + 6);
        var si = s.AddComponent<Image>();
        si.color = PanelShadow;
        si.cornerRadius = 30;

        panel = scene.CreateObject(name, screen);
        card = TopRect(panel, new Vector2(PanelWidth, 0), top);
        var img = panel.AddComponent<Image>();
        img.color = PanelFill;
        img.cornerRadius = 28;
    }

    /// <summary>
    /// Opens an account screen on the one frame they all share: a full-screen sky on the canvas carrying the
    /// screen's component, the logo above, and the panel below it starting with the screen's title.
    /// </summary>
    public static AccountColumn OpenScreen<T>(Engine.Scene scene, SceneObject canvas, string name, string panelName, string title,
        Color sky, bool active, out T screen) where T : AccountScreen, new()
    {
        var screenObject = SkyScreen(scene, canvas, name, sky, active);
        screen = screenObject.AddComponent<T>();
        Picture(scene, screenObject, "Logo", "logo", new Vector2(88, 88), 28);
        var column = new AccountColumn(scene, screenObject, panelName, 128);
        column.Title(title);
        return column;
    }

    public void Gap(float units) => y += units;

    public Text Title(string text) => Row("Title", text, TitleSize, Ink, 44, TextAnchor.MiddleCenter, bold: true);

    public Text Hint(string text, float height) => Row("Hint", text, BodySize, MutedInk, height, TextAnchor.MiddleCenter);

    public Text Label(string text, float width = ColumnWidth) =>
        Row(text.Replace(" ", "") + "Label", text, BodySize, MutedInk, LabelHeight, TextAnchor.MiddleLeft, gapAfter: 6f,
            width: width, x: -(ColumnWidth - width) / 2);

    /// <summary>A field label with a help icon at its right end.</summary>
    public Button LabelWithHelp(string text, Action onHelp)
    {
        float top = y;
        Label(text, ColumnWidth - 44);
        var (button, _) = IconButton(scene, panel, text.Replace(" ", "") + "Help", "icon_info", MutedInk,
            new Vector2(LabelHeight, LabelHeight), top, (ColumnWidth - LabelHeight) / 2, onHelp);
        return button;
    }

    public TextInput Field(string name, string placeholder, int tabIndex)
    {
        var input = AccountWidgets.Field(scene, panel, name, placeholder, tabIndex, y);
        y += FieldHeight + 14;
        return input;
    }

    /// <summary>A masked field with the eye beside it that shows or hides the password.</summary>
    public (TextInput field, Image eye) PasswordField(string name, int tabIndex, Action onToggle)
    {
        float fieldWidth = ColumnWidth - IconSize - 8;
        var input = AccountWidgets.Field(scene, panel, name, "Password", tabIndex, y, masked: true,
            width: fieldWidth, x: -(ColumnWidth - fieldWidth) / 2);
        var (_, eye) = IconButton(scene, panel, name + "Eye", PasswordVisibility.HiddenIcon, Color.white,
            new Vector2(IconSize, IconSize), y + (FieldHeight - IconSize) / 2, (ColumnWidth - IconSize) / 2, onToggle);
        y += FieldHeight + 14;
        return (input, eye);
    }

    public Switch Consent(string name, string label, float height)
    {
        var toggle = AccountWidgets.Consent(scene, panel, name, label, y, height);
        y += height + 4;
        return toggle;
    }

    /// <summary>Room for two lines of error text, so the layout does not jump when a message appears.</summary>
    public Text Error()
    {
        var t = Row("ErrorText", "", BodySize, ErrorInk, 60, TextAnchor.MiddleCenter, gapAfter: 8);
        t.bold = true;
        return t;
    }

    public Button Primary(string name, string label, Action onClick)
    {
        var b = PrimaryButton(scene, panel, name, label, new Vector2(320, 96), y, onClick);
        y += 96 + 4;
        return b;
    }

    public Button Link(string name, string label, Action onClick)
    {
        var b = AccountWidgets.Link(scene, panel, name, label, y, onClick);
        y += 40 + 2;
        return b;
    }

    /// <summary>Sizes the panel (and its shadow) to the rows added.</summary>
    public SceneObject Finish()
    {
        float height = y + PanelMargin - 8;
        card.sizeDelta = new Vector2(PanelWidth, height);
        shadow.sizeDelta = new Vector2(PanelWidth, height);
        return panel;
    }

    Text Row(string name, string text, float size, Color color, float height, TextAnchor alignment, bool bold = false,
        float gapAfter = RowGap, float width = ColumnWidth, float x = 0f)
    {
        var o = scene.CreateObject(name, panel);
        TopRect(o, new Vector2(width, height), y, x);
        y += height + gapAfter;
        return AddText(o, text, size, color, alignment, bold);
    }
}
