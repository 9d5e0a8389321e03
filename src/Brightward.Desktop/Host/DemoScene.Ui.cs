/*
 * Builds the demo's screen interface, a corner ring and a sign-in panel, and makes it react.
 * BuildUi lays the objects out under one canvas through Rect and Label, then hands the parts that
 * change to a PanelLogic component on the same canvas object. From there control takes two paths:
 * OnFrame moves the strength bar and the ring, while a button click or a submit in the field leads
 * to Unlock, which rewrites the result text. The password is not compared with anything; its
 * length alone drives the bar and the result.
 */
using System.Globalization;
using System.Numerics;
using Brightward.Engine;

namespace Brightward.Desktop.Host;

public static partial class DemoScene
{
    static readonly Color Ink = Color.FromHex("#2B3040");
    static readonly Color SoftInk = Color.FromHex("#6B7385");
    static readonly Color Accent = Color.FromHex("#FF5A6E");

    /// <summary>
    /// Both anchors get the same point, so sizeDelta is the object's own size and position is the
    /// offset from that point of the parent. Callers that want a stretched child change anchorMax
    /// afterwards.
    /// </summary>
    static SceneObject Rect(Scene scene, SceneObject parent, string name, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var o = scene.CreateObject(name, parent);
        var r = o.AddComponent<UIRect>();
        r.anchorMin = anchor;
        r.anchorMax = anchor;
        r.pivot = pivot;
        r.anchoredPosition = position;
        r.sizeDelta = size;
        return o;
    }

