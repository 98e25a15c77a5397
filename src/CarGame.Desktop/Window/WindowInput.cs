using Raylib_cs;
using TwinThrottle.Engine;
using TwinThrottle.Engine.Input;
using static Raylib_cs.Raylib;

namespace TwinThrottle.Desktop.Window;

/// <summary>
/// Reads the keyboard, the mouse and up to four gamepads into the engine's input each frame. Every key press and every
/// click counts once, however short: keys through the window's queue of presses (<see cref="KeyTaps"/>), clicks
/// through the display's own report of button presses where it gives one (<see cref="ClickCounter"/>). A key is
/// written when the player presses or releases it, so a key that a script holds stays held until the player touches
/// that key.
/// </summary>
internal sealed class WindowInput : IDisposable
{
    /// <summary>Stick values closer to the centre than this read as centred (worn sticks drift).</summary>
    private const float StickDeadZone = 0.12f;

    private static readonly KeyboardKey[] s_keys = KeyTable();
    private static readonly GamepadButton[] s_buttons = ButtonTable();
    private static readonly Key[] s_gameKeys = GameKeyTable();
    private static readonly Func<Key, bool> s_held = static k => IsKeyDown(s_keys[(int)k]);
    private readonly KeyTaps _keys = new();
    private readonly ClickCounter _clicks = new();
    private PointerPresses? _presses;
    private bool _pressesTried;

    /// <summary>The window's key for each of the game's keys.</summary>
    internal static KeyboardKey RaylibKey(Key key) => s_keys[(int)key];

    private static KeyboardKey[] KeyTable()
    {
        var t = new KeyboardKey[(int)Key.Count];
        for (var k = Key.A; k <= Key.Z; k++) t[(int)k] = KeyboardKey.A + (k - Key.A);
        for (var k = Key.ZERO; k <= Key.NINE; k++) t[(int)k] = KeyboardKey.Zero + (k - Key.ZERO);
        for (var k = Key.F1; k <= Key.F12; k++) t[(int)k] = KeyboardKey.F1 + (k - Key.F1);
        t[(int)Key.SPACE] = KeyboardKey.Space;
        t[(int)Key.ESCAPE] = KeyboardKey.Escape;
        t[(int)Key.ENTER] = KeyboardKey.Enter;
        t[(int)Key.TAB] = KeyboardKey.Tab;
        t[(int)Key.BACKSPACE] = KeyboardKey.Backspace;
        t[(int)Key.INSERT] = KeyboardKey.Insert;
        t[(int)Key.DELETE] = KeyboardKey.Delete;
        t[(int)Key.RIGHT] = KeyboardKey.Right;
        t[(int)Key.LEFT] = KeyboardKey.Left;
        t[(int)Key.DOWN] = KeyboardKey.Down;
        t[(int)Key.UP] = KeyboardKey.Up;
        t[(int)Key.PAGE_UP] = KeyboardKey.PageUp;
        t[(int)Key.PAGE_DOWN] = KeyboardKey.PageDown;
        t[(int)Key.HOME] = KeyboardKey.Home;
        t[(int)Key.END] = KeyboardKey.End;
        t[(int)Key.LEFT_SHIFT] = KeyboardKey.LeftShift;
        t[(int)Key.LEFT_CONTROL] = KeyboardKey.LeftControl;
        t[(int)Key.LEFT_ALT] = KeyboardKey.LeftAlt;
        t[(int)Key.RIGHT_SHIFT] = KeyboardKey.RightShift;
        t[(int)Key.RIGHT_CONTROL] = KeyboardKey.RightControl;
        t[(int)Key.RIGHT_ALT] = KeyboardKey.RightAlt;
        t[(int)Key.MINUS] = KeyboardKey.Minus;
        t[(int)Key.EQUAL] = KeyboardKey.Equal;
        t[(int)Key.COMMA] = KeyboardKey.Comma;
        t[(int)Key.PERIOD] = KeyboardKey.Period;
        t[(int)Key.SLASH] = KeyboardKey.Slash;
        t[(int)Key.GRAVE] = KeyboardKey.Grave;
        t[(int)Key.APOSTROPHE] = KeyboardKey.Apostrophe;
        t[(int)Key.SEMICOLON] = KeyboardKey.Semicolon;
        return t;
    }

    /// <summary>The game's key for each of the window's keys (None for keys the game does not read).</summary>
    private static Key[] GameKeyTable()
    {
        int most = 0;
        foreach (var k in s_keys) most = Math.Max(most, (int)k);
        var t = new Key[most + 1];
        for (int k = 1; k < s_keys.Length; k++) t[(int)s_keys[k]] = (Key)k;
        return t;
    }

