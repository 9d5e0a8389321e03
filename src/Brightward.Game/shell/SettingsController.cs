using Brightward.Engine;

namespace Brightward.Game.Shell;

/// <summary>
/// The settings strip. Small for now: only the process-wide haptics switch that the callers of
/// <see cref="SoundManager.Vibrate"/> check; the strip, the sound switch and the stored keys come with the shell work.
/// </summary>
public sealed class SettingsController : Component
{
    /// <summary>Haptics are on; true at process start.</summary>
    public static bool hapticsOn = true;
}
