namespace Brightward.Game.Sessions;

/// <summary>
/// The one record held by the save file: the weekday reminder times and the old place of the refresh token.
/// </summary>
public sealed class SerializedSaveData
{
    /// <summary>One reminder time per weekday, index 0 = Sunday.</summary>
    public const int WeekdayCount = 7;

    public SerializedSaveData()
        : this(new DateTime[WeekdayCount], null)
    {
    }

    public SerializedSaveData(DateTime[] pushNotificationTimes, string? refreshToken)
    {
        ArgumentNullException.ThrowIfNull(pushNotificationTimes);
        PushNotificationTimes = pushNotificationTimes;
        RefreshToken = refreshToken;
    }

    /// <summary>The reminder time of each weekday; an unset entry has tick count 0.</summary>
    public DateTime[] PushNotificationTimes { get; set; }

    /// <summary>
    /// Null in every file we write now; files from before the token moved to protected storage hold it here in plain.
    /// </summary>
    public string? RefreshToken { get; set; }
}
