namespace TwinThrottle.Engine.Input;

/// <summary>Keyboard keys, named as the window library names them (without prefix).</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    ZERO, ONE, TWO, THREE, FOUR, FIVE, SIX, SEVEN, EIGHT, NINE,
    SPACE, ESCAPE, ENTER, TAB, BACKSPACE, INSERT, DELETE, RIGHT, LEFT, DOWN, UP,
    PAGE_UP, PAGE_DOWN, HOME, END,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LEFT_SHIFT, LEFT_CONTROL, LEFT_ALT, RIGHT_SHIFT, RIGHT_CONTROL, RIGHT_ALT,
    MINUS, EQUAL, COMMA, PERIOD, SLASH, GRAVE, APOSTROPHE, SEMICOLON,
    Count,
}

/// <summary>Gamepad buttons, by position (face buttons: down is the usual confirm button).</summary>
public enum PadButton
{
    DpadUp, DpadRight, DpadDown, DpadLeft,
    FaceDown, FaceRight, FaceLeft, FaceUp,
    LeftShoulder, RightShoulder, Select, Start,
    Count,
}

/// <summary>One gamepad's state this frame.</summary>
public sealed class PadState
{
    internal readonly bool[] Down = new bool[(int)PadButton.Count];
    internal readonly bool[] Was = new bool[(int)PadButton.Count];
    public bool Connected { get; set; }
    /// <summary>The pad's own name as the system reports it (set by the window when the pad connects), or null.</summary>
    public string? Name { get; set; }
    public float LeftX { get; set; }
    public float LeftY { get; set; }
    /// <summary>0..1</summary>
    public float LeftTrigger { get; set; }
    /// <summary>0..1</summary>
    public float RightTrigger { get; set; }
    public void Set(PadButton b, bool down) => Down[(int)b] = down;
    public bool IsDown(PadButton b) => Down[(int)b];
    public bool Pressed(PadButton b) => Down[(int)b] && !Was[(int)b];
}

/// <summary>
/// What the players do this frame: keys held, gamepads, the mouse. The window (or a script) fills it in;
/// components read it. While <see cref="Blocked"/> (an ad on screen) gameplay reads see nothing.
/// </summary>
public sealed class InputState
{
    public const int MaxPads = 4;
    private readonly bool[] _down = new bool[(int)Key.Count];
    private readonly bool[] _was = new bool[(int)Key.Count];
    private readonly PadState[] _pads = { new(), new(), new(), new() };

    /// <summary>True while an overlay covers the scene: gameplay input reads as nothing.</summary>
    public bool Blocked { get; set; }

    /// <summary>
    /// True while a tool takes the keyboard (a value being typed in the inspector): gameplay key reads and the
    /// buttons' keys see nothing, so typing and its ENTER or ESCAPE do not also drive, pause or press. Raw reads still see the keys.
    /// </summary>
    public bool KeysTaken { get; set; }

    private bool _captureAsked;

    /// <summary>
    /// True while the game waits for a key or pad button to bind to an action: the buttons' keys and pad buttons and the
    /// gameplay reads see nothing, so the key being bound presses nothing else. Raw reads still see everything. It holds
    /// for the frame after each <see cref="HoldCapture"/>, so a waiting that stops asking (its panel closed, its scene
    /// gone) can never leave the keys taken.
    /// </summary>
    public bool Capturing { get; private set; }

    /// <summary>Keep <see cref="Capturing"/> on for the next frame (call every frame while waiting for a key).</summary>
    public void HoldCapture() => _captureAsked = true;

    /// <summary>True when the buttons' keys may press them: no tool and no key binding has taken the keyboard.</summary>
    public bool KeysFree => !KeysTaken && !Capturing;

    private readonly int[] _typed = new int[64];
    private int _typedCount;

    /// <summary>Characters typed this frame (for text fields of the tools), as code points.</summary>
    public ReadOnlySpan<int> Typed => _typed.AsSpan(0, _typedCount);

    /// <summary>Record a typed character (the window does this).</summary>
    public void Type(int codepoint) { if (_typedCount < _typed.Length) _typed[_typedCount++] = codepoint; }

    /// <summary>Mouse wheel movement this frame (positive is away from the player).</summary>
    public float MouseWheel { get; set; }

    public float MouseX { get; set; } = -1;
    public float MouseY { get; set; } = -1;
    public bool MouseDown { get; set; }

    /// <summary>Set a key's held state (the window does this from the keyboard, a script from `key`).</summary>
    public void SetKey(Key key, bool down) { if (key > Key.None && key < Key.Count) _down[(int)key] = down; }

    public bool RawDown(Key key) => _down[(int)key];
    public bool RawPressed(Key key) => _down[(int)key] && !_was[(int)key];

    /// <summary>Held this frame (false while blocked or taken by a tool).</summary>
    public bool Down(Key key) => !Blocked && KeysFree && _down[(int)key];

    /// <summary>Went down this frame (false while blocked or taken by a tool).</summary>
    public bool Pressed(Key key) => !Blocked && KeysFree && RawPressed(key);

    /// <summary>A gamepad, 0-based.</summary>
    public PadState Pad(int index) => _pads[index];

    /// <summary>Gamepad reads for gameplay: a disconnected stand-in while blocked or capturing.</summary>
    public PadState GamePad(int index) => Blocked || Capturing ? s_none : _pads[index];
    private static readonly PadState s_none = new();

    /// <summary>Remember this frame's states, so the next frame can tell presses (call once per frame, at its end).</summary>
    public void EndFrame()
    {
        Array.Copy(_down, _was, _down.Length);
        _typedCount = 0;
        MouseWheel = 0;
        foreach (var p in _pads) Array.Copy(p.Down, p.Was, p.Down.Length);
        Capturing = _captureAsked;
        _captureAsked = false;
    }

    /// <summary>Release everything (the window lost focus, or a test starts over).</summary>
    public void ReleaseAll()
    {
        Array.Clear(_down);
        foreach (var p in _pads) Array.Clear(p.Down);
    }
}
