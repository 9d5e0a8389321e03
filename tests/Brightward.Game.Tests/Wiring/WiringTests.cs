/*
 * Runs game pieces through GameTestLoop and reads the error log: a piece stepped with no turn loop
 * must report the missing GameManager, and a whole play scene taken through one turn must report
 * nothing missing.
 */
using Brightward.Engine;
using Brightward.Game.Pieces;
using Brightward.Game.Shell;
using Brightward.Game.Tests.Turn;

namespace Brightward.Game.Tests.Wiring;

public sealed class WiringTests
{
    static bool Missing(MemoryLog log, string missing, string needer) =>
        log.Lines.Contains((LogLevel.Error, Brightward.Game.Wiring.MissingMessage(missing, needer)));

    [Theory]
    [InlineData(typeof(TapTargetController))]
    [InlineData(typeof(PauseController))]
    [InlineData(typeof(PlaymatController))]
    public void A_piece_started_without_the_turn_loop_says_so_when_it_starts(Type piece)
    {
        var t = new GameTestLoop();
        t.Object(piece.Name).AddComponent((Component)Activator.CreateInstance(piece)!);

        t.Step();

        Assert.True(Missing(t.Log, "GameManager", piece.Name));
    }

    [Fact]
    public void The_play_scene_wires_every_piece_through_a_played_turn()
    {
        using var rig = new PlayRig(numRounds: 2);
        rig.PressStart();
        rig.TapTarget();
        rig.WaitForTurnEnd();

        // Matches a fragment of the wording rather than one exact message, so a missing dependency
        // of whichever piece is caught.
        Assert.DoesNotContain(rig.T.Log.Lines, l => l.level == LogLevel.Error && l.message.Contains(" in the scene and there is none", StringComparison.Ordinal));
    }
}
