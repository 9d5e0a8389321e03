namespace Brightward.Desktop.Tests.Journey;

/// <summary>
/// A participant registered through the real window once, on first use: the data folder as the game left it
/// after the window was closed on the home screen, with the participant in the training arm.
/// </summary>
public sealed class RegisteredParticipant : IDisposable
{
    public const string Email = "returning.participant@example.com";

    readonly string root = Directory.CreateTempSubdirectory("bw-journey-fixture-").FullName;
    readonly Lazy<(string userId, int appStarts)> made;

    public RegisteredParticipant() => made = new(Make);

    public string dataFolder => Path.Combine(root, "data");
    public string userId => made.Value.userId;

    /// <summary>How many "appstart" events the backend had stored for the participant when the window closed.</summary>
    public int appStarts => made.Value.appStarts;

    (string, int) Make()
    {
        using var app = LiveApp.Start(dataFolder, Path.Combine(root, "work"), []);
        using var services = StudyServices.Of(app);
        var user = ParticipantSteps.Register(app, services, Email);
        app.WaitForScreen(JourneyScreens.Home, ParticipantSteps.ScreenWait, "the home screen after registration");
        services.SetArm(user, "experimental");
        var events = services.WaitForEvents(app, user, e => e.Any(x => x.name == "appstart"), ParticipantSteps.ScreenWait,
            "the first appstart event");
        int code = app.CloseWindow(TimeSpan.FromSeconds(30));
        Assert.True(code == 0, $"the game ended with {code} after its window was closed\n{app.Tail()}");
        return (user, events.Count(x => x.name == "appstart"));
    }

    /// <summary>A copy of the whole data folder: the game's own state (the stored sign-in) and the services' data.</summary>
    public string CopyAll(string to)
    {
        _ = made.Value;
        CopyTree(dataFolder, to);
        return to;
    }

    /// <summary>A copy of the services' data only: the account exists, but this game has never signed in.</summary>
    public string CopyServicesOnly(string to)
    {
        _ = made.Value;
        CopyTree(Path.Combine(dataFolder, "services"), Path.Combine(to, "services"));
        return to;
    }

    static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyTree(d, Path.Combine(to, Path.GetFileName(d)));
    }

    public void Dispose() => Directory.Delete(root, recursive: true);
}
