using Brightward.Engine;

namespace Brightward.Game.Events;

/// <summary>
/// A process-wide multicast event: an ordered list of (subscriber, handler) pairs. Raising calls every
/// handler in subscription order on the caller's thread; a subscriber that has been destroyed is skipped.
/// </summary>
public abstract class BusEvent<THandler> : BusEventBase where THandler : Delegate
{
    readonly List<(object subscriber, THandler handler)> subscriptions = new();

    protected override void Clear() => subscriptions.Clear();

    public int SubscriberCount => subscriptions.Count;

    public void Subscribe(object subscriber, THandler handler)
    {
        // A destroyed subscriber is never called again: dropped here, or the scene it belonged to (built anew after
        // every session) would stay alive through it.
        subscriptions.RemoveAll(s => s.subscriber is IDestroyable { IsDestroyed: true });
        subscriptions.Add((subscriber, handler));
    }

    /// <summary>Removes the subscription with the same subscriber and handler; nothing when there is none.</summary>
    public void Unsubscribe(object subscriber, THandler handler)
    {
        int i = subscriptions.FindIndex(s => ReferenceEquals(s.subscriber, subscriber) && s.handler.Equals(handler));
        if (i >= 0) subscriptions.RemoveAt(i);
    }

    public bool IsSubscribed(object subscriber, THandler handler) =>
        subscriptions.Exists(s => ReferenceEquals(s.subscriber, subscriber) && s.handler.Equals(handler));

    /// <summary>How many times this pair is subscribed (a pair subscribed twice is called twice).</summary>
    public int CountSubscriptions(object subscriber, THandler handler) =>
        subscriptions.Count(s => ReferenceEquals(s.subscriber, subscriber) && s.handler.Equals(handler));

    protected void RaiseWith(Action<THandler> call)
    {
        if (subscriptions.Count == 0) return;
        // Handlers may subscribe and unsubscribe others while the raise runs: work on a snapshot.
        var snapshot = subscriptions.ToArray();
        foreach (var (subscriber, handler) in snapshot)
        {
            if (subscriber is IDestroyable d && d.IsDestroyed) continue;
            call(handler);
        }
    }
}

/// <summary>Keeps every event instance so that tests can start from a clean process state.</summary>
public abstract class BusEventBase
{
    static readonly List<BusEventBase> all = new();

    protected BusEventBase() { lock (all) all.Add(this); }

    protected abstract void Clear();

    internal static void ClearAll() { lock (all) foreach (var e in all) e.Clear(); }
}

/// <summary>Resets the process-wide subscriptions of all events.</summary>
public static class EventBus
{
    public static void ResetAll()
    {
        // Touch every instance so each is registered, then clear them all.
        _ = GameModeChangedEvent.Instance; _ = NewTurnStartedEvent.Instance; _ = PuckTouchedEvent.Instance;
        _ = RecordReactionTimeEvent.Instance; _ = ScoreEvent.Instance; _ = TurnEndedEvent.Instance;
        _ = GameEndedEvent.Instance; _ = LevelUpEvent.Instance; _ = LoadLevelEvent.Instance;
        _ = LoginSuccessEvent.Instance; _ = PushNotificationsRequestEvent.Instance; _ = PhasePauseEvent.Instance;
        _ = PhaseUnpauseEvent.Instance; _ = TipShowEvent.Instance; _ = TipHideEvent.Instance;
        BusEventBase.ClearAll();
    }
}
