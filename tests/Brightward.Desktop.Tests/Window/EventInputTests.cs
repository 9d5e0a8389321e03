/*
 * Runs the built game on a virtual X screen through generated bash scripts and checks the text it
 * printed. Two tests start it in the background, wait for its "Window ready" line, send mouse and
 * key input with xdotool, then kill it and print its log; the third sends no input and lets a
 * frame limit end the run. DemoLayout gives the places to click, and HostExecutable runs the
 * script and returns the output that the assertions read.
 */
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
    /// <summary>
    /// xUnit makes a new instance for each test, so every run gets its own log and data folder and
    /// Dispose removes both.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("bw-events-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// The pair is pasted into the script, where the space makes it two shell arguments, x and y;
    /// the casts drop fractions so that xdotool gets whole pixels.
    /// </summary>
    static string Centre(Rect r) => string.Create(CultureInfo.InvariantCulture, $"{(int)r.center.X} {(int)r.center.Y}");

    [SkippableFact]
    public void Zero_length_clicks_and_sixty_fast_backspaces_are_all_delivered()
    {
        // This check has to come before the run, because UnderXvfb uses the game's path without
        // testing it for null.
        var missing = HostExecutable.MissingForWindow(needXdotool: true);
        Skip.If(missing != null, missing);
        var field = DemoLayout.Widget("Password");
        var unlock = DemoLayout.Widget("Unlock");
        var log = Path.Combine(dir, "game.log");
        // 63 characters less 60 Backspaces leave 3, so a single lost or doubled key changes the
        // number in the log line.
        var typed = new string('x', 63);

        // With two dollar signs only double braces are filled in by C#, so the shell keeps its own
        // $ and single braces. The wait for the window polls at most 200 times at 0.05 s, about 10
        // s. The game writes to the log file, so its text reaches run.output only through the
        // final cat.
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
        // The check above would also pass if one click fired twice; this one demands exactly one
        // unlock line.
        Assert.Single(run.output.Split('\n'), l => l.Contains("Demo: unlock pressed", StringComparison.Ordinal));
    }

    [SkippableFact]
    public void The_start_up_log_names_the_mailbox_page_explains_a_missing_sound_device_once_and_carries_no_self_check()
    {
        var missing = HostExecutable.MissingForWindow();
        Skip.If(missing != null, missing);
        var log = Path.Combine(dir, "game.log");
        // The game runs in the foreground here: it ends after 90 frames, so the script needs
        // neither xdotool nor a kill before it prints the log.
        var script = $$"""
            $GAME --App:DataFolder='{{dir}}/data' --Host:WindowScale=1 --Host:ManualClock=true --Host:Frames=90 > '{{log}}' 2>&1
            cat '{{log}}'
            """;
        // No sound device: an ALSA configuration with no card in it.
        var run = HostExecutable.UnderXvfb(script, "1280x1100", TimeSpan.FromSeconds(90),
            new Dictionary<string, string> { ["ALSOFT_DRIVERS"] = "alsa", ["ALSA_CONFIG_PATH"] = Path.Combine(dir, "no-card.conf") });
        var lines = run.output.Split('\n');

        Assert.False(run.timedOut, run.output);
        // The port after the colon is left out of the comparison; only the text before it and the
        // path at the end of the line are fixed.
        Assert.Contains(lines, l => l.StartsWith("Mailbox of the local user pool (the codes it would e-mail): http://127.0.0.1:", StringComparison.Ordinal)
            && l.TrimEnd().EndsWith("/dev/mailbox", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.StartsWith("Test ", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("Gave saved", StringComparison.Ordinal));
        // The lines are collected first so that a repeated message fails the count, and so that
        // the ALSA text is looked for in that same line.
        var silent = lines.Where(l => l.Contains("No sound device", StringComparison.Ordinal)).ToList();
        Assert.True(silent.Count == 1, run.output);
        Assert.Contains("ALSA lib", silent[0]);
    }

    [SkippableFact]
    public void A_text_field_edits_as_on_every_desktop()
    {
        var missing = HostExecutable.MissingForWindow(needXdotool: true);
        Skip.If(missing != null, missing);
        var field = DemoLayout.Widget("Password");
        // Clicked twice in the script: the first click shows the plain text, so copy and cut work,
        // and the second masks it again for the step where cut must take nothing.
        var show = DemoLayout.Widget("Show");
        var unlock = DemoLayout.Widget("Unlock");
        var log = Path.Combine(dir, "game.log");

        // Each step ends with Enter, which unlocks with the field's length; the comments give the field's text.
        var script = $$"""
            $GAME --scene demo --App:DataFolder='{{dir}}/data' --Host:WindowScale=1 > '{{log}}' 2>&1 &
            PID=$!
            for i in $(seq 1 200); do grep -q "Window ready" '{{log}}' && break; sleep 0.05; done
            WID=$(timeout 20 xdotool search --sync --name Brightward | head -1)
            sleep 0.3
            at() { xdotool mousemove --window "$WID" $1 $2 click 1; sleep 0.15; }
            keys() { xdotool key --delay 30 "$@"; sleep 0.15; }
            at {{Centre(field)}}; xdotool type --delay 30 'abcdef'; keys Home shift+Right shift+Right; xdotool type 'X'; keys Return   # Xcdef
            at {{Centre(field)}}; keys ctrl+a; xdotool type 'Q'; keys Return                                                    # Q
            at {{Centre(show)}}
            at {{Centre(field)}}; xdotool type --delay 30 'wxyz'; keys ctrl+a ctrl+c End ctrl+v Return                          # QwxyzQwxyz
            at {{Centre(field)}}; keys ctrl+a ctrl+x Return                                                                     # (empty)
            at {{Centre(field)}}; keys ctrl+v Return                                                                            # QwxyzQwxyz
            at {{Centre(show)}}
            at {{Centre(field)}}; keys ctrl+a ctrl+x Return                                                                     # masked: nothing cut
            at {{Centre(field)}}; keys End shift+Home BackSpace Return                                                          # (empty)
            at {{Centre(field)}}; xdotool type 'ab'; keys Escape; xdotool type 'cd'; sleep 0.2
            at {{Centre(unlock)}}                                                                                               # ab
            sleep 0.4
            kill $PID; wait $PID 2>/dev/null
            cat '{{log}}'
            """;
        var run = HostExecutable.UnderXvfb(script, "1280x1100", TimeSpan.FromSeconds(120));

        Assert.False(run.timedOut, run.output);
        // Takes the word right after "with" from each unlock line, in the order printed; the
        // numbers stay strings.
        var lengths = run.output.Split('\n')
            .Where(l => l.Contains("Demo: unlock pressed with ", StringComparison.Ordinal))
            .Select(l => l.Split("Demo: unlock pressed with ")[1].Split(' ')[0])
            .ToList();
        // One length for each of the eight unlocks, so a missing or extra one fails as well. For
        // example, X replaces the two selected letters of abcdef and leaves 5, and Qwxyz pasted
        // after itself gives 10. The last 2 shows that "cd", typed after Escape, did not reach the
        // field.
        Assert.True(lengths.SequenceEqual(["5", "1", "10", "0", "10", "10", "0", "2"]),
            "lengths at each step: " + string.Join(", ", lengths) + "\n" + run.output);
    }
}
