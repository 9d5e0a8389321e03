using System.Globalization;
using Brightward.Engine;

namespace Brightward.Desktop.Services;

/// <summary>
/// Local notifications on the desktop. The schedule (and the channels) persist in a JSON file with the fire
/// times in UTC, so reminders survive restarts and a change of time zone; while the app runs, <see cref="Poll"/>
/// (called once per second by a timer, or by the host) shows what has come due and then drops it from the
/// schedule. A notification missed by more than <see cref="maxLateness"/> while the app was closed is dropped
/// with a log line instead of shown late. With an <see cref="ISystemReminders"/> the schedule is also handed to
/// the operating system (<see cref="Sync"/>), so reminders arrive while the game is closed; the process that
/// shows a notification drops it from the shared file, and `Brightward remind` stays quiet while the game runs,
/// so nothing is shown twice.
/// </summary>
public sealed partial class DesktopNotifications : INotifications, IDisposable
{
    public const string FileName = "notifications.json";

    readonly string file;
    readonly IClock clock;
    readonly INotificationPresenter presenter;
    readonly ISystemReminders? system;
    readonly INotificationPresenter fallback = new LogNotificationPresenter();
    readonly object gate = new();
    readonly object pollGate = new();
    readonly object syncGate = new();
    readonly List<Entry> scheduled = new();
    readonly List<(string id, string name, string description)> channels = new();
    int nextId = 1;
    bool systemOutOfDate;
    Timer? timer;

    /// <summary>One scheduled notification with the instant it fires.</summary>
    readonly record struct Entry(ScheduledNotification notification, DateTime fireTimeUtc);

    public DesktopNotifications(string filePath, IClock clock, INotificationPresenter presenter, ISystemReminders? system = null)
    {
        file = Path.GetFullPath(filePath);
        this.clock = clock;
        this.presenter = presenter;
        this.system = system;
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        Load();
    }

    public string filePath => file;

    public TimeSpan maxLateness { get; set; } = TimeSpan.FromHours(12);

    public IReadOnlyList<ScheduledNotification> Scheduled { get { lock (gate) return scheduled.Select(e => e.notification).ToArray(); } }

    /// <summary>The schedule in fire order, with each instant in UTC.</summary>
    public IReadOnlyList<(ScheduledNotification notification, DateTime fireTimeUtc)> ScheduledUtc
    {
        get { lock (gate) return scheduled.OrderBy(e => e.fireTimeUtc).ThenBy(e => e.notification.id).Select(e => (e.notification, e.fireTimeUtc)).ToArray(); }
    }

    public IReadOnlyList<(string id, string name, string description)> Channels { get { lock (gate) return channels.ToArray(); } }

    public void CancelAll()
    {
        lock (gate)
        {
            scheduled.Clear();
            Changed();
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
            DateTime utc, local;
            if (fireTimeLocal.Kind == DateTimeKind.Utc)
            {
                utc = fireTimeLocal;
                local = ToLocal(utc);
            }
            else
            {
                // A wall-clock time of the device; one that a clock change skips is taken an hour later.
                local = DateTime.SpecifyKind(fireTimeLocal, DateTimeKind.Local);
                var unspecified = DateTime.SpecifyKind(fireTimeLocal, DateTimeKind.Unspecified);
                if (clock.LocalZone.IsInvalidTime(unspecified)) unspecified = unspecified.AddHours(1);
                utc = TimeZoneInfo.ConvertTimeToUtc(unspecified, clock.LocalZone);
            }
            var n = new ScheduledNotification(channelId ?? "", title ?? "", text ?? "", local, nextId++);
            scheduled.Add(new Entry(n, utc));
            Changed();
            return n.id;
        }
    }

    DateTime ToLocal(DateTime utc) =>
        DateTime.SpecifyKind(TimeZoneInfo.ConvertTimeFromUtc(DateTime.SpecifyKind(utc, DateTimeKind.Utc), clock.LocalZone), DateTimeKind.Local);

    /// <summary>Under the lock after every change of the schedule.</summary>
    void Changed()
    {
        systemOutOfDate = system != null;
        Persist();
    }

    /// <summary>Shows every notification that is due by the clock; returns how many were shown.</summary>
    public int Poll()
    {
        // A slow notification server must not let timer ticks pile up.
        if (!Monitor.TryEnter(pollGate)) return 0;
        try
        {
            var now = clock.UtcNow;
            Entry[] due;
            lock (gate) due = scheduled.Where(e => e.fireTimeUtc <= now).OrderBy(e => e.fireTimeUtc).ThenBy(e => e.notification.id).ToArray();
            var shown = 0;
            foreach (var (n, at) in due)
            {
                if (now - at > maxLateness)
                    Log.Info($"Notification skipped, missed while the app was closed: {n.title}");
                else
                {
                    if (!presenter.Show(n.title, n.text)) fallback.Show(n.title, n.text);
                    shown++;
                }
                lock (gate)
                {
                    scheduled.RemoveAll(s => s.notification.id == n.id);
                    Changed();
                }
            }
            return shown;
        }
        finally { Monitor.Exit(pollGate); }
    }

    /// <summary>
    /// Hands the schedule to the operating system when it changed since the last hand-over: one registration for
    /// a whole reschedule (cancel and up to fourteen reminders) rather than one per call. An empty schedule
    /// removes the registration.
    /// </summary>
    public void Sync()
    {
        if (system == null) return;
        lock (syncGate)
        {
            IReadOnlyList<(ScheduledNotification notification, DateTime fireTimeUtc)> now;
            lock (gate)
            {
                if (!systemOutOfDate) return;
                systemOutOfDate = false;
            }
            now = ScheduledUtc;
            try
            {
                if (now.Count == 0) system.Remove();
                else
                {
                    system.Replace(now.Select(e => e.fireTimeUtc).ToArray());
                    var (next, at) = now[0];
                    Log.Info(string.Create(CultureInfo.InvariantCulture, $"Reminders: the next one at {next.fireTimeLocal.ToString("g", System.Globalization.CultureInfo.CurrentCulture)} local time ({at:yyyy-MM-dd HH:mm} UTC)"));
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or System.ComponentModel.Win32Exception)
            {
                Log.Warning($"Reminders: the operating system's scheduler could not be updated: {e.Message}");
            }
        }
    }

    /// <summary>Polls and hands changes to the operating system on a background timer until disposed.</summary>
    public void Start(TimeSpan? period = null)
    {
        var p = period ?? TimeSpan.FromSeconds(1);
        lock (gate) timer ??= new Timer(_ => { Poll(); Sync(); }, null, p, p);
    }

    public void Dispose()
    {
        Timer? t;
        lock (gate) { t = timer; timer = null; }
        if (t != null)
        {
            using var stopped = new ManualResetEvent(false);
            if (t.Dispose(stopped)) stopped.WaitOne(TimeSpan.FromSeconds(10));
        }
        Sync();
        system?.Closing();
        (presenter as IDisposable)?.Dispose();
    }
}