    /// <summary>The game's key for a window key code from the queue of presses.</summary>
    internal static Key GameKey(int raylibKey) => raylibKey > 0 && raylibKey < s_gameKeys.Length ? s_gameKeys[raylibKey] : Key.None;

    private static GamepadButton[] ButtonTable()
    {
        var t = new GamepadButton[(int)PadButton.Count];
        t[(int)PadButton.DpadUp] = GamepadButton.LeftFaceUp;
        t[(int)PadButton.DpadRight] = GamepadButton.LeftFaceRight;
        t[(int)PadButton.DpadDown] = GamepadButton.LeftFaceDown;
        t[(int)PadButton.DpadLeft] = GamepadButton.LeftFaceLeft;
        t[(int)PadButton.FaceDown] = GamepadButton.RightFaceDown;
        t[(int)PadButton.FaceRight] = GamepadButton.RightFaceRight;
        t[(int)PadButton.FaceLeft] = GamepadButton.RightFaceLeft;
        t[(int)PadButton.FaceUp] = GamepadButton.RightFaceUp;
        t[(int)PadButton.LeftShoulder] = GamepadButton.LeftTrigger1;
        t[(int)PadButton.RightShoulder] = GamepadButton.RightTrigger1;
        t[(int)PadButton.Select] = GamepadButton.MiddleLeft;
        t[(int)PadButton.Start] = GamepadButton.MiddleRight;
        return t;
    }

    /// <summary>Copy this frame's devices into the engine's input (keys, typed characters, mouse and wheel, pads); a left press becomes a click for the engine.</summary>
    public void Update(GameEngine engine)
    {
        var input = engine.Input;
        for (int code = GetKeyPressed(); code != 0; code = GetKeyPressed()) _keys.Pressed(GameKey(code));
        _keys.Apply(input, s_held);

        if (IsCursorOnScreen())
        {
            input.MouseX = GetMouseX();
            input.MouseY = GetMouseY();
        }
        else
        {
            input.MouseX = -1;
            input.MouseY = -1;
        }
        input.MouseDown = IsMouseButtonDown(MouseButton.Left);
        input.MouseWheel = GetMouseWheelMove();
        for (int c = GetCharPressed(); c != 0; c = GetCharPressed()) input.Type(c);
        if (!_pressesTried && WindowHost.FirstFrameShown.IsCompleted) // its own display connection: not before the first frame
        {
            _pressesTried = true;
            _presses = PointerPresses.Open();
        }
        int reported = _presses?.Take() ?? 0;
        if (!IsWindowFocused() || !IsCursorOnScreen()) reported = 0; // pressed on another window
        bool down = IsMouseButtonDown(MouseButton.Left);
        for (int n = _clicks.Frame(reported, IsMouseButtonPressed(MouseButton.Left), down); n > 0; n--) engine.QueueClick(GetMouseX(), GetMouseY());

        for (int i = 0; i < InputState.MaxPads; i++) ReadPad(i, input.Pad(i));
    }

    private static void ReadPad(int index, PadState pad)
    {
        bool connected = IsGamepadAvailable(index);
        // asked every frame, so a pad plugged in while the game runs is picked up; named once, when it comes
        if (connected != pad.Connected) pad.Name = connected ? GetGamepadName_(index) : null;
        pad.Connected = connected;
        if (!connected)
        {
            pad.LeftX = pad.LeftY = pad.LeftTrigger = pad.RightTrigger = 0;
            for (int b = 0; b < (int)PadButton.Count; b++) pad.Set((PadButton)b, false);
            return;
        }
        float x = GetGamepadAxisMovement(index, GamepadAxis.LeftX);
        float y = GetGamepadAxisMovement(index, GamepadAxis.LeftY);
        if (x * x + y * y < StickDeadZone * StickDeadZone) x = y = 0;
        pad.LeftX = x;
        pad.LeftY = y;
        pad.LeftTrigger = Trigger(GetGamepadAxisMovement(index, GamepadAxis.LeftTrigger));
        pad.RightTrigger = Trigger(GetGamepadAxisMovement(index, GamepadAxis.RightTrigger));
        for (int b = 0; b < (int)PadButton.Count; b++) pad.Set((PadButton)b, IsGamepadButtonDown(index, s_buttons[b]));
    }

    /// <summary>Triggers read -1 at rest and 1 fully pulled; the game wants 0..1.</summary>
    private static float Trigger(float axis)
    {
        float v = (axis + 1f) * 0.5f;
        return v < 0.02f ? 0f : MathF.Min(1f, v);
    }

    public void Dispose() => _presses?.Dispose();
}
