/*
 * Guards the rule that the game's changeable static state sits in GameProcess, so that one Reset
 * is enough to start afresh. One test searches the assembly by reflection for assignable statics
 * kept elsewhere. The other plays part of a real scene, confirms that state changed, resets, and
 * compares every field with a new GameProcess. Entries flattens a process into a dictionary, and
 * Changed and Same compare two of those.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Brightward.Game.Events;
using Brightward.Game.Scene;
using Brightward.Game.Turn;
using Brightward.Game.Tests.Turn;

namespace Brightward.Game.Tests;

public sealed class GameProcessTests
{
    const BindingFlags Declared = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    const BindingFlags Members = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    [Fact]
    public void Every_assignable_static_of_the_game_lives_in_the_process_state()
    {
        var game = typeof(GameProcess).Assembly;
        // The field behind the Current property is the one assignable static allowed, as it holds
        // the process state itself. It is looked up by name, so NotNull below shows that the
        // lookup still works.
        var current = typeof(GameProcess).GetField($"<{nameof(GameProcess.Current)}>k__BackingField", Declared);

        // Constants and readonly fields pass because they cannot be reassigned. Types marked
        // CompilerGenerated are skipped, since those made for lambdas keep cached delegates in
        // assignable statics.
        var strays = game.GetTypes()
            .Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute), false))
            .SelectMany(t => t.GetFields(Declared).Select(f => (t, f)))
            .Where(x => !x.f.IsLiteral && !x.f.IsInitOnly && x.f != current)
            .Select(x => $"{x.t.FullName}.{x.f.Name}")
            .ToList();

        Assert.NotNull(current);
        Assert.Empty(strays);
    }

    [Fact]
    public void One_reset_after_a_played_scene_puts_every_piece_of_process_state_back()
    {
        var fresh = Entries(new GameProcess());
        Assert.Equal(fresh.Keys, Entries(GameProcess.Current).Keys);

        // Play: the real scene, two counted turns.
        using (var rig = new PlayRig(numRounds: 2))
        {
            rig.PressStart();
            rig.TapTarget();
            rig.WaitForTurnEnd();

            // Proves that play touched each of these groups. Without it, the comparison after the
            // reset could pass because nothing had changed.
            var changed = Changed(fresh, Entries(GameProcess.Current));
            Assert.Contains("instances.gameManager", changed);
            Assert.Contains("instances.analytics", changed);
            Assert.Contains("instances.playSceneRefs", changed);
            Assert.Contains("events.turnEnded", changed);
            Assert.Contains("play.playAreaRect", changed);
            Assert.Contains("saved.countedTurnRecord", changed);

            // Reset with the scene still standing: nothing of it is reachable through the game's statics.
            GameProcess.Reset();
            Assert.Empty(Changed(fresh, Entries(GameProcess.Current)));
            Assert.Null(GameManager.Instance);
            Assert.Null(PlayScene.Current);
            Assert.Equal(0, TurnEndedEvent.Instance.SubscriberCount);
        }
        // Leaving the using block disposes the rig after the first reset, so the state is reset
        // and compared once more with the scene gone.
        GameProcess.Reset();
        Assert.Empty(Changed(fresh, Entries(GameProcess.Current)));
    }

    /// <summary>Every field of every group of the process state, by "group.field".</summary>
    static Dictionary<string, object?> Entries(GameProcess process)
    {
        // Goes two levels deep: the fields of GameProcess are the groups, and the fields each
        // group's type declares become entries such as "saved.countedTurnRecord". Values are
        // stored as they are, not copied, so a later change inside a collection shows through an
        // older dictionary too.
        var entries = new Dictionary<string, object?>();
        foreach (var group in typeof(GameProcess).GetFields(Members))
        {
            var value = group.GetValue(process)!;
            foreach (var f in group.FieldType.GetFields(Members))
                entries[$"{group.Name}.{f.Name}"] = f.GetValue(value);
        }
        return entries;
    }

    static List<string> Changed(Dictionary<string, object?> initial, Dictionary<string, object?> now) =>
        initial.Keys.Where(k => !Same(initial[k], now[k])).ToList();

    /// <summary>
    /// Two processes hold separate objects, so events are compared by subscriber count and
    /// collections by their elements in order. Strings come before IEnumerable because a string is
    /// also a sequence of characters. The rest, including null against a value, goes to Equals.
    /// </summary>
    static bool Same(object? a, object? b) => (a, b) switch
    {
        (BusEventBase x, BusEventBase y) => x.SubscriberCount == y.SubscriberCount,
        (string x, string y) => x == y,
        (IEnumerable x, IEnumerable y) => x.Cast<object?>().SequenceEqual(y.Cast<object?>()),
        _ => Equals(a, b),
    };
}
