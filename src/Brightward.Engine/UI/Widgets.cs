using System.Numerics;

namespace Brightward.Engine;

public enum FillMethod { Horizontal, Vertical, Radial360 }

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A picture (or a plain colour when it has none) filling its rectangle.</summary>
public sealed class Image : Component
{
    public string? sprite { get; set; }
    public Color color { get; set; } = Color.white;
    /// <summary>How much of the picture is drawn, 0..1 (along <see cref="fillMethod"/>).</summary>
    public float fillAmount { get; set; } = 1f;
    public FillMethod fillMethod { get; set; } = FillMethod.Horizontal;
    /// <summary>Radial fills start at the top and run clockwise unless this is false.</summary>
    public bool fillClockwise { get; set; } = true;
    public bool preserveAspect { get; set; }
    /// <summary>Corner radius in canvas units for plain-colour panels.</summary>
    public float cornerRadius { get; set; }
    public bool raycastTarget { get; set; }
}

/// <summary>A text of the user interface.</summary>
public sealed class Text : Component
{
    public string text { get; set; } = "";
    public float fontSize { get; set; } = 24;
    public Color color { get; set; } = Color.white;
    public TextAnchor alignment { get; set; } = TextAnchor.MiddleCenter;
    public bool bold { get; set; }
    public bool wrap { get; set; } = true;
}

/// <summary>Base of the widgets that take clicks.</summary>
public abstract class Selectable : Component
{
    public bool interactable { get; set; } = true;
    /// <summary>Pressed and not yet released (for the pressed look).</summary>
    public bool isPressed { get; set; }
}

/// <summary>A button: a click raises <see cref="onClick"/> while it is interactable.</summary>
public sealed class Button : Selectable
{
    public event Action? onClick;

    /// <summary>Clicks the button as a player would (nothing when not interactable or not active).</summary>
    public bool Click()
    {
        if (!interactable || !isActiveAndEnabled) return false;
        onClick?.Invoke();
        return true;
    }

    public void ClearListeners() => onClick = null;
}

/// <summary>An on/off switch.</summary>
public sealed class Switch : Selectable
{
    bool on;
    public event Action<bool>? onValueChanged;

    public bool isOn
    {
        get => on;
        set
        {
            if (on == value) return;
            on = value;
            onValueChanged?.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => on = value;

    public bool Toggle()
    {
        if (!interactable || !isActiveAndEnabled) return false;
        isOn = !isOn;
        return true;
    }
}

/// <summary>A one-line text input; masked inputs show a dot per character.</summary>
public sealed class TextInput : Selectable
{
    string value = "";
    public event Action<string>? onValueChanged;
    /// <summary>Raised when editing ends (focus leaves, or Enter).</summary>
    public event Action<string>? onEndEdit;
    /// <summary>Raised by Enter.</summary>
    public event Action<string>? onSubmit;

    public bool masked { get; set; }
    public string placeholder { get; set; } = "";
    public int characterLimit { get; set; }
    public float fontSize { get; set; } = 24;
    public Color textColor { get; set; } = new(0.15f, 0.17f, 0.25f);
    public bool isFocused { get; internal set; }
    /// <summary>Order in which Tab moves between inputs of one screen.</summary>
    public int tabIndex { get; set; }

    public string text
    {
        get => value;
        set
        {
            var v = value ?? "";
            if (characterLimit > 0 && v.Length > characterLimit) v = v[..characterLimit];
            if (this.value == v) return;
            this.value = v;
            onValueChanged?.Invoke(v);
        }
    }

    /// <summary>What the input shows.</summary>
    public string displayText => masked ? new string('\u2022', value.Length) : value;

    internal void EndEdit() => onEndEdit?.Invoke(value);
    internal void Submit() { onSubmit?.Invoke(value); }

    public void SetTextWithoutNotify(string v) => value = v ?? "";
}
