using Brightward.Engine;

namespace Brightward.Game.Events;

/// <summary>
/// A multicast event, one instance per process (see GameProcess): an ordered list of (subscriber, handler) pairs. Raising calls every
/// handler in subscription order on the caller's thread; a subscriber that has been destroyed is skipped.
/// </summary>
public abstract class BusEvent<THandler> : BusEventBase where THandler : Delegate
{
    readonly List<(object subscriber, THandler handler)> subscriptions = new();

    public override int SubscriberCount => subscriptions.Count;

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

/// <summary>What every event has, whatever its handler type.</summary>
public abstract class BusEventBase
{
    public abstract int SubscriberCount { get; }
}
