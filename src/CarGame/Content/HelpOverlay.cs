/*
 * Keeps a single open flag that a press of H flips in the frame step and the draw step reads,
 * painting nothing while it is false. The card is laid out in design units from two fixed tables,
 * and one factor worked out from the window on each draw scales every offset and text size.
 * Drawing runs from back to front, with a running y carrying each row down from the one before.
 */
using TwinThrottle.Engine.Drawing;
using TwinThrottle.Engine.Input;
using TwinThrottle.Engine.Objects;

namespace TwinThrottle.CarGame.Content;

/// <summary>The help overlay (H): every control of the game on one card, sized to stay readable in any window.</summary>
public sealed class HelpOverlay : Component
{
    private const float CardWidth = 940, CardHeight = 540;

    /// <summary>
    /// Fixed display text that no input code here reads, so a change to the controls has to be
    /// repeated by hand.
    /// </summary>
    private static readonly (string What, string P1, string P2)[] s_rows =
    {
        ("Change car (garage)", "D  ·  pad 1 d-pad right", "LEFT  ·  pad 2 d-pad left"),
        ("Drive / brake, reverse", "W / S  ·  pad 1 triggers, A / B", "UP / DOWN  ·  pad 2 triggers, A / B"),
        ("Steer", "A / D  ·  pad 1 stick", "LEFT / RIGHT  ·  pad 2 stick"),
        ("Horn", "Q  ·  pad 1 top button", "RIGHT SHIFT  ·  pad 2 top button"),
    };

    /// <summary>
    /// Nine rows just fit: the last starts 472 units down the card and the closing line sits at
    /// 506, so a tenth, at 500, would run into it.
    /// </summary>
    private static readonly (string Key, string What)[] s_general =
    {
        ("ENTER  ·  pad START", "Play (garage)"),
        ("C", "Computer drives player 2 (garage)"),
        ("TAB  ·  pad SELECT", "Settings: volume, mute, fullscreen (garage)"),
        ("ESCAPE / P  ·  pad START", "Pause and resume a match"),
        ("T", "Slow motion on and off (match)"),
        ("M", "Mute and unmute sounds (in Settings)"),
        ("F11", "Fullscreen"),
        ("F1  /  F2", "Scene inspector  /  log console"),
        ("H", "This help"),
    };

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
        // A press is ignored while the keys are taken, so typing an H elsewhere does not flip the
        // card.
        if (Engine.Input.RawPressed(Key.H) && !Engine.Input.KeysTaken) Open = !Open;
    }

    protected override void OnDraw(DrawList draw)
    {
        if (!Open) return;
        var l = Engine.Layout;
        // the game's scale, but never so small that the card is hard to read, nor so large that it leaves the window
        float s = Math.Min(Math.Max(l.Scale, 0.8f), Math.Min(l.Width / (CardWidth + 20), l.Height / (CardHeight + 20)));
        // In a 640 by 360 window the height limit beats the 0.8 floor: s = 360 / 560, about 0.64,
        // giving a card of roughly 604 by 347.
        float w = CardWidth * s, h = CardHeight * s;
        var card = new PixelRect((l.Width - w) / 2, (l.Height - h) / 2, w, h);
        draw.Rect(l.Full, Shade);
        draw.Rect(card, Card);
        draw.Outline(card, Gold.WithAlpha(120), Math.Max(1, 1.5f * s));
        float x = card.X + 34 * s, y = card.Y + 24 * s, size = 19 * s;
        draw.Text("Controls", card.CenterX, y, 34 * s, Gold, TextAlign.Center);
        y += 58 * s;
        float c1 = x + 250 * s, c2 = x + 560 * s;
        draw.Text("Player 1", c1, y, size, GarageLayout.PlayerColour(0));
        draw.Text("Player 2", c2, y, size, GarageLayout.PlayerColour(1));
        y += 32 * s;
        foreach (var (what, p1, p2) in s_rows)
        {
            draw.Text(what, x, y, size, Ink);
            draw.Text(p1, c1, y, size, Rgba.White);
            draw.Text(p2, c2, y, size, Rgba.White);
            y += 30 * s;
        }
        y += 14 * s;
        // The width drops 68 units, the 34 unit margin on both sides.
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
