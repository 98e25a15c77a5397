using TwinThrottle.CarGame.Settings;
using TwinThrottle.Engine.Audio;
using TwinThrottle.Engine.Config;
using TwinThrottle.Engine.Drawing;
using TwinThrottle.Engine.Input;
using TwinThrottle.Engine.Objects;
using TwinThrottle.Engine.Ui;

namespace TwinThrottle.CarGame.Garage;

/// <summary>
/// The keys table of the settings panel, on the panel's object: a button per player and action showing the key and the
/// pad button in force; pressing one waits for the new key (or a button of that player's pad) and binds it in the
/// game's <see cref="GameSettings"/>, which the game saves. A key or pad button that clashes (<see cref="ControlTable"/>:
/// the other player's, or one the game uses where the action is live) is refused with a message and the waiting goes
/// on; ESCAPE cancels. While it waits no other button answers its keys
/// or pad buttons. Under the general settings it says which gamepad drives which player.
/// </summary>
public sealed class KeyRebinding : Component
{
    internal const string Heading = "Keys";
    internal const string Cancelled = "Rebinding cancelled";
    internal const string AllReset = "Every key and pad button is back to its default";
    internal const string WaitingLabel = "press a key...";
    private static readonly string[] s_actionNames = { "Garage", "Throttle", "Brake", "Left", "Right", "Horn" };
    private static readonly string[] s_players = { "Player 1", "Player 2" };
    private static readonly string[] s_noPad = { "Player 1: no gamepad (plug in gamepad 1)", "Player 2: no gamepad (plug in gamepad 2)" };

#pragma warning disable CS0649 // set by the scene through Configuration
    [Configurable(Description = "Played on every press, when set")]
    private SoundSource? clickSounds;
#pragma warning restore CS0649

    private readonly ScreenButton?[] _buttons = new ScreenButton?[2 * GameSettings.ActionCount];
    private readonly float[] _padLineTops = new float[2];
    private readonly Key[] _shownKeys = new Key[2 * GameSettings.ActionCount];
    private readonly PadButton[] _shownPads = new PadButton[2 * GameSettings.ActionCount];
    private readonly string?[] _padLines = new string?[2];
    private readonly string?[] _padNames = new string?[2];
    private readonly bool[] _padConnected = new bool[2];
    private int _waitingPlayer;
    private PlayerAction _waitingAction;
    private int _waitingSince = -1;

    private GameSettings Settings => _settings ??= GameSettings.Of(Engine);
    private GameSettings? _settings;

    /// <summary>The player (1 or 2) whose key is awaited, or 0 when nothing is.</summary>
    public int WaitingPlayer => _waitingPlayer;

    /// <summary>The action whose key is awaited (meaningful while <see cref="WaitingPlayer"/> is not 0).</summary>
    public PlayerAction WaitingAction => _waitingAction;

    /// <summary>What the line under the table says now: the waiting, a refusal, the key just bound; empty at first.</summary>
    public string Message { get; private set; } = "";

    /// <summary>Where the table's heading and the players' names over their columns start, in layout units.</summary>
    internal float HeaderTop { get; set; }

    /// <summary>Where the line under the table starts.</summary>
    internal float MessageTop { get; set; }

    /// <summary>Where the gamepads' heading starts, under the general settings.</summary>
    internal float PadsTop { get; set; }

    /// <summary>Where the line saying which gamepad drives player 1 or 2 starts.</summary>
    internal void SetPadLineTop(int player, float top) => _padLineTops[player - 1] = top;

    /// <summary>The name an action has on screen.</summary>
    internal static string ActionName(PlayerAction action) => s_actionNames[(int)action];

    /// <summary>The scene gives each rebinding button to the table, which keeps its label on the key in force.</summary>
    internal void Attach(int player, PlayerAction action, ScreenButton button) => _buttons[Slot(player, action)] = button;

    /// <summary>Button action (RebindP1Throttle and the others): wait for the next key or pad button for this player's action.</summary>
    public void Begin(int player, PlayerAction action)
    {
        Click();
        _waitingPlayer = player;
        _waitingAction = action;
        _waitingSince = Engine.Time.Frame;
        Message = $"{s_players[player - 1]} · {ActionName(action)}: press a key or a button of gamepad {player} (ESC cancels)";
        Engine.Input.HoldCapture();
        ShowBindings();
    }

