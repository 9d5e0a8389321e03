using Brightward.Engine;
using Brightward.Game.Accounts;
using Brightward.Game.Events;
using Brightward.Game.Scene;
using Brightward.Game.Sessions;

namespace Brightward.Game.Tests.Accounts;

/// <summary>
/// The account objects in a headless scene, optionally pointed at the local pool, with the verbs the tests are
/// written in. Frames are stepped one at a time; between frames the rig waits for the flow's calls in flight,
/// which run against a real server, so no test depends on how fast it answers.
/// </summary>
public sealed class AccountsRig : IDisposable
{
    static readonly TimeSpan CallLimit = TimeSpan.FromSeconds(30);

    public GameTestLoop Game { get; } = new();
    public RecordingHandler Http { get; } = new();
    public LoginFlowManager Flow { get; private set; } = null!;
    public List<string> Raised { get; } = new();
    readonly HttpClient client;

    public AccountsRig(LocalPool? pool = null, string? termsUrl = null)
    {
        GameProcess.Reset();
        Platform.setting = key => key == LoginFlowManager.LegalTermsSetting ? termsUrl : pool?.Setting(key);
        client = new HttpClient(Http);
        LoginFlowManager.httpClient = client;

        var recorder = new GameTestLoop.Host();
        LoginSuccessEvent.Instance.Subscribe(recorder, () => Raised.Add("LoginSuccess"));
        PushNotificationsRequestEvent.Instance.Subscribe(recorder, () => Raised.Add("PushNotificationsRequest"));

        Game.Loop.RegisterScene(0, s => Flow = PlayScene.BuildAccounts(s));
        Game.Loop.LoadSceneNow(0);
    }

    public void Dispose()
    {
        GameProcess.Reset();
        client.Dispose();
    }

    public LoginScreen Login => Flow.loginScreen;
    public RegistrationScreen Registration => Flow.registrationScreen;
    public ConfirmationCodeScreen Confirmation => Flow.accountConfirmationScreen;
    public InitiatePasswordResetScreen ResetRequest => Flow.initPasswordResetScreen;
    public PasswordResetScreen PasswordReset => Flow.passwordResetScreen;

    public static bool Shown(Component screen) => screen.sceneObject.activeInHierarchy;

    public void Step(int frames = 1) => Game.Step(frames);

    /// <summary>Steps until the condition holds, waiting for the calls in flight before each frame.</summary>
    public void Settle(Func<bool> condition, int maxFrames = 120)
    {
        for (int i = 0; i < maxFrames && !condition(); i++)
        {
            foreach (var call in Flow.callsInFlight)
                if (!Task.WhenAny(call).Wait(CallLimit)) throw new Xunit.Sdk.XunitException("a user-pool call did not finish");
            Game.Step();
        }
        if (!condition()) throw new Xunit.Sdk.XunitException($"condition not met within {maxFrames} frames");
    }

    /// <summary>Until the current exchange has finished.</summary>
    public void SettleQuery() => Settle(() => !LoginFlowManager.queryingServer && Flow.callsInFlight.Count == 0);

    /// <summary>Focuses the field and types into it, as a player would (after emptying it, unless told not to).</summary>
    public void Type(TextInput field, string text, bool replace = true)
    {
        if (replace) field.text = "";
        Game.Loop.UI.Focus(field);
        Assert.Same(field, Game.Loop.UI.focused);
        Game.Loop.UI.TypeText(text);
    }

    /// <summary>Clicks the named button of a screen; it must be visible and take the click.</summary>
    public void Click(Component screen, string name)
    {
        var button = screen.sceneObject.GetComponentsInChildren<Button>()
            .Single(b => b.sceneObject.name == name);
        Assert.True(button.Click(), $"{name} did not take the click");
    }

    public void Tick(Switch toggle) => Assert.True(toggle.Toggle());

    /// <summary>Fills in the registration screen and sends it.</summary>
    public void Register(string email, string password)
    {
        Type(Registration.emailAddress, email);
        Type(Registration.passwordField, password);
        Tick(Registration.acceptPrivacyTerms);
        Tick(Registration.acceptProviderTracking);
        Click(Registration, "CreateAccountButton");
    }

    public void SignIn(string email, string password)
    {
        if (!Shown(Login)) Click(Registration, "ToSignInLink");
        Type(Login.emailAddressField, email);
        Type(Login.passwordField, password);
        Click(Login, "SignInButton");
    }

    /// <summary>Reloads the scene, as the app does at a log-out or at its next start.</summary>
    public void Reload()
    {
        Game.Loop.LoadScene(0);
        Game.Step();
    }
}
