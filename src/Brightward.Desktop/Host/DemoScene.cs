using System.Globalization;
using System.Numerics;
using Brightward.Engine;

namespace Brightward.Desktop.Host;

/// <summary>
/// A scene that shows what the host draws and routes: the sky, faces, the puck with sparkles, medallions
/// (one turning about x, so it foreshortens), a star field seen through a coin-shaped mask, a field label,
/// and a sign-in panel with a password field, a show/hide switch, a strength bar, a button and a result text.
/// </summary>
public static partial class DemoScene
{
    public const int Index = 0;

    /// <summary>The camera's colour: the day sky at the top of the screen.</summary>
    public static readonly Color SkyColor = Color.FromHex("#8CCBF0");
    /// <summary>Where the puck's centre is in the world, and how big it is.</summary>
    public static readonly Vector2 PuckPosition = new(-1.15f, 0.8f);
    /// <summary>Where the coin-shaped window onto the night sky is.</summary>
    public static readonly Vector2 WindowPosition = new(1.15f, 0.8f);
    public const float PuckSize = 1.1f;
    public const float OrthographicSize = 5f;

    /// <summary>Tints the neutral sky picture (lightest grey-blue at the top) to the camera's colour there.</summary>
    static readonly Color SkyTint = new(SkyColor.r / (0xD9 / 255f), SkyColor.g / (0xDF / 255f), 1f);

    public const string IdleResult = "Nothing unlocked yet.";

    public static void Register(GameLoop loop) => loop.RegisterScene(Index, Build);

    public static void Build(Scene scene)
    {
        var cam = scene.CreateObject("Main Camera");
        cam.localPosition = new Vector3(0, 0, -10);
        var camera = cam.AddComponent<Camera>();
        camera.orthographicSize = OrthographicSize;
        camera.backgroundColor = SkyColor;

        BuildField(scene);
        BuildUi(scene);
    }

    static SceneObject Sprite(Scene scene, string name, string sprite, Vector2 at, Vector2 size, int order, Color? color = null)
    {
        var o = scene.CreateObject(name);
        o.localPosition = new Vector3(at, 0);
        var r = o.AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        r.size = size;
        r.sortingOrder = order;
        if (color is Color c) r.color = c;
        return o;
    }

    static void BuildField(Scene scene)
    {
        // The neutral sky picture tinted so its top meets the camera's colour and it brightens towards the horizon.
        Sprite(scene, "Sky", "sky", Vector2.Zero, new Vector2(2 * OrthographicSize * 540f / 960f + 0.1f, 2 * OrthographicSize + 0.1f), -100, SkyTint);
        Sprite(scene, "Sun", "sun", new Vector2(1.8f, 4.1f), new Vector2(1.1f, 1.1f), -90);
        Sprite(scene, "Cloud A", "cloud_1", new Vector2(-1.7f, 3.45f), new Vector2(1.9f, 0.95f), -80);
        Sprite(scene, "Cloud B", "cloud_2", new Vector2(1.55f, 3.55f), new Vector2(1.4f, 0.7f), -80, Color.white.WithAlpha(0.9f));

        var title = scene.CreateObject("Title");
        title.localPosition = new Vector3(0f, 4.3f, 0);
        var label = title.AddComponent<TextLabel>();
        label.text = "Brightward";
        label.fontSize = 0.5f;
        label.bold = true;
        label.color = Color.white;

        Sprite(scene, "Happy face", "face_happy", new Vector2(-1.2f, 2.6f), new Vector2(1.35f, 1.35f), 10);
        Sprite(scene, "Angry face", "face_angry", new Vector2(1.2f, 2.6f), new Vector2(1.35f, 1.35f), 10);
        var hint = scene.CreateObject("Hint");
        hint.localPosition = new Vector3(0, 1.68f, 0);
        var hintLabel = hint.AddComponent<TextLabel>();
        hintLabel.text = "Tap the face that smiles";
        hintLabel.fontSize = 0.26f;
        hintLabel.color = new Color(0.13f, 0.22f, 0.36f);

        var puck = Sprite(scene, "Puck", "puck", PuckPosition, new Vector2(PuckSize, PuckSize), 20);
        var sparkle = scene.CreateObject("Sparkles");
        sparkle.localPosition = new Vector3(PuckPosition, 0);
        var fx = sparkle.AddComponent<ParticleEffect>();
        fx.sprite = "particle_soft";
        fx.rate = 26;
        fx.emitterRadius = 0.62f;
        fx.speedMin = 0.15f; fx.speedMax = 0.5f;
        fx.lifetimeMin = 0.7f; fx.lifetimeMax = 1.3f;
        fx.startSize = 0.22f; fx.endSize = 0.04f;
        fx.startColor = Color.FromHex("#FFE27A");
        fx.endColor = Color.FromHex("#FFE27A").WithAlpha(0);
        fx.gravity = new Vector2(0, 0.25f);
        fx.additive = false;
        fx.sortingOrder = 25;
        fx.Play();

        var coins = new List<SceneObject>();
        for (int i = 0; i < 3; i++)
            coins.Add(Sprite(scene, string.Create(CultureInfo.InvariantCulture, $"Medallion {i + 1}"), "medallion", new Vector2(-1.55f + 1.55f * i, -0.6f), new Vector2(0.72f, 0.72f), 15));

        // A coin-shaped window onto the night: the star field shows only inside the mask.
        var mask = scene.CreateObject("Star window");
        mask.localPosition = new Vector3(WindowPosition, 0);
        var m = mask.AddComponent<SpriteMask>();
        m.sprite = "medallion";
        m.size = new Vector2(1.2f, 1.2f);
        var night = Sprite(scene, "Night inside", "stars_field", WindowPosition, new Vector2(2.4f, 2.4f), 12, Color.white);
        night.GetComponent<SpriteRenderer>()!.maskInteraction = MaskInteraction.VisibleInsideMask;
        var nightSky = Sprite(scene, "Night sky inside", "sky", WindowPosition, new Vector2(2.4f, 2.4f), 11, Color.FromHex("#2B2F6B"));
        nightSky.GetComponent<SpriteRenderer>()!.maskInteraction = MaskInteraction.VisibleInsideMask;

        var driver = scene.CreateObject("Demo driver");
        var d = driver.AddComponent<FieldMotion>();
        d.coins = coins;
        d.puck = puck;
        d.night = night;
    }

    /// <summary>Turns the medallions (one about x, one about z), breathes the puck, drifts the stars.</summary>
    sealed class FieldMotion : Component
    {
        public List<SceneObject> coins = new();
        public SceneObject? puck, night;

        protected override void OnFrame()
        {
            float t = GameTime.time;
            if (coins.Count == 3)
            {
                coins[0].localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, t * 0.9f);
                coins[1].localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, t * 2.2f);
                coins[2].localScale = new Vector3(1f + 0.06f * MathF.Sin(t * 3f), 1f + 0.06f * MathF.Sin(t * 3f), 1);
            }
            if (puck != null) puck.localScale = new Vector3(1f + 0.03f * MathF.Sin(t * 2f), 1f + 0.03f * MathF.Sin(t * 2f), 1);
            if (night != null) night.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, t * 0.15f);
        }
    }
}