    /// <summary>Button action: every player's keys and pad buttons back to the defaults.</summary>
    public void ResetKeys()
    {
        Click();
        _waitingPlayer = 0;
        Settings.ResetKeys();
        Message = AllReset;
        ShowBindings();
    }

    /// <summary>Stop waiting without binding anything (the panel closed, or ESCAPE).</summary>
    public void Cancel(bool say = true)
    {
        if (_waitingPlayer == 0) return;
        _waitingPlayer = 0;
        Message = say ? Cancelled : "";
        ShowBindings();
    }

    protected override void OnSetUp()
    {
        Message = Unbound();
        ShowBindings();
    }

    /// <summary>What the line under the table says first when an action has no key (a settings file whose keys clashed left it so), else nothing.</summary>
    private string Unbound()
    {
        for (int p = 1; p <= 2; p++)
            for (int a = 0; a < GameSettings.ActionCount; a++)
                if (Settings.KeyFor(p, (PlayerAction)a) == Key.None)
                    return $"{s_players[p - 1]} · {ActionName((PlayerAction)a)} has no key: press its button to choose one";
        return "";
    }

    protected override void OnFrame()
    {
        if (_waitingPlayer != 0)
        {
            Engine.Input.HoldCapture();
            if (Engine.Time.Frame > _waitingSince) Listen();
        }
        ShowBindings();
        FollowPads();
    }

    /// <summary>This frame's new key or pad button, if any, for the awaited action.</summary>
    private void Listen()
    {
        var input = Engine.Input;
        if (input.RawPressed(Key.ESCAPE)) { Cancel(); return; }
        for (var k = Key.None + 1; k < Key.Count; k++)
        {
            if (!input.RawPressed(k)) continue;
            if (TryBind(k)) return;
        }
        for (int pad = 0; pad < InputState.MaxPads; pad++)
            for (var b = (PadButton)0; b < PadButton.Count; b++)
            {
                if (!input.Pad(pad).Pressed(b)) continue;
                if (TryBindPad(pad, b)) return;
            }
    }

    private bool TryBind(Key key)
    {
        int player = _waitingPlayer;
        var action = _waitingAction;
        if (ControlTable.KeyClash(Settings, player, action, key) is { } clash)
        {
            Message = clash.Player == 0
                ? $"{KeyNames.Label(key)} is one of the game's own keys: choose another (ESC cancels)"
                : $"{KeyNames.Label(key)} is {s_players[clash.Player - 1]}'s key: choose another (ESC cancels)";
            return false;
        }
        Click();
        Settings.SetKey(player, action, key);
        _waitingPlayer = 0;
        Message = $"{s_players[player - 1]} · {ActionName(action)}: {KeyNames.Label(key)}";
        ShowBindings();
        return true;
    }

    private bool TryBindPad(int pad, PadButton button)
    {
        int player = _waitingPlayer;
        var action = _waitingAction;
        if (pad != player - 1)
        {
            Message = $"That is gamepad {pad + 1}: {s_players[player - 1]} plays with gamepad {player} (ESC cancels)";
            return false;
        }
        if (ControlTable.PadClash(player, action, button) != null)
        {
            Message = $"{PadNames.Label(button)} is one of the game's own pad buttons: choose another (ESC cancels)";
            return false;
        }
        Click();
        Settings.SetPad(player, action, button);
        _waitingPlayer = 0;
        Message = $"{s_players[player - 1]} · {ActionName(action)}: pad {player} {PadNames.Label(button)}";
        ShowBindings();
        return true;
    }

    /// <summary>Each button's label names the key and the pad button in force (made again only when they change).</summary>
    private void ShowBindings()
    {
        for (int p = 1; p <= 2; p++)
            for (int a = 0; a < GameSettings.ActionCount; a++)
            {
                int slot = Slot(p, (PlayerAction)a);
                if (_buttons[slot] is not { } b) continue;
                bool waiting = _waitingPlayer == p && _waitingAction == (PlayerAction)a;
                if (waiting)
                {
                    if (!ReferenceEquals(b.Label, WaitingLabel)) { b.Label = WaitingLabel; _shownKeys[slot] = Key.None; }
                    continue;
                }
                var key = Settings.KeyFor(p, (PlayerAction)a);
                var pad = Settings.PadFor(p, (PlayerAction)a);
                if (_shownKeys[slot] == key && _shownPads[slot] == pad && !ReferenceEquals(b.Label, WaitingLabel)) continue;
                _shownKeys[slot] = key;
                _shownPads[slot] = pad;
                b.Label = ControlLabels.Badge(key, pad);
            }
    }

