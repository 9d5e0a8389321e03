using System.Globalization;
using Brightward.Engine;

namespace Brightward.Desktop.Tests.Window;

/// <summary>
/// Input as the window's event queue delivers it, driven the fastest way xdotool can: zero-length clicks
/// (press and release within a millisecond), typing at 8 ms a key and Backspace repeated every 10 ms. Each
/// action happens once; nothing is retried, so a lost press fails the test.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class EventInputTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("bw-events-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    static string Centre(Rect r) => string.Create(CultureInfo.InvariantCulture, $"{(int)r.center.X} {(int)r.center.Y}");

    [SkippableFact]
    public void Zero_length_clicks_and_sixty_fast_backspaces_are_all_delivered()
    {
        var missing = HostExecutable.MissingForWindow(needXdotool: true);
        Skip.If(missing != null, missing);
        var field = DemoLayout.Widget("Password");
        var unlock = DemoLayout.Widget("Unlock");
        var log = Path.Combine(dir, "game.log");
        var typed = new string('x', 63);

        var script = $$"""
            $GAME --scene demo --App:DataFolder='{{dir}}/data' --Host:WindowScale=1 > '{{log}}' 2>&1 &
            PID=$!
            for i in $(seq 1 200); do grep -q "Window ready" '{{log}}' && break; sleep 0.05; done
            WID=$(timeout 20 xdotool search --sync --name Brightward | head -1)
            sleep 0.3
            xdotool mousemove --window "$WID" {{Centre(field)}} click 1
            xdotool type --delay 8 '{{typed}}'
            xdotool key --delay 10 {{string.Join(' ', Enumerable.Repeat("BackSpace", 60))}}
            sleep 0.3
            xdotool mousemove --window "$WID" {{Centre(unlock)}} click 1
            sleep 0.5
            kill $PID; wait $PID 2>/dev/null
            cat '{{log}}'
            """;
        var run = HostExecutable.UnderXvfb(script, "1280x1100", TimeSpan.FromSeconds(90));

        Assert.False(run.timedOut, run.output);
        // One click focused the field, 63 characters went in, 60 came out, one click unlocked.
        Assert.True(run.output.Contains("Demo: unlock pressed with 3 characters typed", StringComparison.Ordinal), run.output);
        Assert.Single(run.output.Split('\n'), l => l.Contains("Demo: unlock pressed", StringComparison.Ordinal));
    }
}
