/*
 * Drives the game's account screens with simulated input, so that the right simulated person ends
 * up signed in at the home screen. SignIn is the entry point: it waits for the screens to settle,
 * logs out anyone else, then keeps the stored sign-in, calls SignInWith or calls Register. The
 * methods are iterators that yield ticks, so nothing happens until the caller enumerates them, and
 * each step runs only after the one before it has finished. What is learnt on the way (user id,
 * address, password, arm state) is kept on the SimulatedPerson, and later calls choose their path
 * from it.
 */
using System.Globalization;
using Brightward.Engine;
using Brightward.Game.Accounts;
using Brightward.Game.Sessions;

namespace Brightward.Desktop.Simulation;

/// <summary>The account screens, used as a participant uses them: fields typed into, switches and buttons pressed.</summary>
public sealed partial class SimulatedParticipant
{
    /// <summary>
    /// The person is signed in afterwards: by the stored sign-in when it is theirs, else after logging the other
    /// participant out, through the sign-in screen (a known account) or the registration (a new one).
    /// The arm is forced at the person's first sign-in when asked.
    /// </summary>
    IEnumerable<Tick> SignIn(SimulatedPerson person)
    {
        // SignedIn decides everything below, so it is read only once the screens have settled;
        // read earlier, a stored sign-in still being restored would look like nobody signed in.
        foreach (var t in driver.WaitUntil(AccountScreensSettled, ScreenSeconds, "the account screens")) yield return t;
        if (SignedIn && CredentialManager.userid != person.userId)
            foreach (var t in LogOut()) yield return t;
        string path;
        if (SignedIn)
        {
            path = "stored sign-in";
        }
        else if (person.email != null)
        {
            foreach (var t in SignInWith(person.email, person.password!)) yield return t;
            path = "signed in";
        }
        else
        {
            foreach (var t in Register(person)) yield return t;
            path = "registered";
        }
        // Being signed in is not enough, because what follows a sign-in starts from the home
        // screen's play button.
        foreach (var t in driver.WaitUntil(() => SignedIn && HomeShown, ScreenSeconds, "the home screen after the sign-in")) yield return t;
        // Only the first path is kept: a person who registered and later returns after a restart
        // through the stored sign-in still counts as "registered".
        if (person.signInPath.Length == 0) person.signInPath = path;
        person.userId = CredentialManager.userid;
        person.email ??= SaveData.GetEmail();
        if (path != "stored sign-in") Log.Info($"Simulation: {path} as {person.userId} ({person.label})");
        // Setting the arm needs the user id, which a new person has only after signing in; armSet
        // keeps later sign-ins from setting it again.
        if (person.arm != null && !person.armSet)
        {
            services.SetArm(person.userId, person.arm);
            person.armSet = true;
            Log.Info($"Simulation: arm of {person.userId} set to {person.arm}");
        }
    }

    /// <summary>The home screen's log-out: the account screens come back.</summary>
    IEnumerable<Tick> LogOut()
    {
        var home = HomeScreenController.Instance ?? throw new SimulationException("The scene has no home screen.");
        foreach (var t in driver.WaitUntil(() => HomeShown, ScreenSeconds, "the home screen before the log-out")) yield return t;
        var button = home.homeScreenCanvas == null ? null : Find(home.homeScreenCanvas, "LogOutButton")?.GetComponent<Button>();
        Log.Info($"Simulation: {CredentialManager.userid} logs out");
        foreach (var t in driver.Click(button, "log-out button of the home screen")) yield return t;
        // AccountScreensSettled is also true while someone is signed in, so without the !SignedIn
        // test this wait could end before the log-out had taken effect.
        foreach (var t in driver.WaitUntil(() => !SignedIn && AccountScreensSettled(), ScreenSeconds, "the account screens after the log-out"))
            yield return t;
    }

    static LoginFlowManager Flow => LoginFlowManager.Instance ?? throw new SimulationException("The scene has no account flow.");

    /// <summary>Signed in already (a stored sign-in), or a screen waits for the participant.</summary>
    static bool AccountScreensSettled()
    {
        if (SignedIn) return true;
        // Read directly rather than through Flow, which throws: during a wait, a flow that does
        // not exist yet only means "not settled".
        var flow = LoginFlowManager.Instance;
        if (flow == null || LoginFlowManager.queryingServer) return false;
        var reg = flow.registrationScreen;
        // The registration screen counts as waiting for input only when its loading screen does
        // not cover it.
        bool registration = reg.sceneObject.activeInHierarchy && !reg.loadingScreen.sceneObject.activeInHierarchy;
        return registration || flow.loginScreen.sceneObject.activeInHierarchy;
    }

