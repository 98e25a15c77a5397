using TwinThrottle.CarGame.Settings;
using TwinThrottle.Engine.Drawing;
using TwinThrottle.Engine.Input;
using TwinThrottle.Engine.Objects;

namespace TwinThrottle.CarGame.Garage;

/// <summary>
/// "How to play", shown over the garage on a game's very first start in a window: three cards side by side, the goal,
/// the keys (those in force, from the settings and the <see cref="ControlTable"/>) and the ways to play. Any key or pad
/// button closes it, and does nothing else: the keyboard and the pads are held from the garage's buttons while it shows
/// and until that key is let go. The pointer still presses the garage's buttons under it. Once closed it is seen (kept
/// in the settings) and not shown again; leaving the garage with it open counts as seen too.
/// </summary>
public sealed class HowToPlay : Component
{
    internal const string Title = "How to play";
    internal const string Closing = "Press any key to start";
    private const float CardWidth = 360, CardGap = 24, TextSize = 18, LineStep = 25, HeadStep = 36, Padding = 18;
    private const int LineChars = 36;

    /// <summary>What the modes card says of each way to play; a way to play without its own text is listed by its name alone.</summary>
    private static readonly Dictionary<MatchMode, string> s_rules = new()
    {
        [MatchMode.PushOff] = "Push the other car off the deck. The first to win the rounds chosen in the garage (3 out of the box) wins the match.",
        [MatchMode.King] = $"Stay alone in the marked zone: a point a second, first to {MatchModes.Of(MatchMode.King).FixedTarget}. The zone moves every 15 s; a fall costs 5 points.",
        [MatchMode.Ball] = "Push the heavy ball off the deck over your rival's half, lined in their colour: a goal. First to the goals chosen wins; a car that falls is back 3 s later.",
    };

    /// <summary>The ways to play as the modes card lists them, every one of <see cref="MatchModes"/>, in the garage's order: its name, then its rule.</summary>
    internal static IReadOnlyList<(string Name, string Rule)> Modes { get; } =
        MatchModes.All.Select(m => (m.Label, s_rules.TryGetValue(m.Mode, out var rule) ? rule : "")).ToArray();

    private static readonly string[] s_goal = Wrap(
        "Two cars, one deck: drive into your rival and push their car over the edge.",
        "A car that falls off, or stays on its roof, loses the round.",
        "A round that lasts too long ends in sudden death: a ring closes in.");

    // a mode's name stands in gold over its rule
    private static bool[] s_modeHeads = [];
    private static readonly string[] s_modes = MakeModes();

    private static readonly string[] s_headings = { "Goal", "Keys", "Ways to play" };

    private static readonly Rgba Shade = new(0, 0, 0, 170);
    private static readonly Rgba Card = new(28, 32, 44, 244);
    private static readonly Rgba Gold = new(255, 196, 60);
    private static readonly Rgba Ink = new(222, 226, 234);
    private static readonly Rgba Muted = new(150, 160, 175);

    private string[] _keys = [];
    private Rgba[] _keyInks = [];
    private int _keysRevision = -1;
    private bool _holding;
    private GameSettings? _settings;

    private GameSettings Settings => _settings ??= GameSettings.Of(Engine);

    /// <summary>Shown over the garage (the start opens it on a first start in a window).</summary>
    public bool Open { get; set; }

    /// <summary>The lines of each card as it reads now: 0 the goal, 1 the keys, 2 the ways to play.</summary>
    internal IReadOnlyList<string> CardLines(int card) => card switch
    {
        0 => s_goal,
        1 => KeyLines(),
        2 => s_modes,
        _ => throw new ArgumentOutOfRangeException(nameof(card), card, "cards are 0, 1 and 2"),
    };

    protected override void OnFrame()
    {
        var input = Engine.Input;
        if (_holding)
        {
            // the key that closed the card presses nothing until it is let go
            if (AnyDown(input)) input.HoldCapture();
            else _holding = false;
        }
        if (!Open) return;
        if (Engine.ActiveScene?.Name != GameScenes.Garage)
        {
            Close();
            return;
        }
        input.HoldCapture();
        if (AnyPressed(input))
        {
            Close();
            _holding = true;
        }
    }

    private void Close()
    {
        Open = false;
        Settings.HowToPlaySeen = true;
    }

    /// <summary>A key or a pad button went down this frame; the window's own keys (fullscreen, the tools) keep to their own work.</summary>
    private static bool AnyPressed(InputState input)
    {
        for (var k = Key.None + 1; k < Key.Count; k++)
            if (input.RawPressed(k) && !WindowKey(k)) return true;
        for (int pad = 0; pad < InputState.MaxPads; pad++)
            for (var b = (PadButton)0; b < PadButton.Count; b++)
                if (input.Pad(pad).Pressed(b)) return true;
        return false;
    }

    private static bool AnyDown(InputState input)
    {
        for (var k = Key.None + 1; k < Key.Count; k++)
            if (input.RawDown(k) && !WindowKey(k)) return true;
        for (int pad = 0; pad < InputState.MaxPads; pad++)
            for (var b = (PadButton)0; b < PadButton.Count; b++)
                if (input.Pad(pad).IsDown(b)) return true;
        return false;
    }

