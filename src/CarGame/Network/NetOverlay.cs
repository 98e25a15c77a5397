using TwinThrottle.Engine.Drawing;
using TwinThrottle.Engine.Objects;

namespace TwinThrottle.CarGame.Network;

/// <summary>
/// What network play shows over every scene, beside <see cref="NetPlay"/> on its persistent object: "waiting for the
/// other player" while a scene switch waits for the other machine, and while the friend's machine is silent the
/// trouble band with the seconds left before the game gives up. Its texts are made once.
/// </summary>
public sealed class NetOverlay : Component
{
    /// <summary>The trouble band's first line.</summary>
    public const string TroubleText = "Connection trouble: waiting for your friend";

    private static readonly Rgba Dim = new(8, 10, 14, 170);
    private static readonly Rgba Ink = new(255, 214, 90);
    private static readonly Rgba Light = new(226, 230, 238);

    /// <summary>"the game gives up in N s" for every N a wait can show.</summary>
    private static readonly string[] s_secondsLeft = MakeSecondsLeft(120);

    private NetPlay? _net;

    /// <summary>The trouble band's second line for <paramref name="seconds"/> left.</summary>
    internal static string SecondsLeftText(int seconds) =>
        (uint)seconds < (uint)s_secondsLeft.Length ? s_secondsLeft[seconds] : $"the game gives up in {seconds} s";

    protected override void OnSetUp() => _net = NetPlay.Of(Engine);

    protected override void OnDraw(DrawList draw)
    {
        if (_net == null) return;
        var layout = Engine.Layout;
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

    private static string[] MakeSecondsLeft(int most)
    {
        var texts = new string[most + 1];
        for (int i = 0; i <= most; i++) texts[i] = $"the game gives up in {i} s";
        return texts;
    }
}
