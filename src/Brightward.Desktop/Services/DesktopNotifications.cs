using Brightward.Engine;

namespace Brightward.Desktop.Services;

/// <summary>
/// Local notifications on the desktop. The schedule (and the channels) persist in a JSON file, so reminders
/// survive restarts; while the app runs, <see cref="Poll"/> (called once per second by a timer, or by the host)
/// shows what has come due and then drops it from the schedule. A notification missed by more than
/// <see cref="maxLateness"/> while the app was closed is dropped with a log line instead of shown late.
/// </summary>
public sealed partial class DesktopNotifications : INotifications, IDisposable
{
    public const string FileName = "notifications.json";

    readonly string file;
    readonly IClock clock;
    readonly INotificationPresenter presenter;
    readonly INotificationPresenter fallback = new LogNotificationPresenter();
    readonly object gate = new();
    readonly object pollGate = new();
    readonly List<ScheduledNotification> scheduled = new();
    readonly List<(string id, string name, string description)> channels = new();
    int nextId = 1;
    Timer? timer;

    public DesktopNotifications(string filePath, IClock clock, INotificationPresenter presenter)
    {
        file = Path.GetFullPath(filePath);
        this.clock = clock;
        this.presenter = presenter;
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        Load();
    }

    public TimeSpan maxLateness { get; set; } = TimeSpan.FromHours(12);

    public IReadOnlyList<ScheduledNotification> Scheduled { get { lock (gate) return scheduled.ToArray(); } }

    public IReadOnlyList<(string id, string name, string description)> Channels { get { lock (gate) return channels.ToArray(); } }

    public void CancelAll()
    {
        lock (gate)
        {
            scheduled.Clear();
            Persist();
        }
    }

    public void RegisterChannel(string channelId, string name, string description)
    {
        ArgumentException.ThrowIfNullOrEmpty(channelId);
        lock (gate)
        {
            channels.RemoveAll(c => c.id == channelId);
            channels.Add((channelId, name ?? "", description ?? ""));
            Persist();
        }
    }

    public int Schedule(string channelId, string title, string text, DateTime fireTimeLocal)
    {
        lock (gate)
        {
            // A UTC time is turned into the device's wall-clock time, which is what the schedule compares.
            if (fireTimeLocal.Kind == DateTimeKind.Utc)
                fireTimeLocal = DateTime.SpecifyKind(TimeZoneInfo.ConvertTimeFromUtc(fireTimeLocal, clock.LocalZone), DateTimeKind.Local);
            var n = new ScheduledNotification(channelId ?? "", title ?? "", text ?? "", fireTimeLocal, nextId++);
            scheduled.Add(n);
            Persist();
            return n.id;
        }
    }

    /// <summary>Shows every notification that is due by the clock's local time; returns how many were shown.</summary>
    public int Poll()
    {
        // A slow notification server must not let timer ticks pile up.
        if (!Monitor.TryEnter(pollGate)) return 0;
        try
        {
            var now = clock.Now;
            ScheduledNotification[] due;
            lock (gate) due = scheduled.Where(n => n.fireTimeLocal <= now).OrderBy(n => n.fireTimeLocal).ThenBy(n => n.id).ToArray();
            var shown = 0;
            foreach (var n in due)
            {
                if (now - n.fireTimeLocal > maxLateness)
                    Log.Info($"Notification skipped, missed while the app was closed: {n.title}");
                else
                {
                    if (!presenter.Show(n.title, n.text)) fallback.Show(n.title, n.text);
                    shown++;
                }
                lock (gate)
                {
                    scheduled.RemoveAll(s => s.id == n.id);
                    Persist();
                }
            }
            return shown;
        }
        finally { Monitor.Exit(pollGate); }
    }

    /// <summary>Polls on a background timer until disposed.</summary>
    public void Start(TimeSpan? period = null)
    {
        var p = period ?? TimeSpan.FromSeconds(1);
        lock (gate) timer ??= new Timer(_ => Poll(), null, p, p);
    }

    public void Dispose()
    {
        Timer? t;
        lock (gate) { t = timer; timer = null; }
        t?.Dispose();
        (presenter as IDisposable)?.Dispose();
    }
}
