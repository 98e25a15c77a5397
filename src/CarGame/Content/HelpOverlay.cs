using TwinThrottle.Engine.Drawing;
using TwinThrottle.Engine.Input;
using TwinThrottle.Engine.Objects;

namespace TwinThrottle.CarGame.Content;

/// <summary>The help overlay (H): every control of the game on one card.</summary>
public sealed class HelpOverlay : Component
{
    private static readonly (string What, string P1, string P2)[] s_rows =
    {
        ("Garage: change car", "D  ·  pad 1 right", "LEFT  ·  pad 2 left"),
        ("Throttle / brake", "W / S  ·  pad 1 triggers, A / B", "UP / DOWN  ·  pad 2 triggers, A / B"),
        ("Steer", "A / D  ·  pad 1 stick", "LEFT / RIGHT  ·  pad 2 stick"),
        ("Horn", "Q  ·  pad 1 top button", "RIGHT SHIFT  ·  pad 2 top button"),
    };

    private static readonly (string Key, string What)[] s_general =
    {
        ("ENTER", "Play (garage)"),
        ("C", "Computer drives player 2 (garage)"),
        ("M", "Mute sounds (in Settings)"),
        ("ESCAPE / P / pad START", "Pause and resume a match"),
        ("T", "Slow motion on and off (match)"),
        ("F11", "Fullscreen"),
        ("F1", "Scene inspector"),
        ("F2", "Log console"),
        ("H", "This help"),
    };

    /// <summary>Shown on screen.</summary>
    public bool Open { get; set; }

    protected override void OnFrame()
    {
        if (Engine.Input.RawPressed(Key.H)) Open = !Open;
    }

    protected override void OnDraw(DrawList draw)
    {
        if (!Open) return;
        var l = Engine.Layout;
        float w = l.Px(900), h = l.Px(520);
        var card = new PixelRect((l.Width - w) / 2, (l.Height - h) / 2, w, h);
        draw.Rect(l.Full, new Rgba(0, 0, 0, 150));
        draw.RoundedRect(card, new Rgba(28, 32, 44, 245), 0.05f);
        float x = card.X + l.Px(30), y = card.Y + l.Px(24), size = l.Px(20);
        draw.Text("Controls", card.CenterX, y, l.Px(34), new Rgba(255, 196, 60), TextAlign.Center);
        y += l.Px(56);
        float c1 = x + l.Px(250), c2 = x + l.Px(540);
        draw.Text("Player 1", c1, y, size, new Rgba(255, 120, 90));
        draw.Text("Player 2", c2, y, size, new Rgba(90, 170, 255));
        y += l.Px(32);
        foreach (var (what, p1, p2) in s_rows)
        {
            draw.Text(what, x, y, size, new Rgba(220, 225, 230));
            draw.Text(p1, c1, y, size, Rgba.White);
            draw.Text(p2, c2, y, size, Rgba.White);
            y += l.Px(30);
        }
        y += l.Px(16);
        foreach (var (key, what) in s_general)
        {
            draw.Text(key, x, y, size, new Rgba(255, 220, 120));
            draw.Text(what, c1, y, size, new Rgba(220, 225, 230));
            y += l.Px(28);
        }
        draw.Text("H closes this card", card.CenterX, card.Y + card.Height - l.Px(34), l.Px(16), new Rgba(150, 160, 175), TextAlign.Center);
    }
}
