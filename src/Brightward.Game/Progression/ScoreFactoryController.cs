using System.Globalization;
using System.Numerics;
using Brightward.Engine;
using Brightward.Game.Events;
using Brightward.Game.Motion;

namespace Brightward.Game.Progression;

/// <summary>
/// A "+N" pop-up where each win happened. A win close to a pop-up is added into it; a speed bonus gets its own,
/// larger pop-up with a line of praise. Pop-ups are pooled and never destroyed.
/// </summary>
public sealed partial class ScoreFactoryController : Component
{
    /// <summary>Template of a pop-up: child 0 is the number, child 2 a line of praise. Kept switched off.</summary>
    public SceneObject? scoreObject;

    /// <summary>Scale of the speed-bonus pop-up at full size.</summary>
    public float expansionMultiplier = ProgressionTuning.expansionMultiplier;

    /// <summary>A win closer than this to a pop-up is added into it.</summary>
    public float condenseDistance = ProgressionTuning.condenseDistance;

    /// <summary>Speed bonuses of at least this many medallions show <see cref="extraText"/>.</summary>
    public int extraTextThreshold = ProgressionTuning.extraTextThreshold;

    public string extraText = ProgressionTuning.extraText;
    public string regularText = ProgressionTuning.regularText;

    /// <summary>The speed-bonus pop-up is placed inside this rectangle.</summary>
    public Vector2 minBounds = ProgressionTuning.minBounds, maxBounds = ProgressionTuning.maxBounds;

    public Color speedBonusColor = ProgressionTuning.speedBonusColor;
    public Color standardScoreColor = ProgressionTuning.standardScoreColor;

    /// <summary>The one speed-bonus pop-up, a copy of the template.</summary>
    public SceneObject? speedBonusObject;

    /// <summary>Pool of ordinary pop-ups.</summary>
    public List<SceneObject> scoreObjects = new();

    /// <summary>The last started pop-up routine.</summary>
    Routine? medallionReceivedRoutine;

    /// <summary>The running routine of each ordinary pop-up, so a merged win restarts its pop-up's timing.</summary>
    readonly Dictionary<SceneObject, Routine> popUpRoutines = new();

    /// <summary>Where the pop-up copies are placed in the hierarchy.</summary>
    SceneObject? PopUpParent => scoreObject?.parent;

    protected override void OnEnabled() => ScoreEvent.Instance.Subscribe(this, ShowMedallionsReceived);

    protected override void OnDisabled() => ScoreEvent.Instance.Unsubscribe(this, ShowMedallionsReceived);

    protected override void OnFirstRun()
    {
        if (scoreObject == null) return;
        speedBonusObject = Template.Copy(scoreObject, PopUpParent, new Vector3(1000, 0, 0));
        speedBonusObject.SetActive(false);
    }

    /// <summary>
    /// Where ordinary pop-ups may stand (world units), or none: a win in a gap or beyond the wall shows its "+N"
    /// just inside the wall, where it is seen whole and never over the head-up strip or the settings strip.
    /// </summary>
    public Rect? popUpBounds = ProgressionTuning.popUpBounds;

    Vector2 ClampToBounds(Vector2 p) =>
        popUpBounds is { } r ? new Vector2(Math.Clamp(p.X, r.xMin, r.xMax), Math.Clamp(p.Y, r.yMin, r.yMax)) : p;

    public void ShowMedallionsReceived(int medallionsReceived, Vector2 medallionPosition, bool bonusScore, bool wallHit)
    {
        if (bonusScore)
        {
            StartRoutine(ShowSpeedBonus(medallionsReceived, medallionPosition));
            return;
        }
        var at = new Vector3(ClampToBounds(medallionPosition), 0);
        foreach (var popUp in scoreObjects)
        {
            if (popUp.IsDestroyed || Vector3.Distance(popUp.position, at) >= condenseDistance) continue;
            int number = medallionsReceived;
            if (popUp.activeSelfFlag) number += ShownNumber(popUp);
            else popUp.SetActive(true);
            Show(popUp, number, at);
            return;
        }
        var fresh = GetScoreObject();
        if (fresh == null) return;
        Show(fresh, medallionsReceived, at);
    }

    void Show(SceneObject popUp, int number, Vector3 at)
    {
        SetNumber(popUp, number);
        popUp.position = at;
        // A merged win restarts the pop-up's timing; the older routine would otherwise hide the new total early.
        if (popUpRoutines.TryGetValue(popUp, out var earlier)) StopRoutine(earlier);
        medallionReceivedRoutine = StartRoutine(MedallionReceivedRoutine(popUp));
        popUpRoutines[popUp] = medallionReceivedRoutine;
    }

    IEnumerator<Wait?> MedallionReceivedRoutine(SceneObject scoreGO)
    {
        yield return Wait.For(TweenAction.ScaleObject(scoreGO, scoreGO.localScale, Vector3.One, 0.1f, "easeineaseout", false, false, false, false));
        yield return Wait.Seconds(1.2f);
        yield return Wait.For(TweenAction.ScaleObject(scoreGO, scoreGO.localScale, Vector3.Zero, 0.1f, "easeineaseout", false, false, false, false));
        scoreGO.SetActive(false);
        popUpRoutines.Remove(scoreGO);
    }

    /// <summary>The first hidden pop-up, shown; otherwise a new copy of the template without its praise line.</summary>
    SceneObject? GetScoreObject()
    {
        foreach (var popUp in scoreObjects)
        {
            if (popUp.IsDestroyed || popUp.activeSelfFlag) continue;
            popUp.SetActive(true);
            return popUp;
        }
        if (scoreObject == null) return null;
        var made = Template.Copy(scoreObject, PopUpParent);
        made.SetActive(true);
        if (Line(made, 2) is { } praise) praise.enabled = false;
        scoreObjects.Add(made);
        return made;
    }

    static TextLabel? Line(SceneObject popUp, int child) =>
        popUp.childCount > child ? popUp.GetChild(child).GetComponent<TextLabel>() : null;

    static void SetNumber(SceneObject popUp, int number)
    {
        if (Line(popUp, 0) is { } label) label.text = "+" + number.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The number a pop-up shows: its text from the second character on, after the "+".</summary>
    static int ShownNumber(SceneObject popUp)
    {
        var text = Line(popUp, 0)?.text ?? "";
        return text.Length > 1 && int.TryParse(text.AsSpan(1), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 0;
    }
}
