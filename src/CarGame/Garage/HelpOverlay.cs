using TwinThrottle.CarGame.Settings;
using TwinThrottle.Engine.Drawing;
using TwinThrottle.Engine.Input;
using TwinThrottle.Engine.Objects;

namespace TwinThrottle.CarGame.Garage;

/// <summary>
/// The help overlay (H): every key of the game on one card, sized to stay readable in any window: the players' keys
/// and pad buttons as the settings bind them now, then the game's own, each line's keys and pad buttons taken from
/// <see cref="ControlTable"/> (the garage's, the match's, those that work anywhere).
/// </summary>
public sealed class HelpOverlay : Component
{
    private const float CardWidth = 940, CardHeight = 560;

    private static readonly string[] s_rowNames = { "Change car (garage, hold)", "Drive / brake, reverse", "Steer", "Horn" };
    private const int RowCount = 4;

    /// <summary>A line of the card: what the named buttons or controls do, their keys and pad buttons as the controls table has them.</summary>
    internal readonly record struct Line(string[] Names, string Keys, string What);

    /// <summary>The lines of the card's left column (the garage's keys) and of its right (the match's, then those that work anywhere).</summary>
    internal static IReadOnlyList<Line> GarageLines { get; } = Lines(
        ([ButtonNames.Play], "Play"),
        ([ButtonNames.ArenaPrev, ButtonNames.ArenaNext], "Previous / next arena"),
        ([ButtonNames.ModePrev, ButtonNames.ModeNext], "Previous / next way to play"),
        ([ButtonNames.RoundsPrev, ButtonNames.RoundsNext], "Shorter / longer match"),
        ([ButtonNames.CpuToggle], "Computer drives player 2"),
        ([ButtonNames.Settings], "Settings: sound, screen, keys"),
        ([ButtonNames.SettingsClose], "Close the settings"),
        ([ButtonNames.Quit], "Quit, after a question"),
        ([ButtonNames.QuitConfirm, ButtonNames.QuitCancel], "Answer it: quit / stay"),
        ([ButtonNames.Host, ButtonNames.Join], "Host / join a network game"),
        ([ButtonNames.Leave], "Leave the network game"));

    /// <summary>The right column: the match's keys.</summary>
    internal static IReadOnlyList<Line> MatchLines { get; } = Lines(
        ([ButtonNames.Pause, ButtonNames.Resume], "Pause and resume"),
        ([ButtonNames.SlowMotion, ButtonNames.NormalSpeed], "Slow motion on and off"),
        ([ButtonNames.Restart, ButtonNames.Menu, ButtonNames.RestartAd, ButtonNames.MenuAd], "End panel: restart / garage"),
        ([ButtonNames.SkipReplay], "Skip a replay (a player's key too)"));

    /// <summary>The right column's last part: the garage's keys for the players' names and the records.</summary>
    internal static IReadOnlyList<Line> NameLines { get; } = Lines(
        ([ButtonNames.P1Name, ButtonNames.P2Name], "Type player 1's / 2's name"),
        ([ButtonNames.Records, ButtonNames.RecordsClose], "Records: open / close"));

    /// <summary>The right column's second part: the keys that work anywhere.</summary>
    internal static IReadOnlyList<Line> AnywhereLines { get; } = Lines(
        ([ControlTable.FullscreenName], "Fullscreen"),
        ([ControlTable.InspectorName, ControlTable.LogName], "Scene inspector / log console"),
        ([ControlTable.HelpName], "This help"));

