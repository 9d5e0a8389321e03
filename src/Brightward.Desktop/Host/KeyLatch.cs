using Microsoft.Xna.Framework.Input;

namespace Brightward.Desktop.Host;

/// <summary>
/// Key states from the window's key events rather than from polling: a key pressed and released between two
/// polls still reads as down for one poll, so fast typing is not lost. Keys the engine handles itself
/// (Tab, Enter, Escape) are never shown to Myra.
/// </summary>
public sealed class KeyLatch
{
    const int Count = 256;
    readonly bool[] down = new bool[Count];
    readonly bool[] releasePending = new bool[Count];
    readonly bool[] reported = new bool[Count];
    readonly object gate = new();

    public static bool IsEngineKey(Keys k) => k is Keys.Tab or Keys.Enter or Keys.Escape;

    public void KeyDown(Keys k)
    {
        int i = (int)k;
        if (i is < 0 or >= Count || IsEngineKey(k)) return;
        lock (gate)
        {
            if (!down[i]) reported[i] = false;
            down[i] = true;
            releasePending[i] = false;
        }
    }

    public void KeyUp(Keys k)
    {
        int i = (int)k;
        if (i is < 0 or >= Count) return;
        lock (gate)
        {
            if (!down[i]) return;
            if (reported[i]) down[i] = false;
            else releasePending[i] = true;
        }
    }

    /// <summary>Fills Myra's key array; a release that came before any poll saw the press is applied after this one.</summary>
    public void Fill(bool[] keys)
    {
        lock (gate)
        {
            int n = Math.Min(keys.Length, Count);
            for (int i = 0; i < n; i++)
            {
                keys[i] = down[i];
                if (!down[i]) continue;
                reported[i] = true;
                if (releasePending[i]) { down[i] = false; releasePending[i] = false; }
            }
        }
    }

    /// <summary>Everything up (the window lost focus: its key-up events will not come).</summary>
    public void ReleaseAll()
    {
        lock (gate)
        {
            Array.Clear(down);
            Array.Clear(releasePending);
        }
    }
}
