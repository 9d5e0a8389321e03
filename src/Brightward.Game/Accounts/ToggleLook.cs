/*
 * Copies the switch's state to the image's sprite at creation and again in each late-frame call,
 * so a change of isOn made from code shows without any notification.
 */
using Brightward.Engine;

namespace Brightward.Game.Accounts;

/// <summary>Shows a switch as a check box: ticked when on.</summary>
public sealed class ToggleLook : Component
{
    public string onSprite = "checkmark";
    public string offSprite = "check_empty";

    Switch? toggle;
    Image? image;

    protected override void OnCreated()
    {
        toggle = GetComponent<Switch>();
        image = GetComponent<Image>();
        Refresh();
    }

    protected override void OnLateFrame() => Refresh();

    void Refresh()
    {
        // Does nothing unless both components were found.
        if (toggle != null && image != null) image.sprite = toggle.isOn ? onSprite : offSprite;
    }
}
