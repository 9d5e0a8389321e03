using Brightward.Engine;

namespace Brightward.Game.Events;

/// <summary>Where a handler runs among the handlers of its event.</summary>
public enum HandlerOrder
{
    /// <summary>
    /// Ahead of every ordinary handler, however late it subscribed: for the handler that changes the state the
    /// others read (the turn loop's mode change sets the mode and the turns that the views and the study events
    /// read when they hear the same change), or one that must see an event before the game acts on it (the
    /// simulator's turn record).
    /// </summary>
    First = -1,

    /// <summary>After the first ones, in subscription order.</summary>
    Normal = 0,
}

/// <summary>
/// A multicast event, one instance per process (see GameProcess): an ordered list of (subscriber, handler) pairs.
/// Raising calls every handler on the caller's thread, those of <see cref="HandlerOrder.First"/> ahead of the
/// others and each group in subscription order; a subscriber that has been destroyed is skipped.
/// </summary>
public abstract class BusEvent<THandler> : BusEventBase where THandler : Delegate
{
    readonly List<(object subscriber, THandler handler, HandlerOrder order)> subscriptions = new();

    public override int SubscriberCount => subscriptions.Count;

    /// <summary>Adds the pair behind every subscription of the same or an earlier order.</summary>
    public void Subscribe(object subscriber, THandler handler, HandlerOrder order = HandlerOrder.Normal)
    {
        // A destroyed subscriber is never called again: dropped here, or the scene it belonged to (built anew after
        // every session) would stay alive through it.
        subscriptions.RemoveAll(s => s.subscriber is IDestroyable { IsDestroyed: true });
        int at = subscriptions.FindLastIndex(s => s.order <= order) + 1;
        subscriptions.Insert(at, (subscriber, handler, order));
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
        foreach (var (subscriber, handler, _) in snapshot)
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
