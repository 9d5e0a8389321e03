using Brightward.Engine;

namespace Brightward.Desktop.Services;

/// <summary>
/// A scheduler with a second one behind it: when the first refuses (systemctl failing on a user instance that
/// is there but will not take the timer), the second keeps the reminders from then on. Removing clears both.
/// </summary>
public sealed class FallbackReminders(ISystemReminders first, ISystemReminders second) : ISystemReminders
{
    bool usingSecond;

    public void Replace(IReadOnlyList<DateTime> fireTimesUtc)
    {
        if (!usingSecond)
        {
            try
            {
                first.Replace(fireTimesUtc);
                return;
            }
            catch (InvalidOperationException e)
            {
                Log.Warning($"Reminders: {e.Message}; a login watcher keeps them instead");
                usingSecond = true;
            }
        }
        second.Replace(fireTimesUtc);
    }

    public void Remove()
    {
        try { first.Remove(); }
        catch (InvalidOperationException e) { Log.Warning($"Reminders: {e.Message}"); }
        second.Remove();
    }

    public void Closing()
    {
        first.Closing();
        second.Closing();
    }
}