    IEnumerable<Tick> Register(SimulatedPerson person)
    {
        var flow = Flow;
        var reg = flow.registrationScreen;
        if (!reg.sceneObject.activeInHierarchy && flow.loginScreen.sceneObject.activeInHierarchy)
            foreach (var t in driver.Click(Widget<Button>(flow.loginScreen, "ToRegistrationLink"), "link to the registration")) yield return t;
        var address = NewAddress();
        var password = NewPassword();
        foreach (var t in driver.TypeInto(reg.emailAddress, address, "e-mail field of the registration")) yield return t;
        foreach (var t in driver.TypeInto(reg.passwordField, password, "password field of the registration")) yield return t;
        foreach (var t in driver.Click(reg.acceptPrivacyTerms, "privacy consent")) yield return t;
        foreach (var t in driver.Click(reg.acceptProviderTracking, "data consent")) yield return t;
        foreach (var t in driver.Click(Widget<Button>(reg, "CreateAccountButton"), "create-account button")) yield return t;

        var confirm = flow.accountConfirmationScreen;
        foreach (var t in WaitOrFail(() => confirm.sceneObject.activeInHierarchy, () => reg.errorDisplay.text, "the confirmation code screen"))
            yield return t;

        // Stored before the code is confirmed, so that after a later log-out SignIn finds an
        // address and takes the sign-in path instead of registering a second account.
        person.email = address;
        person.password = password;
        var code = services.ConfirmationCode(address);
        foreach (var t in driver.TypeInto(confirm.codeInput, code, "confirmation code field")) yield return t;
        foreach (var t in driver.Click(Widget<Button>(confirm, "ConfirmButton"), "confirm button")) yield return t;
        // A failure at this point may be reported on the confirmation screen or on the sign-in
        // screen, so both messages are watched.
        foreach (var t in WaitOrFail(() => SignedIn, () => FirstText(confirm.errorMessageDisplay.text, flow.loginScreen.errorDisplay.text),
                     "the sign-in after the confirmation")) yield return t;
    }

    IEnumerable<Tick> SignInWith(string address, string password)
    {
        var flow = Flow;
        var login = flow.loginScreen;
        // SignIn has already waited for one of the two screens, so if this one is hidden the
        // registration is showing and its link leads here.
        if (!login.sceneObject.activeInHierarchy)
            foreach (var t in driver.Click(Widget<Button>(flow.registrationScreen, "ToSignInLink"), "link to the sign-in screen")) yield return t;
        foreach (var t in driver.TypeInto(login.emailAddressField, address, "e-mail field of the sign-in")) yield return t;
        foreach (var t in driver.TypeInto(login.passwordField, password, "password field of the sign-in")) yield return t;
        foreach (var t in driver.Click(Widget<Button>(login, "SignInButton"), "sign-in button")) yield return t;
        foreach (var t in WaitOrFail(() => SignedIn, () => login.errorDisplay.text, "the sign-in")) yield return t;
    }

    /// <summary>Waits for the condition; a message appearing on the screen first ends the run with that message.</summary>
    IEnumerable<Tick> WaitOrFail(Func<bool> condition, Func<string> errorText, string what)
    {
        // A message counts only when no server query is running; text visible during a request
        // does not end the wait.
        foreach (var t in driver.WaitUntil(() => condition() || (!LoginFlowManager.queryingServer && errorText().Length > 0), ScreenSeconds, what))
            yield return t;
        // The wait ends on success or on a message, so the condition is tested again; if both
        // hold, success wins.
        if (!condition()) throw new SimulationException($"The game showed \"{errorText()}\" instead of {what}.");
    }

    /// <summary>
    /// Returns an empty string when all are empty, which WaitOrFail reads as "no message".
    /// </summary>
    static string FirstText(params string[] texts) => texts.FirstOrDefault(t => t.Length > 0) ?? "";

    /// <summary>A widget of a screen by its object's name.</summary>
    static T Widget<T>(Component screen, string name) where T : class
    {
        var o = Find(screen.sceneObject, name) ?? throw new SimulationException($"The {screen.sceneObject.name} has no {name}.");
        // The component on the named object itself is preferred; otherwise its descendants are
        // searched, inactive ones included.
        return o.GetComponent<T>() ?? o.GetComponentInChildren<T>(includeInactive: true)
            ?? throw new SimulationException($"{name} of the {screen.sceneObject.name} is not a {typeof(T).Name}.");
    }

    /// <summary>
    /// Depth-first search that includes the root and ignores whether objects are active. With
    /// duplicate names the first in child order wins, a parent before its children; null when
    /// nothing matches.
    /// </summary>
    internal static SceneObject? Find(SceneObject root, string name)
    {
        if (root.name == name) return root;
        foreach (var child in root.Children)
            if (Find(child, name) is { } found) return found;
        return null;
    }

    /// <summary>
    /// Uses the machine's real time, not the simulated device clock, plus eight random hex digits,
    /// so accounts created within the same second still get different addresses.
    /// </summary>
    string NewAddress() =>
        string.Create(CultureInfo.InvariantCulture, $"sim-{DateTime.UtcNow:yyyyMMddHHmmss}-{Guid.NewGuid().ToString("N")[..8]}@example.com");

    /// <summary>Meets the pool's rules: length, upper and lower case, a digit and a special character.</summary>
    static string NewPassword() => "Sim-" + Guid.NewGuid().ToString("N")[..10] + "a7!Q";
}
