using TwinThrottle.Engine.Drawing;
using TwinThrottle.Engine.Objects;
using TwinThrottle.Engine.Ui;

namespace TwinThrottle.CarGame.Network;

/// <summary>
/// What network play shows over every scene, beside <see cref="NetPlay"/> on its persistent object: in a session a
/// small mark at the top right with the round trip, the level (good, fair, poor) and the loss when there is any;
/// "waiting for the other player" while a scene switch waits for the other machine; and while the friend's machine is
/// silent the trouble band with the seconds left before the game gives up. Its texts are made once.
/// </summary>
public sealed class NetOverlay : Component
{
    /// <summary>The trouble band's first line.</summary>
    public const string TroubleText = "Connection trouble: waiting for your friend";

    private static readonly Rgba Dim = new(8, 10, 14, 170);
    private static readonly Rgba Ink = new(255, 214, 90);
    private static readonly Rgba Light = new(226, 230, 238);
    private static readonly Rgba MarkFill = new(10, 12, 20, 200);
    private static readonly Rgba[] s_levelColours = [new(90, 200, 110), new(240, 196, 70), new(235, 80, 70)];
    private static readonly string[] s_levelNames = ["good", "fair", "poor"];

    /// <summary>"N ms" for every round trip the mark shows (longer ones show as the last).</summary>
    private static readonly string[] s_ms = MakeTexts(999, static n => n + " ms");

    /// <summary>"N% lost" for every whole percent.</summary>
    private static readonly string[] s_lost = MakeTexts(100, static n => n + "% lost");

    /// <summary>"the game gives up in N s" for every N a wait can show.</summary>
    private static readonly string[] s_secondsLeft = MakeSecondsLeft(120);

    private NetPlay? _net;

    /// <summary>The trouble band's second line for <paramref name="seconds"/> left.</summary>
    internal static string SecondsLeftText(int seconds) =>
        (uint)seconds < (uint)s_secondsLeft.Length ? s_secondsLeft[seconds] : $"the game gives up in {seconds} s";

    protected override void OnSetUp() => _net = NetPlay.Of(Engine);

    /// <summary>The level's word as the mark (and the state dump) says it.</summary>
    public static string LevelName(TwinThrottle.Net.LinkLevel level) => s_levelNames[(int)level];

    /// <summary>The mark's round-trip text.</summary>
    internal static string MsText(int ms) => s_ms[Math.Clamp(ms, 0, s_ms.Length - 1)];

    /// <summary>The mark's loss text, for a loss of at least a whole percent.</summary>
    internal static string LostText(double pct) => s_lost[Math.Clamp((int)Math.Round(pct), 0, s_lost.Length - 1)];

    protected override void OnDraw(DrawList draw)
    {
        if (_net == null) return;
        var layout = Engine.Layout;
        if (_net.InSession && _net.Session is { } session) Mark(draw, layout, session);
        float cx = layout.Width * 0.5f, cy = layout.Height * 0.5f;
        if (_net.Trouble)
        {
            draw.Rect(new PixelRect(0, cy - layout.Px(56), layout.Width, layout.Px(112)), Dim);
            draw.Text(TroubleText, cx, cy - layout.Px(40), layout.Px(32), Ink, TextAlign.Center, layout.Width - layout.Px(24));
            draw.Text(SecondsLeftText(_net.TroubleSecondsLeft), cx, cy + layout.Px(6), layout.Px(24), Light, TextAlign.Center);
            return;
        }
        if (!_net.Waiting) return;
        draw.Rect(new PixelRect(0, cy - layout.Px(40), layout.Width, layout.Px(80)), Dim);
        draw.Text(NetPlay.WaitingText, cx, cy - layout.Px(16), layout.Px(32), Ink, TextAlign.Center);
    }

    /// <summary>The mark at the top right (in the match under its speed button): a dot in the level's colour, the round trip, the level, the loss.</summary>
    private void Mark(DrawList draw, UiLayout layout, TwinThrottle.Net.NetSession session)
    {
        var level = session.Level;
        double loss = session.LossPct;
        var colour = s_levelColours[(int)level];
        float top = Engine.ActiveScene?.Name == GameScenes.Garage ? layout.Px(12) : layout.Px(84);
        var box = new PixelRect(layout.Width - layout.Px(250), top, layout.Px(230), layout.Px(30));
        draw.RoundedRect(box, MarkFill, 0.5f);
        float mid = box.Y + box.Height / 2, size = layout.Px(17);
        draw.Circle(box.X + layout.Px(16), mid, layout.Px(6), colour);
        draw.Text(MsText(session.RttMs), box.X + layout.Px(30), mid - size / 2, size, Light);
        draw.Text(LevelName(level), box.X + layout.Px(100), mid - size / 2, size, colour);
        if (loss >= 1) draw.Text(LostText(loss), box.X + box.Width - layout.Px(10), mid - size / 2, size, Light, TextAlign.Right);
    }

    private static string[] MakeTexts(int most, Func<int, string> text)
    {
        var texts = new string[most + 1];
        for (int i = 0; i <= most; i++) texts[i] = text(i);
        return texts;
    }

    private static string[] MakeSecondsLeft(int most)
    {
        var texts = new string[most + 1];
        for (int i = 0; i <= most; i++) texts[i] = $"the game gives up in {i} s";
        return texts;
    }
}
