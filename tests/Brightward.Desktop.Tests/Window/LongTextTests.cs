using Brightward.Desktop.Tests.Journey;
using Brightward.Engine;

namespace Brightward.Desktop.Tests.Window;

/// <summary>A text longer than its field scrolls inside the field's margins, at its end and at its start.</summary>
[Collection(WindowCollection.Name)]
public sealed class LongTextTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("bw-longtext-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [SkippableFact]
    public void A_long_address_scrolls_inside_the_field_and_keeps_its_margins()
    {
        var missing = HostExecutable.MissingForWindow(needXdotool: true);
        Skip.If(missing != null, missing);
        using var app = LiveApp.Start(Path.Combine(dir, "data"), Path.Combine(dir, "work"), []);
        app.WaitForScreen(JourneyScreens.Registration, ParticipantSteps.ScreenWait, "the registration screen");
        var field = JourneyScreens.EmailField;
        // The margins between the field's edge line and its text, in the middle band of the field where text stands.
        var band = new Rect(field.x, field.y + field.height * 0.25f, field.width, field.height * 0.5f);
        var left = new Rect(band.x + 3, band.y, 9, band.height);
        var right = new Rect(band.xMax - 12, band.y, 9, band.height);

        app.TypeInto(field, "a.very.long.participant.address.for.testing@some-department.example.org");
        // The caret blinks: a change of its size is still rest.
        var atEnd = app.WaitForSteady(band, TimeSpan.FromSeconds(0.6), TimeSpan.FromSeconds(5), "the field at rest", tolerance: 120);
        app.Key("Home");
        var atStart = app.WaitForScreen(s => s.Differences(atEnd, band) > 200, TimeSpan.FromSeconds(5), "the field scrolled to its start");

        foreach (var (shot, where) in new[] { (atEnd, "at the end"), (atStart, "at the start") })
        {
            Assert.True(shot.Count(band, Shot.Ink) > 400, $"no text in the field {where}");
            Assert.True(shot.Count(left, Shot.Ink) == 0, $"text in the left margin {where}");
            Assert.True(shot.Count(right, Shot.Ink) == 0, $"text in the right margin {where}");
        }
    }
}
