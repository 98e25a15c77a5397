using TwinThrottle.Engine.Input;

namespace TwinThrottle.Desktop.Window;

/// <summary>
/// Turns the window's held keys and its queue of presses into the key states the engine reads once a frame, so that
/// every press counts exactly once: a key pressed and released between two frames (a quick tap, a remote desktop's
/// synthetic press) reads as held for one frame, and two taps of one key in a frame read as two presses on following
/// frames. A key is written to the engine only when its state here changes, so a key a script holds stays held until
/// the player touches it.
/// </summary>
internal sealed class KeyTaps
{
    /// <summary>The most taps of one key kept waiting to be shown (beyond that they are not presses a player meant).</summary>
    private const int MostWaiting = 16;

    private readonly bool[] _told = new bool[(int)Key.Count];
    private readonly int[] _waiting = new int[(int)Key.Count];

    /// <summary>The window's queue reported a press of this key since the last frame.</summary>
    public void Pressed(Key key)
    {
        if (key > Key.None && key < Key.Count && _waiting[(int)key] < MostWaiting) _waiting[(int)key]++;
    }

    /// <summary>
    /// This frame's state for every key, from whether the window holds it now and the presses queued since the last
    /// frame; writes the changes into the engine's input.
    /// </summary>
    public void Apply(InputState input, Func<Key, bool> held)
    {
        for (int k = 1; k < (int)Key.Count; k++)
        {
            bool down = held((Key)k);
            bool told = _told[k];
            bool want;
            if (told) want = down && _waiting[k] == 0; // a new press while held, or a release: up for a frame first
            else if (_waiting[k] > 0) { want = true; _waiting[k]--; }
            else want = down;
            if (want == told) continue;
            _told[k] = want;
            input.SetKey((Key)k, want);
        }
    }
}
