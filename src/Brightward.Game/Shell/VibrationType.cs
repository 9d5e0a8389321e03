/*
 * Values index SoundManager.hapticClips, so both must keep the same order.
 */
namespace Brightward.Game;

public enum VibrationType
{
    slow = 0,
    fast = 1,
    wall = 2,
    pickup = 3,
}
