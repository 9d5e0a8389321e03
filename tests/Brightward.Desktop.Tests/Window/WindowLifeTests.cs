using Brightward.Desktop.Host;
using Brightward.Engine;

namespace Brightward.Desktop.Tests.Window;

/// <summary>The window's focus, minimise, hide and close as the app's pause and resume, each change heard once.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowLifeTests
{
    sealed class PauseRecorder : Component
    {
        public readonly List<string> heard = new();
        protected override void OnAppPaused(bool paused) => heard.Add(paused ? "pause" : "resume");
    }

    static (WindowLife life, PauseRecorder recorder) Rig()
    {
        Platform.UseHeadless();
        var loop = new GameLoop();
        var recorder = loop.Scene.CreateObject("app").AddComponent<PauseRecorder>();
        loop.Step(1 / 60f);
        return (new WindowLife(loop.SetAppPaused), recorder);
    }

    [Theory]
    [InlineData("FocusLost FocusGained", "pause resume")]
    // A window manager's minimise hides the window and takes its focus: one pause; the restore gives both back.
    [InlineData("Hidden Minimized FocusLost Restored Shown FocusGained", "pause resume")]
    // Restored but not yet focused: still away.
    [InlineData("Minimized Restored", "pause resume")]
    [InlineData("Minimized FocusLost Restored", "pause")]
    [InlineData("FocusGained Shown Restored", "")]
    [InlineData("FocusLost FocusGained FocusLost FocusGained", "pause resume pause resume")]
    public void Window_changes_become_one_pause_and_one_resume(string changes, string heard)
    {
        var (life, recorder) = Rig();

        foreach (var c in changes.Split(' ')) life.Apply(Enum.Parse<HostEventKind>(c));

        Assert.Equal(heard, string.Join(' ', recorder.heard));
        Assert.Equal(heard.EndsWith("pause", StringComparison.Ordinal), life.paused);
    }

    [Fact]
    public void Closing_pauses_once_and_a_close_while_away_adds_nothing()
    {
        var (life, recorder) = Rig();
        life.Close();
        life.Close();
        life.Apply(HostEventKind.FocusGained);
        Assert.Equal(["pause"], recorder.heard);

        var (away, awayRecorder) = Rig();
        away.Apply(HostEventKind.FocusLost);
        away.Close();
        Assert.Equal(["pause"], awayRecorder.heard);
    }
}
