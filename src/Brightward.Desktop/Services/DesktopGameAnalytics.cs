using System.Globalization;
using Brightward.Engine;

namespace Brightward.Desktop.Services;

/// <summary>The outside game-analytics service is not wired in on the desktop: design events go to the log.</summary>
public sealed class DesktopGameAnalytics : IGameAnalytics
{
    public bool initialized { get; private set; }

    public void Initialize()
    {
        if (initialized) return;
        initialized = true;
        Log.Info("Game analytics: design events are written to the log");
    }

    public void DesignEvent(string eventId, float? value = null) =>
        Log.Info(value is { } v
            ? $"Design event: {eventId} ({v.ToString(CultureInfo.InvariantCulture)})"
            : $"Design event: {eventId}");
}
