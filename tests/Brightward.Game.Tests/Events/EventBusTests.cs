/*
 * Pins down the contract of the game's events: call order, removal, destroyed subscribers, and
 * changes or nested raises made while handlers run. Each event is a shared Instance, and a
 * subscription is a pair of subscriber object and handler. Handlers append to log synchronously
 * during Raise, so comparing the whole list checks order, count and arguments at once. xUnit
 * builds a new test object per test, so log starts empty each time.
 */
using System.Numerics;
using Brightward.Engine;
using Brightward.Game.Events;

namespace Brightward.Game.Tests.Events;

public class EventBusTests
{
    readonly GameTestLoop t = new();
    readonly List<string> log = new();

    [Fact]
    public void Raise_calls_every_handler_in_subscription_order_with_the_arguments()
    {
        object a = new(), b = new();
        // Subscriber b registers on both sides of a, which shows that order follows the Subscribe
        // calls and that handlers are not grouped by subscriber.
        ScoreEvent.Instance.Subscribe(b, (s, p, bonus, wall) => log.Add($"b {s} {p.X},{p.Y} {bonus} {wall}"));
        ScoreEvent.Instance.Subscribe(a, (s, p, bonus, wall) => log.Add($"a {s}"));
        ScoreEvent.Instance.Subscribe(b, (s, p, bonus, wall) => log.Add("b again"));

        ScoreEvent.Instance.Raise(7, new Vector2(1.5f, -2f), true, false);

        Assert.Equal(["b 7 1.5,-2 True False", "a 7", "b again"], log);
    }

    [Fact]
    public void A_first_handler_runs_ahead_of_those_that_subscribed_before_it_and_each_group_keeps_its_order()
    {
        object s = new();
        // Normal and first handlers are subscribed alternately, so plain subscription order would
        // give a different list from the one expected.
        TurnEndedEvent.Instance.Subscribe(s, _ => log.Add("normal 1"));
        TurnEndedEvent.Instance.Subscribe(s, _ => log.Add("first 1"), HandlerOrder.First);
        TurnEndedEvent.Instance.Subscribe(s, _ => log.Add("normal 2"));
        TurnEndedEvent.Instance.Subscribe(s, _ => log.Add("first 2"), HandlerOrder.First);

        TurnEndedEvent.Instance.Raise(false);

        Assert.Equal(["first 1", "first 2", "normal 1", "normal 2"], log);
    }

    [Fact]
    public void Unsubscribe_removes_only_the_same_pair_and_ignores_a_missing_one()
    {
        object a = new(), b = new();
        // The delegates are kept in variables because Unsubscribe must be given the same handler
        // that was subscribed; a new lambda, even with an equal body, is a different one.
        Action<bool> first = _ => log.Add("first"), second = _ => log.Add("second");
        TurnEndedEvent.Instance.Subscribe(a, first);
        TurnEndedEvent.Instance.Subscribe(a, second);

        TurnEndedEvent.Instance.Unsubscribe(b, first);      // other subscriber, same handler
        TurnEndedEvent.Instance.Unsubscribe(a, _ => { });   // same subscriber, other handler
        TurnEndedEvent.Instance.Raise(false);
        // Only now do both halves of the pair match. The first raise logs "first" and "second",
        // the second raise only "second".
        TurnEndedEvent.Instance.Unsubscribe(a, first);
        TurnEndedEvent.Instance.Raise(false);

        Assert.Equal(["first", "second", "second"], log);
    }

    [Fact]
    public void Subscribers_that_were_destroyed_are_skipped()
    {
        // Covers both kinds of subscriber: a component whose scene object is destroyed, and a
        // scene object subscribed directly.
        var gone = t.Add<GameTestLoop.Host>("gone");
        var kept = t.Add<GameTestLoop.Host>("kept");
        var goneObject = t.Object("gone object");
        GameEndedEvent.Instance.Subscribe(gone, () => log.Add("gone"));
        GameEndedEvent.Instance.Subscribe(goneObject, () => log.Add("gone object"));
        GameEndedEvent.Instance.Subscribe(kept, () => log.Add("kept"));

        gone.sceneObject.Destroy();
        goneObject.Destroy();
        // A frame passes after Destroy, so the raise happens once the destruction has been carried
        // out.
        t.Step();
        GameEndedEvent.Instance.Raise();

        Assert.Equal(["kept"], log);
    }

    [Fact]
    public void A_handler_may_raise_another_event_which_completes_before_the_next_handler()
    {
        object s = new();
        // The nested raise runs inside "touch 1", so "score 3" lands before "touch 2"; a bus that
        // queued nested raises would log it last.
        PuckTouchedEvent.Instance.Subscribe(s, p => { log.Add("touch 1"); ScoreEvent.Instance.Raise(3, p, true, false); });
        PuckTouchedEvent.Instance.Subscribe(s, _ => log.Add("touch 2"));
        ScoreEvent.Instance.Subscribe(s, (score, _, _, _) => log.Add($"score {score}"));

        PuckTouchedEvent.Instance.Raise(Vector2.Zero);

        Assert.Equal(["touch 1", "score 3", "touch 2"], log);
    }

    [Fact]
    public void A_handler_may_subscribe_and_unsubscribe_handlers_of_other_events()
    {
        object s = new();
        Action<float> placed = _ => log.Add("placed"), old = _ => log.Add("old");
        NewTurnStartedEvent.Instance.Subscribe(s, old);
        // With Phase2 this swaps old for placed on another event, so the later turn start logs
        // only "placed".
        GameModeChangedEvent.Instance.Subscribe(s, (mode, _) =>
        {
            NewTurnStartedEvent.Instance.Unsubscribe(s, old);
            if (mode != GameMode.Phase1) NewTurnStartedEvent.Instance.Subscribe(s, placed);
        });

        GameModeChangedEvent.Instance.Raise(GameMode.Phase2, 0);
        NewTurnStartedEvent.Instance.Raise(1f);

        Assert.Equal(["placed"], log);
    }

    [Fact]
    public void Changes_to_the_same_event_during_a_raise_take_effect_from_the_next_raise()
    {
        object s = new();
        Action late = () => log.Add("late"), second = () => log.Add("second");
        // During the first raise, second is already unsubscribed but still runs, and late is
        // subscribed but does not: a raise works with the handlers present when it began. In the
        // second raise, removing second again does nothing.
        TipShowEvent.Instance.Subscribe(s, () =>
        {
            log.Add("first");
            TipShowEvent.Instance.Unsubscribe(s, second);
            TipShowEvent.Instance.Subscribe(s, late);
        });
        TipShowEvent.Instance.Subscribe(s, second);

        TipShowEvent.Instance.Raise();
        log.Add("|");
        TipShowEvent.Instance.Raise();

        // The second raise adds another "late", which is heard only by the raise after it.
        Assert.Equal(["first", "second", "|", "first", "late"], log);
    }

    [Fact]
    public void Raising_with_no_subscribers_left_calls_nothing()
    {
        object s = new();
        Action<int> handler = level => log.Add($"level {level}");
        LevelUpEvent.Instance.Subscribe(s, handler);
        LevelUpEvent.Instance.Unsubscribe(s, handler);

        LevelUpEvent.Instance.Raise(2);
        // Two ways of having no subscribers: LevelUpEvent had one and lost it, while this event
        // gets none in the test.
        LoadLevelEvent.Instance.Raise(2);

        Assert.Empty(log);
        Assert.Equal(0, LevelUpEvent.Instance.SubscriberCount);
    }
}