    /// <summary>
    /// Hangs from the parent's top centre, so a negative y moves it down: Title at -22 with height
    /// 36 ends at -58, where Subtitle begins.
    /// </summary>
    static Text Label(Scene scene, SceneObject parent, string name, Vector2 position, Vector2 size, string text, float fontSize, Color color,
        TextAnchor align = TextAnchor.MiddleCenter, bool bold = false)
    {
        var o = Rect(scene, parent, name, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), position, size);
        var t = o.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color;
        t.alignment = align;
        t.bold = bold;
        return t;
    }

    static void BuildUi(Scene scene)
    {
        var canvasObject = scene.CreateObject("Canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.sortingOrder = 10;

        // A day ring in the corner: a plain disc filled clockwise as time goes by.
        var ringBack = Rect(scene, canvasObject, "Day ring back", new Vector2(0, 1), new Vector2(0, 1), new Vector2(22, -22), new Vector2(40, 40));
        var back = ringBack.AddComponent<Image>();
        back.color = Color.white.WithAlpha(0.35f);
        // Half of the 40-unit side, which rounds the square into a disc.
        back.cornerRadius = 20;
        var ringFront = Rect(scene, ringBack, "Day ring", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 40));
        var ring = ringFront.AddComponent<Image>();
        ring.color = Color.white.WithAlpha(0.95f);
        ring.cornerRadius = 20;
        ring.fillMethod = FillMethod.Radial360;
        // A starting value; PanelLogic.OnFrame replaces it from the clock.
        ring.fillAmount = 0.3f;

        // The rows inside have fixed offsets from the panel's top, so a taller row means moving
        // those below it. The last, Result, ends at 268 + 44 = 312 of the 332 units.
        var panel = Rect(scene, canvasObject, "Panel", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 22), new Vector2(492, 332));
        var panelImage = panel.AddComponent<Image>();
        panelImage.color = Color.FromHex("#FFFFFFF0");
        panelImage.cornerRadius = 26;
        panelImage.raycastTarget = true;

        Label(scene, panel, "Title", new Vector2(0, -22), new Vector2(440, 36), "Welcome back", 28, Ink, bold: true);
        Label(scene, panel, "Subtitle", new Vector2(0, -58), new Vector2(440, 24), "Enter any password to unlock the demo", 17, SoftInk);

        // Centred at -42 and 356 wide, the field runs from -220 to 136; the switch runs from 156
        // to 220, so together they span the same 440 units as the title and the button.
        var field = Rect(scene, panel, "Password", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(-42, -96), new Vector2(356, 56));
        var input = field.AddComponent<TextInput>();
        input.masked = true;
        input.placeholder = "Password";
        input.fontSize = 22;
        input.characterLimit = 64;
        input.textColor = Ink;

        var showObject = Rect(scene, panel, "Show", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(188, -100), new Vector2(64, 36));
        var show = showObject.AddComponent<Switch>();
        Label(scene, panel, "Show label", new Vector2(188, -138), new Vector2(90, 18), "Show", 14, SoftInk);

        var bar = Rect(scene, panel, "Strength", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(-42, -166), new Vector2(356, 8));
        var barBack = bar.AddComponent<Image>();
        barBack.color = Color.FromHex("#E4E8EF");
        barBack.cornerRadius = 4;
        // Rect can only pin to a point, so the fill starts with zero size at the corner and
        // anchorMax is then moved to the opposite one, which stretches it over the whole bar. The
        // button's caption does the same.
        var barFill = Rect(scene, bar, "Strength fill", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        var fillRect = barFill.GetComponent<UIRect>()!;
        fillRect.anchorMax = Vector2.One;
        var fill = barFill.AddComponent<Image>();
        fill.color = Color.FromHex("#3FA7D6");
        fill.cornerRadius = 4;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0;

        var buttonObject = Rect(scene, panel, "Unlock", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -194), new Vector2(440, 60));
        var buttonImage = buttonObject.AddComponent<Image>();
        buttonImage.color = Accent;
        buttonImage.cornerRadius = 18;
        var button = buttonObject.AddComponent<Button>();
        var caption = Rect(scene, buttonObject, "Caption", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        caption.GetComponent<UIRect>()!.anchorMax = Vector2.One;
        var captionText = caption.AddComponent<Text>();
        captionText.text = "Unlock";
        captionText.fontSize = 22;
        captionText.bold = true;
        captionText.color = Color.white;

        var result = Label(scene, panel, "Result", new Vector2(0, -268), new Vector2(440, 44), IdleResult, 18, SoftInk);

        var chime = canvasObject.AddComponent<AudioSource>();
        chime.clip = DemoChime.Make();
        chime.volume = 0.8f;

        var ui = canvasObject.AddComponent<PanelLogic>();
        // Unlock returns early without input and result, and OnFrame skips whatever is null, so a
        // part left out here simply stays still.
        ui.input = input; ui.show = show; ui.fill = fill; ui.ring = ring; ui.result = result; ui.chime = chime;
        button.onClick += ui.Unlock;
        // The event's argument is dropped because Unlock reads the field's text itself.
        input.onSubmit += _ => ui.Unlock();
        show.onValueChanged += on => input.masked = !on;
    }

    /// <summary>What the panel does: the strength bar follows the typing, the button (or Enter) unlocks with a chime.</summary>
    sealed class PanelLogic : Component
    {
        public TextInput? input;
        public Switch? show;
        public Image? fill, ring;
        public Text? result;
        public AudioSource? chime;
        int unlocks;

        protected override void OnFirstRun() => chime?.Play();

        protected override void OnFrame()
        {
            if (input != null && fill != null)
            {
                // Twelve characters fill the bar and longer text stays at 1; six give 0.5.
                float goal = Math.Clamp(input.text.Length / 12f, 0f, 1f);
                // Closes a share of the remaining gap each frame: at 1/60 s that is a sixth, so
                // from 0 towards 0.5 the first step reaches about 0.083. The cap at 1 keeps a
                // frame longer than 0.1 s from overshooting the goal.
                fill.fillAmount += (goal - fill.fillAmount) * MathF.Min(1f, GameTime.deltaTime * 10f);
            }
            // One turn takes 8 seconds, then starts again from empty: at 10 s the ring shows 0.25.
            if (ring != null) ring.fillAmount = (GameTime.time / 8f) % 1f;
        }

        public void Unlock()
        {
            if (input == null || result == null) return;
            unlocks++;
            int n = input.text.Length;
            result.text = n == 0 ? "Type a password first." : string.Create(CultureInfo.InvariantCulture, $"Unlocked with {n} characters");
            result.color = n == 0 ? Accent : Color.FromHex("#2E9E6A");
            chime?.Play();
            // Logs the number of characters, not the text typed.
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"Demo: unlock pressed with {n} characters typed"));
        }
    }
}
