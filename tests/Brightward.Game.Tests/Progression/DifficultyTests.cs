/*
 * Pins the two ways a LevelUpController changes its difficulty: by one step after a turn, and by
 * rescaling when the puck phase begins. The rescaling is reached through GameModeChangedEvent and
 * takes the number of rounds from the rig's game manager. Tests set the difficulty after Level(),
 * because a newly started controller stands at 0.
 */
using Brightward.Game.Events;

namespace Brightward.Game.Tests.Progression;

public class DifficultyTests
{
    [Theory]
    [InlineData(3, true, true, 4)]
    [InlineData(3, true, false, 3)]    // successful but slow
    [InlineData(3, false, true, 3)]    // quick but failed
    [InlineData(1, false, false, 0)]
    [InlineData(0, false, false, 0)]   // never below 0
    public void Each_turn_moves_the_difficulty_by_success_and_speed(int start, bool success, bool quick, int expected)
    {
        var rig = new ProgressionRig();
        var level = rig.Level();
        level.difficulty = start;

        // It rises only when both flags are true and falls only when both are false; a mixed
        // result leaves it alone.
        level.UpdateDifficulty(success, quick);

        Assert.Equal(expected, level.difficulty);
    }

    [Theory]
    [InlineData(GameMode.Phase2, 20, 40, 5)]    // floor(20 / 40 × 10)
    [InlineData(GameMode.Phase2, 40, 40, 8)]    // a perfect phase is capped
    [InlineData(GameMode.Phase2, 7, 20, 3)]     // floor(3.5)
    [InlineData(GameMode.Phase2, 3, 0, 8)]      // no turns counts as one
    [InlineData(GameMode.Phase1, 20, 40, 20)]   // only entering the puck phase rescales
    [InlineData(GameMode.Ricochet, 20, 40, 20)]
    public void Entering_the_puck_phase_maps_the_tap_phase_difficulty_onto_its_scale(GameMode mode, int difficulty, int numRounds, int expected)
    {
        var rig = new ProgressionRig(numRounds: numRounds);
        var level = rig.Level();
        level.maxPhase2Difficulty = 10;
        level.phase2StartingDifficultyCap = 8;
        level.difficulty = difficulty;

        // With 0 rounds the divisor becomes 1, so 3 / 1 × 10 = 30 is cut to the cap of 8.
        GameModeChangedEvent.Instance.Raise(mode, 0);

        Assert.Equal(expected, level.difficulty);
    }
}
