/*
 * Holds the player-facing wording as plain data, split by phase and, for tips and menu
 * instructions, by study arm. The wording follows the shape its readers expect: PauseController
 * picks a reminder by mode alone, InstructionsController works through an array of tips, and
 * GameMenuController shows one block of text. An edit to a training text usually needs the same
 * edit in its placebo twin, because the pairs differ only in the sentence about where to touch.
 */
namespace Brightward.Game.Shell;

/// <summary>
/// What the pause screen, the tips and the menu say. Short and friendly, and exact about the one thing each phase
/// asks. The placebo wording matches the training wording in length and tone; neither says which face the
/// response follows, so the texts do not tell the arms apart.
/// </summary>
public static class ShellTexts
{
    // ---- pause reminders ----

    public const string Phase1PauseTip =
        "Take your time. When you are ready, press Continue.\n\nThen watch for the target and tap it as soon as it appears.";

    /// <summary>
    /// Pause reminders have no placebo twin, so this wording has to suit both study arms.
    /// </summary>
    public const string Phase2PauseTip =
        "Take your time. When you are ready, press Continue.\n\nThen watch for the puck and flick it through a gap in the wall.";

    /// <summary>
    /// Speaks of bumpers and flowers instead of gaps. PauseController falls back to its phase 2 tip
    /// if its ricochet text is empty.
    /// </summary>
    public const string RicochetPauseTip =
        "Take your time. When you are ready, press Continue.\n\nThen flick the puck among the bumpers and run it over the flowers.";

    // ---- tips, one every few turns until each was seen once ----

    public static readonly string[] Phase1Tips =
    {
        "Look at the small + as soon as it appears. Two faces show up on either side of it, and then the target.",
        "Tap the target right where it appears. The quicker you tap, the more coins you earn.",
        "After your tap, keep your finger down and slide it along the line of coins to collect them.",
        "Try to collect every coin on the line. A quick tap earns bonus coins.",
    };

    /// <summary>
    /// Only the second tip differs from the training set: "wherever it appears" replaces "right
    /// where it appears".
    /// </summary>
    public static readonly string[] Phase1TipsPlacebo =
    {
        "Look at the small + as soon as it appears. Two faces show up on either side of it, and then the target.",
        "Tap the target wherever it appears. The quicker you tap, the more coins you earn.",
        "After your tap, keep your finger down and slide it along the line of coins to collect them.",
        "Try to collect every coin on the line. A quick tap earns bonus coins.",
    };

    /// <summary>
    /// Order matters, as InstructionsController queues tips in array order and shows one at a time.
    /// With turnsBeforeShow at 3, four tips come up at the turn starts following turns 3, 6, 9 and
    /// 12, and the last marks the phase as seen. That controller uses its phase 2 tips for Ricochet
    /// as well.
    /// </summary>
    public static readonly string[] Phase2Tips =
    {
        "Look at the small + as soon as it appears. Two faces show up on either side of it, and then the puck.",
        "Touch the puck and flick it towards a gap in the wall. A short, quick swipe is enough.",
        "The gaps move round the wall and shrink. Aim a little ahead of the gap you want.",
        "Coins sit in each gap. Send the puck through a gap to collect them.",
    };

    /// <summary>
    /// Again only the second tip differs, by the added "wherever it appears".
    /// </summary>
    public static readonly string[] Phase2TipsPlacebo =
    {
        "Look at the small + as soon as it appears. Two faces show up on either side of it, and then the puck.",
        "Touch the puck wherever it appears and flick it towards a gap in the wall. A short, quick swipe is enough.",
        "The gaps move round the wall and shrink. Aim a little ahead of the gap you want.",
        "Coins sit in each gap. Send the puck through a gap to collect them.",
    };

    // ---- the menu's instructions ----

    public const string Phase1Instructions =
        "1. Look at the small + when it appears.\n" +
        "2. Two faces appear on either side of it for a moment.\n" +
        "3. Tap the target right where it appears, as quickly as you can.\n" +
        "4. Keep your finger down and slide it along the coins to collect them.";

    public const string Phase1PlaceboInstructions =
        "1. Look at the small + when it appears.\n" +
        "2. Two faces appear on either side of it for a moment.\n" +
        "3. Tap the target wherever it appears, as quickly as you can.\n" +
        "4. Keep your finger down and slide it along the coins to collect them.";

    /// <summary>
    /// GameMenuController shows its phase 2 training text in Ricochet too, whatever the study arm.
    /// </summary>
    public const string Phase2Instructions =
        "1. Look at the small + when it appears.\n" +
        "2. Two faces appear on either side of it for a moment.\n" +
        "3. The puck appears: touch it and flick it through a gap in the wall.\n" +
        "4. Be quick: the gaps move and shrink, and a quick start earns bonus coins.";

    /// <summary>
    /// Step 3 alone differs from the training text, by "wherever it is".
    /// </summary>
    public const string Phase2PlaceboInstructions =
        "1. Look at the small + when it appears.\n" +
        "2. Two faces appear on either side of it for a moment.\n" +
        "3. The puck appears: touch it wherever it is and flick it through a gap in the wall.\n" +
        "4. Be quick: the gaps move and shrink, and a quick start earns bonus coins.";
}
