using System.Text.RegularExpressions;

namespace Brightward.Desktop.Tests.Journey;

/// <summary>What a participant does on the account screens, with real mouse and keyboard, checked on screen.</summary>
public static partial class ParticipantSteps
{
    /// <summary>A password the user pool accepts: upper and lower case, a digit and a special character.</summary>
    public const string Password = "Bright-Ward7";

    public static readonly TimeSpan ScreenWait = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Setting JOURNEY_SCREENSHOTS to a folder keeps the journey's screenshots there under their names
    /// (docs/screen-*.png come from such a run).
    /// </summary>
    public static void Keep(Shot shot, string name)
    {
        if (name.Length == 0) return;
        var folder = Environment.GetEnvironmentVariable("JOURNEY_SCREENSHOTS");
        if (string.IsNullOrWhiteSpace(folder)) return;
        Directory.CreateDirectory(folder);
        File.Copy(shot.path, Path.Combine(folder, name), overwrite: true);
    }

    /// <summary>
    /// From the registration screen to the home screen: address and password (Tab between them), both consents,
    /// create; then the code from the mailbox, confirm. Returns the new participant's user id. With
    /// <paramref name="keepShots"/> the filled forms are kept as the documentation's screenshots.
    /// </summary>
    public static string Register(LiveApp app, StudyServices services, string email, bool keepShots = false)
    {
        app.WaitForScreen(JourneyScreens.Registration, ScreenWait, "the registration screen");
        app.TypeInto(JourneyScreens.EmailField, email);
        app.Key("Tab");
        app.Type(Password);
        app.ClickUntil(JourneyScreens.PrivacyConsent.center, s => Ticked(s, JourneyScreens.PrivacyConsent), "the privacy consent ticked");
        var filled = app.ClickUntil(JourneyScreens.TrackingConsent.center,
            s => Ticked(s, JourneyScreens.PrivacyConsent) && Ticked(s, JourneyScreens.TrackingConsent), "both consents ticked");
        // The password went into the next field by Tab: its mask shows there.
        Assert.True(filled.Count(JourneyScreens.PasswordField, Shot.Ink) > 40, "no masked password in its field");
        Keep(filled, keepShots ? "screen-register.png" : "");

        int mark = app.Mark();
        app.ClickUntilLog(JourneyScreens.CreateAccountButton.center, "Mailbox: sign-up code", mark);
        var code = services.Code(email);
        Assert.False(string.IsNullOrEmpty(code), "no sign-up code in the mailbox for " + email);

        app.WaitForScreen(JourneyScreens.Confirmation, ScreenWait, "the confirmation code screen");
        app.TypeInto(JourneyScreens.CodeField, code!);
        Keep(app.Screenshot(), keepShots ? "screen-confirm.png" : "");

        mark = app.Mark();
        var signedIn = app.ClickUntilLog(JourneyScreens.ConfirmButton.center, "Signed in as user ", mark);
        return UserId(signedIn);
    }

    /// <summary>A consent box showing its tick: mostly green (check_empty turns into the green tick).</summary>
    static bool Ticked(Shot s, Brightward.Engine.Rect box) => s.Share(box, c => c.g > 150 && c.g > c.r + 40 && c.g > c.b + 20) > 0.3f;

    public static string UserId(string signedInLine)
    {
        var m = UserIdPattern().Match(signedInLine);
        Assert.True(m.Success, "no user id in: " + signedInLine);
        return m.Groups[1].Value;
    }

    [GeneratedRegex(@"Signed in as user ([0-9a-fA-F-]{36})", RegexOptions.None, matchTimeoutMilliseconds: 1000)]
    private static partial Regex UserIdPattern();
}
