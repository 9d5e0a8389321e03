/*
 * Checks that tunable fields get their values from the tuning, in two ways. The first test answers
 * a single "Tuning:" setting, builds one component and reads the field that setting should reach.
 * The second loads the play scene with no tuning settings, builds a bare component of the same
 * type beside each listed piece, and compares the listed fields by reflection. Platform.setting
 * must be assigned before anything is built, because the components take their values as they are
 * built.
 */
using System.Collections;
using System.Reflection;
using Brightward.Engine;
using Brightward.Game.Field;
using Brightward.Game.Pieces;
using Brightward.Game.Progression;
using Brightward.Game.Scene;
using Brightward.Game.Sessions;
using Brightward.Game.Shell;
using Brightward.Game.Turn;

namespace Brightward.Game.Tests.Wiring;

/// <summary>
/// Each tunable has one value: the tuning's. A component built on its own (as a test builds it) starts from the
/// tuning, a study's "Tuning:" setting reaches it, and the scene gives its pieces nothing else.
/// </summary>
public sealed class ComponentTuningTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case has its own loop,
    /// and Dispose ends its scene.
    /// </summary>
    readonly GameTestLoop t = new();

    public void Dispose() => t.EndScene();

    /// <summary>A setting, the component that takes it, and the field it lands in.</summary>
    public static TheoryData<string, string, Func<GameTestLoop, object>> SettingRows => new()
    {
        { "numRounds", "7", l => l.Add<GameManager>().numRounds },
        { "minReactionTestTime", "0.33", l => l.Add<GameManager>().minReactionTestTime },
        { "baselineMeasurementCount", "9", l => l.Add<ReactionTimeTracker>().baselineMeasurementCount },
        { "faceAnimationTime", "0.37", l => l.Add<FaceController>().animationTime },
        { "minGapSpeed", "0.61", l => l.Add<BorderWallController>(active: false).minGapSpeed },
        { "baseLineDistance", "2.9", l => l.Add<MedallionPlacementController>().baseLineDistance },
        { "tapRadius", "0.71", l => l.Add<TapTargetController>().tapRadius },
        { "forceFactor", "12.5", l => l.Add<PuckController>(active: false).forceFactor },
        { "numObstacles", "4", l => l.Add<RicochetFieldController>().numObstacles },
        { "pickupPoints", "7.5", l => l.Add<PointPickupController>().pointValue },
    };

    [Theory]
    [MemberData(nameof(SettingRows))]
    public void A_component_built_on_its_own_takes_the_tuning_setting(string key, string value, Func<GameTestLoop, object> build)
    {
        // Only the key under test gets an answer; every other setting reads as null and so counts
        // as not set.
        Platform.setting = k => k == "Tuning:" + key ? value : null;

        // The row's function builds the component and reads its field in one go, with no frame
        // stepped in between.
        var field = build(t);

        // The comparison is on text, so a row must spell its value as .NET prints it: "7.5"
        // matches, "7.50" would not. The invariant culture keeps the decimal point whatever the
        // machine's language.
        Assert.Equal(value, Convert.ToString(field, System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>The tuned fields of each piece the scene builds.</summary>
    static readonly (Func<PlayScene.Refs, object> piece, string[] fields)[] Pieces =
    {
        (r => r.gameManager, new[] { "numRounds", "newRoundDelay", "gameStartDelay", "minReactionTestTime", "autoAdvanceTime", "facePlacementPadding", "minDistanceBetweenFaces" }),
        (r => r.gameManager.GetComponent<ReactionTimeTracker>()!, new[] { "baselineMeasurementCount" }),
        (r => r.gameManager.smileyFace!.GetComponent<FaceController>()!, new[] { "animationTime" }),
        (r => r.borderWall, new[] { "topLeftCorner", "botRightCorner", "innerBackgroundOffset", "cornerAnimationLength", "maxNumGaps", "minNumGaps",
            "numGapThresholds", "minGapSpeed", "maxGapSpeed", "successesAtMaxGapSpeed", "moveClockwise", "baseGapSize", "minGapCollapseTime",
            "maxGapCollapseTime", "reactionTimeMultiplierForCollapseTime", "gapExpandTime", "wallCount", "wallBounciness" }),
        (r => r.medallions, new[] { "baseLineDistance", "medallionCollectDistance", "coinCollectionThreshold", "minMedallionSpacing",
            "minMedallionsPerTurn", "fillerMedallionThreshold", "angleRange", "addedSegmentSize", "lineAttempts", "numMedallionsPerTurn",
            "medallionSpacing", "minTimeBetweenPlacements", "maxTimeBetweenPlacements", "medallionPerimeterOffset", "starProbabilities",
            "starValues", "starSprites", "timeBetweenPlacements" }),
        (r => r.tapTarget, new[] { "medallionCollectionTime", "tapRadius", "reactionBonus" }),
        (r => r.inputManager, new[] { "swipeMagnitudeFloor" }),
        (r => r.startPanel.button!.GetComponent<Throb>()!, new[] { "startScale", "endScale", "timeToScaleUp", "timeToScaleDown" }),
        (r => r.puck!, new[] { "forceFactor", "bonusForce", "stopThreshold", "ballLifeTime", "swipeTime", "squishTime", "squishAmount",
            "maxViewsOfAimingLine", "coinBonus", "circleSpeedColors", "rocketFireElementsMaxParticles", "minParticleSizeMultiplier",
            "maxParticleSizeMultiplier", "wallHitMedallionArea" }),
        (r => r.puck!.GetComponentInChildren<ShinePuck>(includeInactive: true)!, new[] { "minX", "maxX", "minY", "maxY", "shineSpeed" }),
        (r => r.puck!.GetComponentInChildren<AimingLineMasker>(includeInactive: true)!, new[] { "maxWidgetYScale", "widgetAppearanceSpeed", "lineLength" }),
        (r => r.puck!.wallHitMedallion!.GetComponent<PickUpMedallion>()!, new[] { "collectAnimationTime", "verticalDistance", "riseCeiling" }),
        (r => r.gameManager.sceneObject.scene!.Find("ScorePopUps")!.GetComponent<ScoreFactoryController>()!, new[] { "minBounds", "maxBounds", "popUpBounds" }),
        (r => Find<PauseController>(r), new[] { "pauseThreshold" }),
        (r => Find<InstructionsController>(r), new[] { "turnsBeforeShow" }),
        (r => Find<BackgroundController>(r), new[] { "dayHSV", "nightHSV" }),
        (r => Find<PlaymatController>(r), new[] { "phase2WidthMultiplier", "phase2HeightMultiplier" }),
        (r => Find<SettingsController>(r), new[] { "phase1Color", "phase2Color" }),
        (r => Find<ConfigController>(r), new[] { "testMode" }),
        (r => Find<ButterflyEffect>(r), new[] { "numButterflies", "travelTime", "gapBetweenButterflies" }),
        (r => Find<CelebrationController>(r), new[] { "butterflyStart" }),
    };

    /// <summary>
    /// A new tunable is covered only once its name is added to the Pieces table; fields not listed
    /// there are not compared.
    /// </summary>
    [Fact]
    public void The_scene_gives_its_pieces_the_values_they_are_built_with()
    {
        // Direct play and Phase2 choose how the scene starts. The null for all other keys leaves
        // the tuning at its own values, for the scene and the bare components alike.
        Platform.setting = k => k switch { PlayScene.DirectPlaySetting => "true", PlayScene.InitialModeSetting => "Phase2", _ => null };
        t.Loop.RegisterScene(0, PlayScene.Build);
        t.Loop.LoadSceneNow(0);
        var refs = PlayScene.Current!;

        // Differences are gathered rather than asserted one at a time, so a single run names every
        // field that is off.
        var differing = new List<string>();
        foreach (var (piece, fields) in Pieces)
        {
            // The runtime type of the piece is used below, so the bare component matches it even
            // though the table hands it over as a plain object.
            var built = piece(refs);
            // The same component type on a switched-off object: its own starting values, from the tuning.
            var bare = t.Object("bare", active: false).AddComponent((Component)Activator.CreateInstance(built.GetType())!);
            foreach (var name in fields)
            {
                // Names are looked up as public instance fields. A renamed or hidden field, or one
                // turned into a property, throws here, so a stale name in the table fails the test
                // instead of being passed over.
                var f = built.GetType().GetField(name, BindingFlags.Public | BindingFlags.Instance)
                    ?? throw new Xunit.Sdk.XunitException($"{built.GetType().Name} has no field {name}");
                if (!Same(f.GetValue(built), f.GetValue(bare))) differing.Add($"{built.GetType().Name}.{name}: scene {f.GetValue(built)}, own {f.GetValue(bare)}");
            }
        }
        Assert.Empty(differing);
    }

    /// <summary>
    /// Searches switched-off objects too, since a piece may be inactive when the scene has just
    /// loaded. A missing piece throws with its type name, which is clearer than a null further on.
    /// </summary>
    static object Find<T>(PlayScene.Refs r) where T : class =>
        r.gameManager.sceneObject.scene!.FindComponent<T>(includeInactive: true) ?? throw new Xunit.Sdk.XunitException($"no {typeof(T).Name} in the scene");

    /// <summary>
    /// Arrays have to be compared element by element, because Equals on two arrays only asks
    /// whether they are the same object; the scene's and the bare component's arrays may be
    /// separate ones with equal contents. Order and length count, and numbers must match exactly.
    /// Strings are sequences too but go to Equals, as do single values and nulls, so null against
    /// an array is a difference.
    /// </summary>
    static bool Same(object? a, object? b) =>
        a is IEnumerable x && b is IEnumerable y && a is not string ? x.Cast<object>().SequenceEqual(y.Cast<object>()) : Equals(a, b);
}
