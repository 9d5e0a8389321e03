using Brightward.Engine;

namespace Brightward.Game.Accounts;

/// <summary>Switches a password field between masked and plain, and keeps its eye icon in step.</summary>
public static class PasswordVisibility
{
    public const string ShownIcon = "icon_eye_open";
    public const string HiddenIcon = "icon_eye_closed";

    /// <summary>
    /// Takes the text out, switches the field's form and puts the text back, so the field redraws in the new
    /// form with its content unchanged.
    /// </summary>
    public static void Toggle(TextInput field, Image? icon)
    {
        var kept = field.text;
        field.text = "";
        field.masked = !field.masked;
        field.text = kept;
        ShowState(field, icon);
    }

    public static void ShowState(TextInput field, Image? icon)
    {
        if (icon != null) icon.sprite = field.masked ? HiddenIcon : ShownIcon;
    }
}
