using Brightward.Engine;

namespace Brightward.Game.Sessions;

/// <summary>
/// The save file (the reminder times, and the slot where old versions kept the refresh token) and the refresh
/// token in the platform's protected storage. The token is never written to the file and never logged.
/// </summary>
public static partial class SaveData
{
    static string SavePath => Platform.dataFolder.path + "/" + fileName;

    static string LibraryName
    {
        get
        {
            var name = Platform.Setting("App:LibraryName");
            return string.IsNullOrEmpty(name) ? typeof(SaveData).Assembly.GetName().Name ?? "Brightward.Game" : name;
        }
    }

    /// <summary>
    /// Reads the save file into <see cref="pushNotificationTimes"/> and sets <see cref="refreshToken"/> from
    /// protected storage. A token still standing in plain in an old file is moved to protected storage and the
    /// file rewritten without it. A file that cannot be read counts as absent.
    /// </summary>
    public static void LoadSerializedData()
    {
        SerializedSaveData? data = ReadSaveFile();
        if (data != null) pushNotificationTimes = ToWeek(data.PushNotificationTimes);

        string? legacyToken = string.IsNullOrEmpty(data?.RefreshToken) ? null : data!.RefreshToken;
        string? stored = ReadProtectedToken();
        bool tokenProtected = stored != null;
        if (stored == null && legacyToken != null) tokenProtected = WriteProtectedToken(legacyToken);
        refreshToken = stored ?? legacyToken ?? "";

        // The plain copy leaves the disk once protected storage holds the token (a newer entry there wins);
        // should protected storage fail, the file keeps it so the account is not lost.
        if (legacyToken != null && tokenProtected) SavePushNotificationTimes();
    }

    /// <summary>Writes the in-memory reminder times with an empty token slot.</summary>
    public static void SavePushNotificationTimes()
    {
        if (WriteSaveFile()) Log.Info("Game saved at " + SavePath);
    }

    /// <summary>
    /// Keeps <paramref name="refreshToken"/> in protected storage ("" at a log-out) and rewrites the save file
    /// without a token. The in-memory token stays as it is until the next <see cref="LoadSerializedData"/>.
    /// </summary>
    public static void SaveRefreshToken(string refreshToken)
    {
        // A log-out ends the participant's reminders, on the device and in the operating system's scheduler.
        if (string.IsNullOrEmpty(refreshToken)) Platform.notifications.CancelAll();
        WriteProtectedToken(refreshToken ?? "");
        Log.Info(SavePath);
        if (WriteSaveFile()) Log.Info("Game saved at " + SavePath);
    }

    /// <summary>The token as last loaded; "" before the first load.</summary>
    public static string GetRefreshToken() => refreshToken ?? "";

    static SerializedSaveData? ReadSaveFile()
    {
        if (!Platform.dataFolder.Exists(fileName))
        {
            Log.Info(SavePath);
            Log.Info("No game saved!");
            return null;
        }

        SaveFileCodecResult result;
        try
        {
            result = SaveFileCodec.Read(Platform.dataFolder.ReadBytes(fileName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            result = SaveFileCodecResult.Failure("could not be read (" + e.GetType().Name + ")");
        }

        if (result.Succeeded) return result.Data;
        // The codec's reason never quotes the token.
        Log.Warning("Save file " + SavePath + " ignored, treated as absent: " + result.Error);
        return null;
    }

    /// <summary>Always seven weekday entries, whatever length a file held; missing ones are unset.</summary>
    static DateTime[] ToWeek(DateTime[] times)
    {
        var week = new DateTime[SerializedSaveData.WeekdayCount];
        Array.Copy(times, week, Math.Min(times.Length, week.Length));
        return week;
    }

    static bool WriteSaveFile()
    {
        var record = new SerializedSaveData(ToWeek(pushNotificationTimes ?? []), null);
        try
        {
            Platform.dataFolder.WriteBytes(fileName, SaveFileCodec.Encode(record, LibraryName));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Could not save the game at " + SavePath + ": " + e.Message);
            return false;
        }
    }

    static string? ReadProtectedToken()
    {
        try
        {
            return Platform.protectedStorage.Read();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Only the kind of failure: the message of a secret store may carry what it was handling.
            Log.Error("Protected storage could not be read (" + e.GetType().Name + ")");
            return null;
        }
    }

    static bool WriteProtectedToken(string token)
    {
        try
        {
            Platform.protectedStorage.Write(token);
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error("Protected storage could not be written (" + e.GetType().Name + ")");
            return false;
        }
    }
}
