using TwinThrottle.CarGame.Settings;
using TwinThrottle.Engine.Drawing;
using TwinThrottle.Engine.Input;
using TwinThrottle.Engine.Objects;

namespace TwinThrottle.CarGame.Garage;

/// <summary>The help overlay (H): every control of the game on one card, the players' keys and pad buttons as the settings bind them now, sized to stay readable in any window.</summary>
public sealed class HelpOverlay : Component
{
    private const float CardWidth = 940, CardHeight = 540;

    private static readonly string[] s_rowNames = { "Change car (garage, hold)", "Drive / brake, reverse", "Steer", "Horn" };
    private const int RowCount = 4;

    private static readonly (string Key, string What)[] s_general =
    {
        ("ENTER  ·  pad START", "Play (garage)"),
        ("C  ·  pad X", "Computer drives player 2 (garage)"),
        ("TAB  ·  pad SELECT", "Settings: volume, mute, fullscreen, keys (garage)"),
        ("ESCAPE  ·  pad B", "Quit, after a question (garage)"),
        ("ESCAPE / P  ·  pad START", "Pause and resume a match"),
        ("T  ·  pad SELECT", "Slow motion on and off (match)"),
        ("R / M  ·  pad X / Y", "Restart / garage; arrows and ENTER, d-pad and A walk a panel"),
        ("F11  ·  F1  /  F2", "Fullscreen  ·  scene inspector  /  log console"),
        ("H", "This help"),
    };

    // the players' columns, made again when the settings change: [player - 1][row], keys and pad buttons
    private readonly string[][] _rows = { new string[RowCount], new string[RowCount] };
    private readonly string[][] _padRows = { new string[RowCount], new string[RowCount] };
    private int _rowsRevision = -1;

    private static readonly Rgba Shade = new(0, 0, 0, 150);
    private static readonly Rgba Card = new(28, 32, 44, 248);
    private static readonly Rgba Gold = new(255, 196, 60);
    private static readonly Rgba Ink = new(222, 226, 234);
    private static readonly Rgba KeyInk = new(255, 220, 120);
    private static readonly Rgba Muted = new(150, 160, 175);

    /// <summary>Shown on screen.</summary>
    public bool Open { get; set; }

    protected override void OnFrame()
    {
        if (Engine.Input.RawPressed(ControlTable.HelpKey) && Engine.Input.KeysFree) Open = !Open;
    }

    /// <summary>A player's row of the card as it reads now (0 change car, 1 drive and brake, 2 steer, 3 horn): keys, then the player's pad buttons.</summary>
    internal (string Keys, string Pad) Row(int player, int row)
    {
        MakeRows();
        return (_rows[player - 1][row], _padRows[player - 1][row]);
    }

    /// <summary>The players' rows from the keys and pad buttons in force; made again only when the settings change.</summary>
    private void MakeRows()
    {
        var settings = GameSettings.Of(Engine);
        if (settings.Revision == _rowsRevision) return;
        _rowsRevision = settings.Revision;
        for (int p = 1; p <= 2; p++)
        {
            string K(PlayerAction a) => ControlLabels.KeyLabel(settings.KeyFor(p, a));
            string P(PlayerAction a) => PadNames.Label(settings.PadFor(p, a));
            var rows = _rows[p - 1];
            var pads = _padRows[p - 1];
            rows[0] = K(PlayerAction.Garage);
            rows[1] = $"{K(PlayerAction.Throttle)} / {K(PlayerAction.Brake)}";
            rows[2] = $"{K(PlayerAction.Left)} / {K(PlayerAction.Right)}";
            rows[3] = K(PlayerAction.Horn);
            pads[0] = P(PlayerAction.Garage);
            pads[1] = $"{P(PlayerAction.Throttle)} / {P(PlayerAction.Brake)}, triggers";
            pads[2] = "stick, " + Pair(P(PlayerAction.Left), P(PlayerAction.Right));
            pads[3] = P(PlayerAction.Horn);
        }
    }

    /// <summary>Two pad buttons, the d-pad's written once: "D-PAD ← →", "X / Y".</summary>
    private static string Pair(string a, string b)
    {
        const string dpad = "D-PAD ";
        return a.StartsWith(dpad, StringComparison.Ordinal) && b.StartsWith(dpad, StringComparison.Ordinal)
            ? a + " " + b[dpad.Length..] : a + " / " + b;
    }

    protected override void OnDraw(DrawList draw)
    {
        if (!Open) return;
        var l = Engine.Layout;
        // the game's scale, but never so small that the card is hard to read, nor so large that it leaves the window
        float s = Math.Min(Math.Max(l.Scale, 0.8f), Math.Min(l.Width / (CardWidth + 20), l.Height / (CardHeight + 20)));
        float w = CardWidth * s, h = CardHeight * s;
        var card = new PixelRect((l.Width - w) / 2, (l.Height - h) / 2, w, h);
        draw.Rect(l.Full, Shade);
        draw.Rect(card, Card);
        draw.Outline(card, Gold.WithAlpha(120), Math.Max(1, 1.5f * s));
        float x = card.X + 34 * s, y = card.Y + 24 * s, size = 19 * s;
        draw.Text("Controls", card.CenterX, y, 34 * s, Gold, TextAlign.Center);
        y += 58 * s;
        float c1 = x + 250 * s, c2 = x + 560 * s, pad = 120 * s;
        draw.Text("Player 1", c1, y, size, GarageLayout.PlayerColour(0));
        draw.Text("Player 2", c2, y, size, GarageLayout.PlayerColour(1));
        y += 32 * s;
        MakeRows();
        for (int row = 0; row < s_rowNames.Length; row++)
        {
            draw.Text(s_rowNames[row], x, y, size, Ink);
            draw.Text(_rows[0][row], c1, y, size, Rgba.White);
            draw.Text(_padRows[0][row], c1 + pad, y, size, Muted);
            draw.Text(_rows[1][row], c2, y, size, Rgba.White);
            draw.Text(_padRows[1][row], c2 + pad + 20 * s, y, size, Muted);
            y += 30 * s;
        }
        y += 14 * s;
        draw.Rect(new PixelRect(x, y - 8 * s, w - 68 * s, Math.Max(1, s)), new Rgba(60, 66, 84));
        foreach (var (key, what) in s_general)
        {
            draw.Text(key, x, y, size, KeyInk);
            draw.Text(what, c1, y, size, Ink);
            y += 28 * s;
        }
        draw.Text("H closes this card", card.CenterX, card.Y + card.Height - 34 * s, 16 * s, Muted, TextAlign.Center);
    }
}
