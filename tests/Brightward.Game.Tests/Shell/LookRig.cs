using System.Numerics;
using Brightward.Engine;
using Brightward.Game.Field;
using Brightward.Game.Pieces;
using Brightward.Game.Progression;
using Brightward.Game.Scene;
using Brightward.Game.Tests.Turn;

namespace Brightward.Game.Tests.Shell;

/// <summary>
/// The whole play scene in a puck mode, headless at the window's 540 x 960, played as a participant plays it: the
/// start button, then each turn a flick by touch from the puck towards the wall's first gap (or, in the ricochet
/// field, towards the nearest flower). What is drawn is read back as screen rectangles (pixels, y down).
/// </summary>
public sealed class LookRig : IDisposable
{
    public PlayRig Play { get; }
    public PlayScene.Refs Refs => Play.Refs;
    public BorderWallController Wall => Refs.borderWall;
    public PuckController Puck => Refs.puck!;

    public LookRig(GameMode mode, int seed = 11, IReadOnlyDictionary<string, string>? more = null)
    {
        var settings = new Dictionary<string, string> { [PlayScene.InitialModeSetting] = mode.ToString() };
        if (more != null) foreach (var (k, v) in more) settings[k] = v;
        Play = new PlayRig(40, seed: seed, settings: settings);
        Play.PressStart();
    }

    public static Camera Cam => Camera.main!;

    /// <summary>A world box (centre and full size) on the screen.</summary>
    public static Rect Screen(Vector2 centre, Vector2 size)
    {
        var a = Cam.WorldToScreenPoint(new Vector3(centre - size / 2, 0));
        var b = Cam.WorldToScreenPoint(new Vector3(centre + size / 2, 0));
        return Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    /// <summary>Where a sprite is drawn (turned sprites by the box round their turned corners).</summary>
    public static Rect Drawn(SpriteRenderer sr)
    {
        var o = sr.sceneObject;
        var s = o.lossyScale;
        var size = (sr.size ?? Vector2.One) * new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y));
        float turn = o.eulerAngles.Z * MathF.PI / 180f;
        float c = MathF.Abs(MathF.Cos(turn)), n = MathF.Abs(MathF.Sin(turn));
        var turned = new Vector2(size.X * c + size.Y * n, size.X * n + size.Y * c);
        var centre = new Vector2(o.position.X, o.position.Y) + (new Vector2(0.5f, 0.5f) - sr.pivot) * size;
        return Screen(centre, turned);
    }

    public void Step(int frames = 1) => Play.Step(frames);

    /// <summary>Waits for the turn's puck to unlock; false when the turn ends first (or no turn comes).</summary>
    public bool WaitForPuck(int maxFrames = 400)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (Puck.sceneObject.activeInHierarchy && !Puck.locked && !Puck.activeShot) return true;
            Step();
        }
        return false;
    }

    /// <summary>A flick by touch: press on the puck, two moves along <paramref name="direction"/>, release.</summary>
    public void Flick(Vector2 direction)
    {
        var p = Puck.transform.position;
        var d = Vector2.Normalize(direction);
        Play.Press(p);
        Play.MoveTo(p + new Vector3(d * 0.5f, 0));
        Play.MoveTo(p + new Vector3(d * 1.2f, 0));
        Play.Release();
    }

    /// <summary>Where this turn's flick goes: the first gap's middle, or the nearest flower in the ricochet field.</summary>
    public Vector2 Aim()
    {
        var p = Puck.transform.position;
        var from = new Vector2(p.X, p.Y);
        if (RicochetFieldController.Instance is { } field && Play.Gm.curGameMode == GameMode.Ricochet)
        {
            var flowers = field.pickupsOnField.Where(f => f.activeInHierarchy).Select(f => new Vector2(f.position.X, f.position.Y)).ToList();
            if (flowers.Count > 0) return flowers.OrderBy(f => Vector2.Distance(f, from)).First() - from;
        }
        var gap = Wall.GetAimingLinePosition();
        return new Vector2(gap.X, gap.Y) - from;
    }

    public void Dispose() => Play.Dispose();
}
