using Brightward.Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;

namespace Brightward.Desktop.Host;

/// <summary>
/// Haptic patterns as rumble on the first gamepad while one is connected; nothing otherwise. The host calls
/// <see cref="Update"/> each frame to walk the envelope and stop the motors at its end.
/// </summary>
public sealed class GamepadHaptics : IHaptics
{
    IReadOnlyList<RumbleStep>? current;
    float elapsed;
    bool motorsOn;

    public Func<bool> padConnected { get; set; } = () => GamePad.GetCapabilities(PlayerIndex.One).IsConnected;
    public Action<float, float> setMotors { get; set; } = (l, h) => GamePad.SetVibration(PlayerIndex.One, l, h);

    public void Play(HapticPattern pattern)
    {
        bool connected;
        try { connected = padConnected(); } catch (Exception) { connected = false; }
        if (!connected) return;
        current = HapticPatterns.For(pattern);
        elapsed = 0;
        Update(0);
    }

    public void Update(float realDelta)
    {
        if (current == null) return;
        elapsed += realDelta;
        var at = HapticPatterns.At(current, elapsed);
        try
        {
            if (at is { } m) { setMotors(m.low, m.high); motorsOn = true; }
            else
            {
                current = null;
                if (motorsOn) setMotors(0, 0);
                motorsOn = false;
            }
        }
        catch (Exception) { current = null; }
    }
}
