using System.Globalization;
using Brightward.Engine;
using Brightward.Game.Scene;
using Brightward.Game.Shell;
using Brightward.Game.Tests.Turn;

namespace Brightward.Game.Tests.Faults;

/// <summary>
/// Hostile text typed into every input of the debug configuration of the real scene, then a fresh session started
/// from it and played on: a value that is not a number of the phone's format (or not a whole number above 0 for
/// the turns) is refused with "Invalid value!" and changes nothing, a number is taken as it is, and whatever was
/// taken, the wall and the turn loop go on without an error (the rig fails the test on any).
/// </summary>
public sealed class HostileConfigInputTests
{
    public static readonly TheoryData<string> Inputs = new()
    {
        "", " ", "abc", "NaN", "Infinity", "-Infinity", "∞", "1e39", "-1e39", "1e30", "-1e30", "1e-45", "-5", "0", "-0",
        "0.5", "3", "99999999999", "2147483647", "１２", "12😀", "' OR 1=1;--", "\"}]{", new string('9', 10_000), "0x10", "1,5",
    };

    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var field in new[] { "GapSize", "GapSpeed", "GapMaxShrinkingTime", "GapMinShrinkingTime", "NumTurns" })
            foreach (var input in Inputs) data.Add(field, input);
        return data;
    }

    static float Gap(PlayScene.Refs r, string field) => field switch
    {
        "GapSize" => r.borderWall.baseGapSize,
        "GapSpeed" => r.borderWall.maxGapSpeed,
        "GapMaxShrinkingTime" => r.borderWall.maxGapCollapseTime,
        _ => r.borderWall.minGapCollapseTime,
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Hostile_configuration_input_is_refused_or_taken_and_play_goes_on(string field, string typed)
    {
        using var rig = new PlayRig(numRounds: 2, settings: new Dictionary<string, string> { [PlayScene.DirectPlaySetting] = "false" });
        var config = rig.T.Scene.RootObjects.Single(o => o.name == "Config").GetComponent<ConfigController>()!;
        config.configCanvas!.SetActive(true);
        rig.Step();
        var input = rig.T.Scene.RootObjects.Single(o => o.name == "ConfigCanvas").GetComponentsInChildren<TextInput>(includeInactive: true)
            .Single(i => i.sceneObject.name == field + "Input");
        float gapBefore = field == "NumTurns" ? 0 : Gap(rig.Refs, field);
        int turnsBefore = rig.Gm.numRounds;
        // Lines from here on (the account screens log their missing pool at start).
        int logStart = rig.T.Log.Lines.Count;
        IEnumerable<(LogLevel level, string message)> Logged() => rig.T.Log.Lines.Skip(logStart);

        rig.T.Loop.UI.Focus(input);
        input.text = "";
        rig.T.Loop.UI.TypeText(typed);
        rig.T.Loop.UI.PressKey(UIKey.Enter);
        rig.Step();

        var culture = Platform.appInfo.culture;
        bool refused = Logged().Contains((LogLevel.Error, ConfigController.InvalidValueMessage));
        if (field == "NumTurns")
        {
            bool whole = int.TryParse(typed, NumberStyles.Integer, culture, out int n) && n > 0;
            Assert.Equal(!whole, refused);
            Assert.Equal(whole ? n : turnsBefore, rig.Gm.numRounds);
            if (!whole) Assert.Equal(turnsBefore.ToString(culture), input.text);
        }
        else
        {
            bool number = float.TryParse(typed, NumberStyles.Float, culture, out float v) && float.IsFinite(v);
            Assert.Equal(!number, refused);
            Assert.Equal(number ? v : gapBefore, Gap(rig.Refs, field));
            if (!number) Assert.Equal(gapBefore.ToString(culture), input.text);
        }

        // A fresh session in the puck arm with whatever is in effect now: turns start, the wall moves, nothing throws.
        if (rig.Gm.numRounds > 1000) rig.Gm.numRounds = 2;
        config.StartGame(ExperimentMode.GameOnly);
        rig.Step(400);
        Assert.Equal(GameMode.Phase2, rig.Gm.curGameMode);
        Assert.DoesNotContain(Logged(), l => l.level == LogLevel.Error && l.message != ConfigController.InvalidValueMessage);
    }
}