    private static bool WindowKey(Key key)
        => key == ControlTable.FullscreenKey || ControlTable.Of(ControlTable.InspectorName).Has(key) || ControlTable.Of(ControlTable.LogName).Has(key);

    /// <summary>The keys card from the keys in force; made again only when the settings change.</summary>
    private string[] KeyLines()
    {
        if (Settings.Revision == _keysRevision) return _keys;
        _keysRevision = Settings.Revision;
        MakeKeyLines(Settings);
        return _keys;
    }

    private void MakeKeyLines(GameSettings s)
    {
        string K(int p, PlayerAction a) => ControlLabels.KeyLabel(s.KeyFor(p, a));
        string Row(string name) => ControlLabels.KeysInWords(ControlTable.Of(name));
        var lines = new List<string>();
        var inks = new List<Rgba>();
        void Say(string paragraph, Rgba ink)
        {
            foreach (var line in Wrap(paragraph)) { lines.Add(line); inks.Add(ink); }
        }
        for (int p = 1; p <= 2; p++)
            Say($"Player {p}: drive {K(p, PlayerAction.Throttle)} / {K(p, PlayerAction.Brake)}, steer {K(p, PlayerAction.Left)} / {K(p, PlayerAction.Right)}, horn {K(p, PlayerAction.Horn)}",
                GarageLayout.PlayerColour(p - 1));
        Say($"Change cars: {K(1, PlayerAction.Garage)} and {K(2, PlayerAction.Garage)}.", Ink);
        Say("Gamepads: the stick steers, the triggers drive.", Ink);
        Say($"{Row(ButtonNames.Play)} plays; {Row(ButtonNames.ArenaPrev)} and {Row(ButtonNames.ArenaNext)} choose the arena, "
            + $"{Row(ButtonNames.ModePrev)} and {Row(ButtonNames.ModeNext)} the way to play.", Ink);
        Say($"{KeyNames.Label(ControlTable.HelpKey)} shows every key, any time.", Ink);
        _keys = [.. lines];
        _keyInks = [.. inks];
    }

    protected override void OnDraw(DrawList draw)
    {
        if (!Open || Engine.ActiveScene?.Name != GameScenes.Garage) return;
        var l = Engine.Layout;
        var keys = KeyLines();
        int most = Math.Max(Math.Max(s_goal.Length, keys.Length), s_modes.Length);
        float cardHeight = Padding + HeadStep + most * LineStep + Padding;
        float totalWidth = 3 * CardWidth + 2 * CardGap, totalHeight = 56 + cardHeight + 44;
        // the game's scale, never so small that it is hard to read, nor so large that it leaves the window
        float s = Math.Min(Math.Max(l.Scale, 0.8f), Math.Min(l.Width / (totalWidth + 20), l.Height / (totalHeight + 20)));
        float left = (l.Width - totalWidth * s) / 2, top = (l.Height - totalHeight * s) / 2;
        draw.Rect(l.Full, Shade);
        draw.Text(Title, l.Width / 2, top, 34 * s, Gold, TextAlign.Center, totalWidth * s);
        float cardTop = top + 56 * s;
        for (int c = 0; c < 3; c++)
        {
            var card = new PixelRect(left + c * (CardWidth + CardGap) * s, cardTop, CardWidth * s, cardHeight * s);
            draw.Rect(card, Card);
            draw.Outline(card, Gold.WithAlpha(120), Math.Max(1, 1.5f * s));
            float x = card.X + Padding * s, y = card.Y + Padding * s, inner = (CardWidth - 2 * Padding) * s;
            draw.Text(s_headings[c], x, y, 24 * s, Gold, TextAlign.Left, inner);
            y += HeadStep * s;
            var lines = c == 0 ? s_goal : c == 1 ? keys : s_modes;
            for (int i = 0; i < lines.Length; i++)
            {
                var ink = c == 1 ? _keyInks[i] : c == 2 && s_modeHeads[i] ? Gold : Ink;
                draw.Text(lines[i], x, y, TextSize * s, ink, TextAlign.Left, inner);
                y += LineStep * s;
            }
        }
        draw.Text(Closing, l.Width / 2, cardTop + (cardHeight + 14) * s, 20 * s, Muted, TextAlign.Center, totalWidth * s);
    }

    private static string[] MakeModes()
    {
        var lines = new List<string>();
        var heads = new List<bool>();
        foreach (var (name, rule) in Modes)
        {
            lines.Add(name);
            heads.Add(true);
            foreach (var line in Wrap(rule)) { lines.Add(line); heads.Add(false); }
        }
        s_modeHeads = [.. heads];
        return [.. lines];
    }

    /// <summary>Paragraphs broken into lines of at most about <see cref="LineChars"/> characters, at spaces (the drawing keeps each within its card).</summary>
    internal static string[] Wrap(params string[] paragraphs)
    {
        var lines = new List<string>();
        foreach (var paragraph in paragraphs)
        {
            var words = paragraph.Split(' ');
            string line = "";
            foreach (var word in words)
            {
                if (line.Length > 0 && line.Length + 1 + word.Length > LineChars)
                {
                    lines.Add(line);
                    line = word;
                }
                else line = line.Length == 0 ? word : line + " " + word;
            }
            if (line.Length > 0) lines.Add(line);
        }
        return [.. lines];
    }
}