    /// <summary>The lines that say which gamepad drives which player; made again only when a pad comes or goes.</summary>
    private void FollowPads()
    {
        for (int p = 0; p < 2; p++)
        {
            var pad = Engine.Input.Pad(p);
            if (_padLines[p] != null && pad.Connected == _padConnected[p] && ReferenceEquals(pad.Name, _padNames[p])) continue;
            _padConnected[p] = pad.Connected;
            _padNames[p] = pad.Name;
            _padLines[p] = !pad.Connected ? s_noPad[p]
                : string.IsNullOrEmpty(pad.Name) ? $"{s_players[p]}: gamepad {p + 1}"
                : $"{s_players[p]}: gamepad {p + 1} ({pad.Name})";
        }
    }

    /// <summary>Which gamepad drives player 1 or 2, as the panel says it.</summary>
    internal string PadLine(int player)
    {
        if (_padLines[player - 1] == null) FollowPads();
        return _padLines[player - 1]!;
    }

    protected override void OnDraw(DrawList draw)
    {
        var layout = Engine.Layout;
        float small = GarageLayout.SmallText(layout, GarageLayout.KeysTextSize);
        var (hx, hy) = GarageLayout.Point(layout, GarageLayout.KeysLabelX, HeaderTop);
        draw.Text(Heading, hx, hy, small, GarageLayout.Gold);
        for (int p = 0; p < 2; p++)
        {
            float cx = GarageLayout.KeysColumnLeft + p * (GarageLayout.KeysColumnWidth + GarageLayout.KeysColumnGap) + GarageLayout.KeysColumnWidth / 2;
            var (px, py) = GarageLayout.Point(layout, cx, HeaderTop);
            draw.Text(s_players[p], px, py, small, GarageLayout.PlayerColour(p), TextAlign.Center);
        }
        for (int a = 0; a < GameSettings.ActionCount; a++)
        {
            // each action's name beside its row (the rows are stacked by the panel)
            if (_buttons[a] is not { } row) continue;
            var (lx, ly) = GarageLayout.Point(layout, GarageLayout.KeysLabelX, row.Rect.Y + GarageLayout.KeysLabelDrop);
            draw.Text(s_actionNames[a], lx, ly, small, GarageLayout.Ink);
        }
        float mid = GarageLayout.KeysColumnLeft + GarageLayout.KeysColumnWidth + GarageLayout.KeysColumnGap / 2;
        var (mx, my) = GarageLayout.Point(layout, mid - 70, MessageTop);
        if (Message.Length > 0)
            draw.Text(Message, mx, my, GarageLayout.SmallText(layout, GarageLayout.KeysMessageSize), _waitingPlayer != 0 ? GarageLayout.Gold : GarageLayout.Ink, TextAlign.Center,
                layout.Px(GarageLayout.KeysMessageWidth));

        var (gx, gy) = GarageLayout.Point(layout, GarageLayout.GeneralLeft, PadsTop);
        float padText = GarageLayout.SmallText(layout, GarageLayout.PadsTextSize);
        draw.Text("Gamepads", gx, gy, padText, GarageLayout.Gold);
        for (int p = 1; p <= 2; p++)
        {
            var (x, y) = GarageLayout.Point(layout, GarageLayout.GeneralLeft, _padLineTops[p - 1]);
            draw.Text(PadLine(p), x, y, padText, Engine.Input.Pad(p - 1).Connected ? GarageLayout.PlayerColour(p - 1) : GarageLayout.Muted,
                TextAlign.Left, layout.Px(GarageLayout.PadsLineWidth));
        }
    }

    private static int Slot(int player, PlayerAction action) => (player - 1) * GameSettings.ActionCount + (int)action;

    private void Click()
    {
        if (Exists(clickSounds)) clickSounds.Play();
    }
}
