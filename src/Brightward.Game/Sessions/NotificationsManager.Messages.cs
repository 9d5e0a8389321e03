using System.Globalization;
using Brightward.Engine;

namespace Brightward.Game.Sessions;

/// <summary>The reminder texts: specific ones by sessions done and weekday for this week, defaults otherwise.</summary>
public sealed partial class NotificationsManager
{
    /// <summary>The default messages, used for next week and where no specific one exists.</summary>
    public string[] defaultNotifications = [];

    /// <summary>This week's messages by (sessions completed, weekday 0 = Sunday).</summary>
    public Dictionary<(int completedSessions, int day), string> notificationStrings = new();

    /// <summary>Fills both message tables.</summary>
    public void CreateNotificationStringDict()
    {
        defaultNotifications =
        [
            "Don't forget to complete your four weekly sessions!",
            "Time for your daily session!",
            "Make sure to get your sessions in!",
        ];

        const string behind = "You're behind! You can still get in a session this week.";
        notificationStrings = new Dictionary<(int, int), string>
        {
            [(0, 2)] = "Don't forget to complete your four weekly sessions.",
            [(0, 3)] = "Make sure to get started on your four sessions.",
            [(0, 4)] = "Don't forget to complete your four sessions this week.",
            [(0, 5)] = "It's never too late to get started on your weekly sessions.",
            [(0, 6)] = "It's never too late to get started on your weekly sessions.",
            [(1, 3)] = "You have three more daily sessions this week.",
            [(1, 4)] = "You have three more sessions this week.",
            [(1, 5)] = behind,
            [(1, 6)] = behind,
            [(2, 4)] = "Don't forget that you have two more weekly sessions.",
            [(2, 5)] = "Finish your four sessions. You're halfway there.",
            [(2, 6)] = behind,
            [(3, 4)] = "Don't forget to complete your last weekly session.",
            [(3, 5)] = "You have just one more daily session to complete this week.",
            [(3, 6)] = "Complete your last session before the week is over.",
        };
    }

    /// <summary>This week's specific message when there is one, otherwise a default one at random.</summary>
    public string GetNotificationMessage(int week, int completedSessions, int day)
    {
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Push notification message for week {week} with {completedSessions} completed sessions on day {day}."));
        if (week == 0 && notificationStrings.TryGetValue((completedSessions, day), out var message)) return message;
        if (defaultNotifications.Length == 0) CreateNotificationStringDict();
        return defaultNotifications[Rng.Range(0, defaultNotifications.Length)];
    }
}
