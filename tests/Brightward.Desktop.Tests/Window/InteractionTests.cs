using System.Globalization;
using Brightward.Engine;

namespace Brightward.Desktop.Tests.Window;

/// <summary>
/// Real mouse and keyboard through X (xdotool) into the running demo at its fixed 60 Hz step: click the password
/// field, type, show the password with the switch, press the button; the host's capture trigger saves the result.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class InteractionTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("bw-input-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    static string Centre(Rect r) => string.Create(CultureInfo.InvariantCulture, $"{(int)r.center.X} {(int)r.center.Y}");

    [SkippableFact]
    public void Typing_switching_and_clicking_reach_the_engine_and_show_on_screen()
    {
        var missing = HostExecutable.MissingForWindow(needXdotool: true);
        Skip.If(missing != null, missing);
        var field = DemoLayout.Widget("Password");
        var show = DemoLayout.Widget("Show");
        var unlock = DemoLayout.Widget("Unlock");
        var result = DemoLayout.Widget("Result");
        var shot = Path.Combine(dir, "after.png");
        var trigger = Path.Combine(dir, "capture");
        var log = Path.Combine(dir, "game.log");

        var script = $$"""
            $GAME --scene demo --App:DataFolder='{{dir}}/data' --Host:CaptureTrigger='{{trigger}}' > '{{log}}' 2>&1 &
            PID=$!
            for i in $(seq 1 200); do grep -q "Window ready" '{{log}}' && break; sleep 0.05; done
            WID=$(timeout 20 xdotool search --sync --name Brightward | head -1)
            click() { xdotool mousemove --window "$WID" $1 $2; sleep 0.1; xdotool mousedown 1; sleep 0.08; xdotool mouseup 1; sleep 0.2; }
            sleep 0.3
            click {{Centre(field)}}
            xdotool type --delay 40 'hunter2'
            sleep 0.2
            click {{Centre(show)}}
            click {{Centre(unlock)}}
            sleep 0.3
            echo '{{shot}}' > '{{trigger}}'
            for i in $(seq 1 100); do [ -f '{{shot}}' ] && break; sleep 0.05; done
            kill $PID; wait $PID 2>/dev/null
            cat '{{log}}'
            """;
        var run = HostExecutable.UnderXvfb(script, "1280x1100", TimeSpan.FromSeconds(90));

        Assert.False(run.timedOut, run.output);
        // The engine saw all seven characters and the click.
        Assert.Contains("Demo: unlock pressed with 7 characters typed", run.output);
        Assert.True(File.Exists(shot), run.output);
        using var png = new Png(shot);
        // The result line turned green.
        Assert.True(png.Count(result.x, result.y, result.width, result.height, c => c.g > c.r + 40 && c.g > c.b + 10) > 40, "no green result text");
        // The switch is on (its track is the accent blue) and the field shows dark plain text.
        Assert.True(png.Count(show.x, show.y, show.width, show.height, c => c.b > 180 && c.r < 110) > 200, "switch not on");
        Assert.True(png.Count(field.x + 10, field.y + 8, field.width / 2, field.height - 16, c => c.r < 90 && c.g < 90) > 60, "no text in the field");
    }
}
