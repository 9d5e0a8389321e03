/*
 * Turns a score into sound. A wall hit makes none here, a bonus score plays the second success
 * sound at once, and other scores play the first at a pitch that climbs with noteCounter. Those
 * chimes alone pass through the spacing routine.
 */
using System.Numerics;
using Brightward.Engine;

namespace Brightward.Game.Shell;

public sealed partial class SoundManager
{
    /// <summary>Equal-tempered steps per octave of the rising chime.</summary>
    const float SemitonesPerOctave = 12f;

    void PlaySuccessChime(int score, Vector2 location, bool bonusScore, bool wallHit)
    {
        if (wallHit) return;
        if (bonusScore)
        {
            if (successSounds.Length > 1) PlayThatClip(successSounds[1], 0.5f, bonusPitch);
            return;
        }
        if (successSounds.Length == 0) return;
        // From a starting pitch of 1, counts 0, 1 and 12 give 1, about 1.059 and 2.
        float pitch = startingSuccessPitch + MathF.Pow(2f, noteCounter / SemitonesPerOctave) - 1f;
        StartRoutine(PlaySoundOnlyOne(successSounds[0], 0.1f, pitch));
        noteCounter += 1;
    }

    /// <summary>Keeps chimes at least <see cref="successSoundBuffer"/> apart: a chime inside the last one's slot waits its turn.</summary>
    IEnumerator<Wait?> PlaySoundOnlyOne(AudioClip clip, float volume, float pitch)
    {
        float now = GameTime.time;
        if (now < timeAtEndOfLastSuccessSound)
        {
            // The slot is reserved before the wait, so a later chime queues behind it: at 10.00
            // with the end at 10.05, this one waits 0.05 and the end becomes 10.15.
            float slot = timeAtEndOfLastSuccessSound;
            timeAtEndOfLastSuccessSound += successSoundBuffer;
            yield return Wait.Seconds(slot - now);
        }
        else timeAtEndOfLastSuccessSound = now + successSoundBuffer;
        PlayThatClip(clip, volume, pitch);
    }
}
