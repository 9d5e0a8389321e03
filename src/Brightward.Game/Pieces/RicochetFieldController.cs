using System.Globalization;
using System.Numerics;
using Brightward.Engine;
using Brightward.Game.Events;
using Brightward.Game.Progression;
using Brightward.Game.Turn;
using Brightward.Game.Scene;

namespace Brightward.Game.Pieces;

/// <summary>
/// The ricochet field: obstacles the puck bounces off and flower pickups that give points and grow back
/// elsewhere. Built once when the mode is entered; the pickups refill every frame of the mode. Points are
/// counted in the turn loop's <c>score</c> and shown with pooled "+ N" pop-ups.
/// </summary>
public sealed class RicochetFieldController : Component
{
    /// <summary>Tries before a crowded box takes the last candidate anyway.</summary>
    public const int MaxPlacementAttempts = 200;

    public static RicochetFieldController? Instance
    {
        get => GameProcess.Current.instances.ricochetField;
        private set => GameProcess.Current.instances.ricochetField = value;
    }

    public GameManager? gameManager;

    public Template[] obstacleTemplates = Array.Empty<Template>();
    public Template? pickupTemplate;
    public int numObstacles = PuckTuning.numObstacles, numPickups = PuckTuning.numPickups;

    /// <summary>Seconds between two refill checks.</summary>
    public float pickupRefillTime = PuckTuning.pickupRefillTime;

    /// <summary>The box in which obstacles and pickups are placed.</summary>
    public float minObstacleX = PuckTuning.minObstacleX, maxObstacleX = PuckTuning.maxObstacleX, minObstacleY = PuckTuning.minObstacleY, maxObstacleY = PuckTuning.maxObstacleY;

    public SceneObject[] obstaclesOnField = Array.Empty<SceneObject>();
    public SceneObject[] pickupsOnField = Array.Empty<SceneObject>();
    public float pickupRefillTimer;

    public Text? scoreText;

    /// <summary>Template of the point pop-up, the first element of the pool.</summary>
    public ScorePointAnimationController? scorePointAnimation;
    public List<ScorePointAnimationController> pointAnimationObjectPool = new();

    bool built;

    GameManager? Gm => gameManager ?? GameManager.Instance;

    protected override void OnCreated() => Instance ??= this;

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnEnabled() => GameModeChangedEvent.Instance.Subscribe(this, ChangeGameMode);

    protected override void OnDisabled() => GameModeChangedEvent.Instance.Unsubscribe(this, ChangeGameMode);

    /// <summary>The turn loop enters its initial mode directly, without the event: look once at the start.</summary>
    protected override void OnFirstRun()
    {
        if (Gm?.curGameMode == GameMode.Ricochet && !built) SetUp();
    }

    void ChangeGameMode(GameMode newGameMode, int turns)
    {
        if (newGameMode == GameMode.Ricochet) SetUp();
    }

    /// <summary>Entering the mode: obstacles, a fresh refill interval, the pop-up pool, then the pickups.</summary>
    public void SetUp()
    {
        built = true;
        CreateObstacles();
        pickupRefillTimer = 0;
        if (scorePointAnimation != null)
        {
            scorePointAnimation.sceneObject.SetActive(false);
            pointAnimationObjectPool = new List<ScorePointAnimationController> { scorePointAnimation };
        }
        CreatePickups();
        ShowScore();
    }

    protected override void OnFrame()
    {
        if (!built || Gm?.curGameMode != GameMode.Ricochet) return;
        UpdatePickups();
    }