    /// <summary>The last line of the right column: how the panels are walked (their buttons show their own keys).</summary>
    internal static readonly Line PanelWalk = new([], "ARROWS, ENTER · pad D-PAD, A", "Walk a panel's buttons");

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
    private static readonly Rgba Rule = new(60, 66, 84);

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
        MakeRows(settings);
    }

    // apart from the check above, so that the check allocates nothing (the texts' helpers capture the settings)
    private void MakeRows(GameSettings settings)
    {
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

    /// <summary>
    /// The card's lines for these buttons or controls: the keys of each (one they share written once) joined by " / ",
    /// then " · pad " and their pad buttons likewise, when they have any.
    /// </summary>
    private static Line[] Lines(params (string[] Names, string What)[] lines)
    {
        var made = new Line[lines.Length];
        for (int i = 0; i < lines.Length; i++)
        {
            var keys = new List<string>();
            var pads = new List<string>();
            foreach (var name in lines[i].Names)
            {
                var row = ControlTable.Of(name);
                foreach (var k in row.Keys) Add(keys, KeyNames.Label(k));
                foreach (var b in row.Pads) Add(pads, PadNames.Label(b));
            }
            string text = string.Join(" / ", keys);
            if (pads.Count > 0) text += ControlLabels.Separator + "pad " + string.Join(" / ", pads);
            made[i] = new Line(lines[i].Names, text, lines[i].What);
        }
        return made;

        static void Add(List<string> to, string label)
        {
            if (!to.Contains(label)) to.Add(label);
        }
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
        float x = card.X + 34 * s, y = card.Y + 22 * s, size = 19 * s, inner = w - 68 * s;
        draw.Text("Controls", card.CenterX, y, 32 * s, Gold, TextAlign.Center, inner);
        y += 42 * s;

        // the players: their keys and pad buttons in force
        float c1 = x + 250 * s, c2 = x + 560 * s, pad = 120 * s;
        draw.Text("Player 1", c1, y, size, GarageLayout.PlayerColour(0), TextAlign.Left, 300 * s);
        draw.Text("Player 2", c2, y, size, GarageLayout.PlayerColour(1), TextAlign.Left, 300 * s);
        y += 28 * s;
        MakeRows();
        for (int row = 0; row < s_rowNames.Length; row++)
        {
            draw.Text(s_rowNames[row], x, y, size, Ink, TextAlign.Left, 240 * s);
            draw.Text(_rows[0][row], c1, y, size, Rgba.White, TextAlign.Left, pad - 8 * s);
            draw.Text(_padRows[0][row], c1 + pad, y, size, Muted, TextAlign.Left, c2 - c1 - pad - 10 * s);
            draw.Text(_rows[1][row], c2, y, size, Rgba.White, TextAlign.Left, pad + 12 * s);
            draw.Text(_padRows[1][row], c2 + pad + 20 * s, y, size, Muted, TextAlign.Left, x + inner - (c2 + pad + 20 * s));
            y += 26 * s;
        }
        y += 12 * s;
        draw.Rect(new PixelRect(x, y - 6 * s, inner, Math.Max(1, s)), Rule);

        // the game's own keys: the garage's on the left, the match's and those that work anywhere on the right
        float column = (inner - 30 * s) / 2, right = x + column + 30 * s, keyWidth = 190 * s, step = 24 * s;
        float top = y + 4 * s;
        Column(draw, "In the garage", GarageLines, x, top, column, keyWidth, size, step);
        float ry = Column(draw, "In a match", MatchLines, right, top, column, keyWidth, size, step);
        ry = Column(draw, "Anywhere", AnywhereLines, right, ry + 6 * s, column, keyWidth, size, step);
        draw.Text(PanelWalk.Keys, right, ry, size, KeyInk, TextAlign.Left, keyWidth - 10 * s);
        draw.Text(PanelWalk.What, right + keyWidth, ry, size, Ink, TextAlign.Left, column - keyWidth);
        Column(draw, "Names and records (garage)", NameLines, right, ry + step + 2 * s, column, keyWidth, size, step);

        draw.Text("H closes this card", card.CenterX, card.Y + card.Height - 24 * s, 16 * s, Muted, TextAlign.Center, inner);
    }

    /// <summary>A column of the game's keys under its heading; returns where the next text starts.</summary>
    private static float Column(DrawList draw, string heading, IReadOnlyList<Line> lines, float x, float y, float width, float keyWidth, float size, float step)
    {
        draw.Text(heading, x, y, size, Gold, TextAlign.Left, width);
        y += step;
        for (int i = 0; i < lines.Count; i++)
        {
            draw.Text(lines[i].Keys, x, y, size, KeyInk, TextAlign.Left, keyWidth - 10 * size / 19);
            draw.Text(lines[i].What, x + keyWidth, y, size, Ink, TextAlign.Left, width - keyWidth);
            y += step;
        }
        return y;
    }
}
