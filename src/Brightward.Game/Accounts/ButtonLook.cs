using Brightward.Engine;

namespace Brightward.Game.Accounts;

/// <summary>Swaps a button's picture for its pressed one while it is held, so it looks pressable.</summary>
public sealed class ButtonLook : Component
{
    public string sprite = "button";
    public string pressedSprite = "button_pressed";

    Button? button;
    Image? image;

    protected override void OnCreated()
    {
        button = GetComponent<Button>();
        image = GetComponent<Image>();
    }

    protected override void OnLateFrame()
    {
        if (button == null || image == null) return;
        image.sprite = button.isPressed && button.interactable ? pressedSprite : sprite;
    }
}