    public void CreateObstacles()
    {
        var made = new List<SceneObject>();
        obstaclesOnField = Array.Empty<SceneObject>();
        for (int i = 0; i < numObstacles && obstacleTemplates.Length > 0; i++)
        {
            var template = obstacleTemplates[Rng.Range(0, obstacleTemplates.Length)];
            var copy = template.Instantiate(sceneObject.scene!, null, null, active: false);
            obstaclesOnField = made.ToArray();
            var p = FindObjectPlacement();
            copy.position = new Vector3(p, 0);
            copy.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Rng.value * MathF.PI);
            copy.SetActive(true);
            made.Add(copy);
        }
        obstaclesOnField = made.ToArray();
    }

    public void CreatePickups()
    {
        var made = new List<SceneObject>();
        pickupsOnField = Array.Empty<SceneObject>();
        for (int i = 0; i < Math.Max(0, numPickups) && pickupTemplate != null; i++)
        {
            // The pickups made so far are on the field already: the next keeps its distance from them.
            pickupsOnField = made.ToArray();
            var p = GetRandomObjectPlacement();
            made.Add(pickupTemplate.Instantiate(sceneObject.scene!, null, new Vector3(p, 0)));
        }
        pickupsOnField = made.ToArray();
    }

    /// <summary>At most one taken pickup comes back per refill interval, somewhere away from the puck.</summary>
    public void UpdatePickups()
    {
        pickupRefillTimer += GameTime.deltaTime;
        if (pickupRefillTimer <= pickupRefillTime) return;
        foreach (var pickup in pickupsOnField)
        {
            if (pickup.IsDestroyed || pickup.activeSelfFlag) continue;
            pickup.position = new Vector3(GetRandomObjectPlacement(), 0);
            pickup.SetActive(true);
            break;
        }
        pickupRefillTimer = 0;
    }

    Vector2 Candidate() => new(Rng.Range(minObstacleX, maxObstacleX), Rng.Range(minObstacleY, maxObstacleY));

    float MinDistance => Gm?.minDistanceBetweenFaces ?? 1f;

    /// <summary>A place at least half the face distance from every obstacle and the face distance from the happy face.</summary>
    public Vector2 FindObjectPlacement()
    {
        var happy = Gm?.smileyFace?.position;
        Vector2 c = Candidate();
        for (int attempt = 0; attempt < MaxPlacementAttempts; attempt++, c = Candidate())
        {
            bool ok = true;
            foreach (var o in obstaclesOnField)
                if (Vector2.Distance(c, Flat(o.position)) < MinDistance / 2) { ok = false; break; }
            if (ok && happy is Vector3 h && Vector2.Distance(c, Flat(h)) < MinDistance) ok = false;
            if (ok) return c;
        }
        return c;
    }

    /// <summary>Clear room round a pickup: from an obstacle's centre, and from another pickup's.</summary>
    public float pickupObstacleClearance = 0.75f, pickupSpacing = 0.7f;

    /// <summary>
    /// A place at least the face distance from the puck, and clear of the obstacles and of the pickups on the field,
    /// so a flower never lies on a bumper or on another flower. The puck counts only once it is on the field: before
    /// the first turn it waits switched off at the origin, and keeping away from there would crowd every flower into
    /// the field's corners. A crowded box settles for the puck's distance alone in its last quarter of attempts.
    /// </summary>
    public Vector2 GetRandomObjectPlacement()
    {
        var puckObject = Gm?.puck;
        Vector3? puck = puckObject is { activeInHierarchy: true } ? puckObject.position : null;
        Vector2 c = Candidate();
        for (int attempt = 0; attempt < MaxPlacementAttempts; attempt++, c = Candidate())
        {
            if (puck is Vector3 p && Vector2.Distance(c, Flat(p)) < MinDistance) continue;
            if (attempt < MaxPlacementAttempts * 3 / 4 && !ClearOfField(c)) continue;
            return c;
        }
        return c;
    }

    /// <summary>
    /// Before each physics step, so ahead of the trigger: a flower where the turn has just put the puck would be
    /// picked up before any flick. While the puck waits for its flick, such a flower grows back elsewhere.
    /// </summary>
    protected override void OnPhysicsStep()
    {
        if (built && Gm?.curGameMode == GameMode.Ricochet) MoveFlowersFromThePuck();
    }

    void MoveFlowersFromThePuck()
    {
        var puck = Gm?.puck;
        if (puck is not { activeInHierarchy: true } || puck.GetComponent<PuckController>() is not { activeShot: false }) return;
        var at = Flat(puck.position);
        foreach (var f in pickupsOnField)
        {
            if (f.IsDestroyed || !f.activeSelfFlag || Vector2.Distance(at, Flat(f.position)) >= pickupSpacing) continue;
            f.SetActive(false);
            f.position = new Vector3(GetRandomObjectPlacement(), 0);
            f.SetActive(true);
        }
    }

    bool ClearOfField(Vector2 c)
    {
        foreach (var o in obstaclesOnField)
            if (!o.IsDestroyed && Vector2.Distance(c, Flat(o.position)) < pickupObstacleClearance) return false;
        foreach (var f in pickupsOnField)
            if (f != null && !f.IsDestroyed && f.activeSelfFlag && Vector2.Distance(c, Flat(f.position)) < pickupSpacing) return false;
        return true;
    }

    /// <summary>Adds ricochet points and shows them rising from the puck.</summary>
    public void ScorePoints(float pointsScored)
    {
        var gm = Gm;
        if (gm != null) gm.score += pointsScored;
        ShowScore();
        if (scorePointAnimation == null) return;
        ScorePointAnimationController? popUp = null;
        foreach (var p in pointAnimationObjectPool)
            if (!p.IsDestroyed && !p.sceneObject.activeSelfFlag) { popUp = p; break; }
        if (popUp == null)
        {
            var copy = Template.Copy(scorePointAnimation.sceneObject, scorePointAnimation.sceneObject.parent);
            popUp = copy.GetComponent<ScorePointAnimationController>();
            if (popUp == null) return;
            pointAnimationObjectPool.Add(popUp);
        }
        popUp.sceneObject.SetActive(true);
        var puck = gm?.puck?.position ?? Vector3.Zero;
        var screen = Camera.main?.WorldToScreenPoint(puck) ?? puck;
        popUp.ScorePoints(PopUpStart(popUp, new Vector2(screen.X, screen.Y)), pointsScored);
    }

    /// <summary>
    /// Where a pop-up starts (screen pixels, y down): at the puck, moved in so that the whole text and its slide
    /// upward stay inside the wall and below the points shown at the field's top.
    /// </summary>
    public Vector2 PopUpStart(ScorePointAnimationController popUp, Vector2 at)
    {
        var cam = Camera.main;
        if (cam == null) return at;
        var area = Field.BorderWallController.playAreaRect;
        var a = cam.WorldToScreenPoint(new Vector3(area.xMin, area.yMax, 0));
        var b = cam.WorldToScreenPoint(new Vector3(area.xMax, area.yMin, 0));
        float scale = popUp.GetComponent<UIRect>()?.canvas?.scaleFactor ?? 1f;
        var size = (popUp.GetComponent<UIRect>()?.sizeDelta ?? Vector2.Zero) * scale;
        float rise = popUp.slideUpTime * popUp.slideUpSpeed * scale;
        float top = a.Y;
        if (scoreText?.GetComponent<UIRect>() is { } board) top = MathF.Max(top, board.screenRect.yMax);
        float x = Math.Clamp(at.X, a.X + size.X / 2, MathF.Max(a.X + size.X / 2, b.X - size.X / 2));
        float y = Math.Clamp(at.Y, top + size.Y / 2 + rise, MathF.Max(top + size.Y / 2 + rise, b.Y - size.Y / 2));
        return new Vector2(x, y);
    }

    void ShowScore()
    {
        if (scoreText != null) scoreText.text = ((long)MathF.Floor(Gm?.score ?? 0)).ToString(CultureInfo.InvariantCulture);
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
