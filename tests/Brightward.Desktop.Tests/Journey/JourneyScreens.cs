using System.Numerics;
using Brightward.Engine;

namespace Brightward.Desktop.Tests.Journey;

/// <summary>
/// The screens of the journey, told apart in a screenshot by their primary button: each screen has one, coral,
/// at a place where the other screens show none. The places come from the scene's own layout.
/// </summary>
public static class JourneyScreens
{
    public static Rect EmailField => JourneyLayout.Of("RegistrationScreen", "EmailField");
    public static Rect PasswordField => JourneyLayout.Of("RegistrationScreen", "PasswordField");
    public static Rect PrivacyConsent => JourneyLayout.Of("RegistrationScreen", "PrivacyConsentBox");
    public static Rect TrackingConsent => JourneyLayout.Of("RegistrationScreen", "TrackingConsentBox");
    public static Rect CreateAccountButton => JourneyLayout.Of("RegistrationScreen", "CreateAccountButton");
    public static Rect ToSignInLink => JourneyLayout.Of("RegistrationScreen", "ToSignInLink");
    public static Rect CodeField => JourneyLayout.Of("ConfirmationCodeScreen", "CodeField");
    public static Rect ConfirmButton => JourneyLayout.Of("ConfirmationCodeScreen", "ConfirmButton");
    public static Rect LoginEmailField => JourneyLayout.Of("LoginScreen", "EmailField");
    public static Rect SignInButton => JourneyLayout.Of("LoginScreen", "SignInButton");
    public static Rect LoginError => JourneyLayout.Of("LoginScreen", "ErrorText");
    public static Rect PlayButton => JourneyLayout.Of("HomeCanvas", "PlayButton");
    public static Rect StartButton => JourneyLayout.Of("StartCanvas", "StartButton");
    public static Rect ResultsPanel => JourneyLayout.Of("ResultsCanvas", "ResultsPanel");
    public static Rect PhaseMedallions => JourneyLayout.Of("ResultsPanel", "PhaseMedallions");
    public static Rect ContinueButton => JourneyLayout.Of("ResultsPanel", "ContinueButton");

    public static Rect Spinner => JourneyLayout.Of("AccountsSpinnerCanvas", "LoadingAnimation");

    static bool CoralAt(Shot s, Rect button) => s.Share(Inner(button), Shot.Coral) > 0.4f;

    /// <summary>The middle half of a rectangle: clear of rounded corners, outlines and a button's pulse.</summary>
    static Rect Inner(Rect r) => new(r.x + r.width / 4, r.y + r.height / 4, r.width / 2, r.height / 2);

    public static bool Registration(Shot s) => CoralAt(s, CreateAccountButton) && !CoralAt(s, PlayButton);
    public static bool Confirmation(Shot s) => CoralAt(s, ConfirmButton) && !CoralAt(s, CreateAccountButton);
    public static bool Login(Shot s) => CoralAt(s, SignInButton) && !CoralAt(s, ConfirmButton);
    public static bool Home(Shot s) => CoralAt(s, PlayButton) && !CoralAt(s, CreateAccountButton);
    public static bool StartPanel(Shot s) => CoralAt(s, StartButton) && !CoralAt(s, PlayButton);

    /// <summary>
    /// The spinning icon of a running account call is gone (spinner.svg is #FF5A6E). Only its lower part is looked
    /// at: the top of its square meets the Play button at the peak of the button's pulse.
    /// </summary>
    public static bool SpinnerGone(Shot s)
    {
        var r = Spinner;
        var lower = new Rect(r.x, r.y + r.height * 0.35f, r.width, r.height * 0.65f);
        return s.Count(lower, c => c.r > 200 && c.g < 160 && c.b < 170) < 10;
    }

    /// <summary>Any of the account screens.</summary>
    public static bool Account(Shot s) => Registration(s) || Confirmation(s) || Login(s);

    /// <summary>The results panel at full size: white over most of it, with its coral button.</summary>
    public static bool Results(Shot s) => s.Share(Inner(ResultsPanel), Shot.White) > 0.5f && CoralAt(s, ContinueButton);

    /// <summary>Which screen a shot shows, for failure messages.</summary>
    public static string Name(Shot s) =>
        Registration(s) ? "registration" : Confirmation(s) ? "confirmation" : Login(s) ? "sign-in" : Home(s) ? "home"
        : StartPanel(s) ? "start panel" : Results(s) ? "results" : "none of the known screens";
}
