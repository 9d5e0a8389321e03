using Brightward.Engine;

namespace Brightward.Game.Pieces;

/// <summary>A mask over a corner of the wall, shown while more than one wall piece tagged "WallMask" overlaps it.</summary>
public sealed class CornerWidgetController : Component
{
    public const string WallMaskTag = "WallMask";

    public SpriteMask? spriteMask;
    public int numColliding;

    protected override void OnCreated()
    {
        spriteMask = GetComponent<SpriteMask>();
        if (spriteMask != null) spriteMask.enabled = false;
        numColliding = 0;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.tag != WallMaskTag) return;
        numColliding++;
        if (numColliding > 1 && spriteMask != null) spriteMask.enabled = true;
    }

    protected override void OnTriggerLeave(Collider other)
    {
        if (other.tag != WallMaskTag) return;
        numColliding--;
        if (numColliding <= 1 && spriteMask != null) spriteMask.enabled = false;
    }
}
