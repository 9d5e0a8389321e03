using System.Numerics;
using Brightward.Engine;

namespace Brightward.Game.Accounts;

/// <summary>The spinning icon shown while the account flow waits for the user pool.</summary>
public sealed class LoadingAnimation : Component
{
    /// <summary>Degrees per second; positive turns clockwise.</summary>
    public float rotationSpeed = 270f;

    /// <summary>The image on this object, found when created.</summary>
    public Image? icon;

    protected override void OnCreated()
    {
        icon = GetComponent<Image>();
        if (icon != null) icon.enabled = false;
    }

    protected override void OnEnabled() => sceneObject.localRotation = Quaternion.Identity;

    protected override void OnFrame()
    {
        if (icon == null) return;
        if (!LoginFlowManager.queryingServer)
        {
            icon.enabled = false;
            return;
        }
        icon.enabled = true;
        float degrees = -rotationSpeed * GameTime.deltaTime;
        sceneObject.localRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
    }
}
