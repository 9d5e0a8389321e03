using Brightward.Engine;

namespace Brightward.Game.Pieces;

/// <summary>
/// A fake gap: the puck that enters it is put on the fake-gap layer, so that its next squash sends it back the
/// way it came; the next placement puts it back on layer 0.
/// </summary>
public sealed class GapFaker : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.tag == Field.PickUpMedallion.PlayerTag) other.sceneObject.layer = PuckController.FakeGapLayer;
    }
}
