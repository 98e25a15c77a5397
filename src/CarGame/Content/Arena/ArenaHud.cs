/*
 * Draws the match's overlay from the state of a MatchDirector, which it only reads; it keeps no
 * match state of its own. Each draw starts with the score bar, adds a sudden-death banner or
 * countdown chip under it, then at most one message in the middle, and ends with the driving help
 * or the pause hint at the bottom. Panels are resolved from layout units to screen rectangles
 * first, and their text is then placed relative to those rectangles. Pausing hides the
 * sudden-death panels, the help and the hint, but not the score bar or the middle message.
 */
using TwinThrottle.Engine.Drawing;
using TwinThrottle.Engine.Objects;
using TwinThrottle.Engine.Ui;

namespace TwinThrottle.CarGame.Content.Arena;

/// <summary>
/// The match's heads-up display: the score and the round at the top, the countdown, the round's result,
/// and at the start of the match how each player drives (with the keys the settings bind).
/// </summary>
public sealed class ArenaHud : Component
{
    private static readonly Rgba Bar = new(10, 12, 20, 200);
    private static readonly Rgba Light = new(240, 240, 240);
    private static readonly Rgba Dim = new(170, 176, 190);
    private static readonly Rgba Gold = new(255, 200, 60);
    private static readonly Rgba P1Color = new(255, 110, 90);
    private static readonly Rgba P2Color = new(90, 170, 255);

    private const string Dash = ":";
    private const string Go = "GO!";
    private const string PauseHint = "Esc / P: pause     T: slow motion";
    private const string ControlsTitle = "How to drive";
    private const string P1Computer = "Player 1:  the computer drives";
    private const string P2Computer = "Player 2:  the computer drives";
    /// <summary>
    /// The 3 is fixed text, not read from the match rules, so it has to be kept in step with them
    /// by hand.
    /// </summary>
    private const string Goal = "Push the other car off the platform. First to 3 rounds wins!";
    private const string SuddenDeathTitle = "SUDDEN DEATH";
    private const string SuddenDeathLine = "Stay inside the closing ring!";
    private static readonly Rgba Danger = new(255, 70, 60);

    /// <summary>
    /// While this is null, OnDraw returns before drawing anything.
    /// </summary>
    internal MatchDirector? Director { get; set; }

    protected override void OnDraw(DrawList draw)
    {
        var d = Director;
        if (d == null) return;
        var l = Engine.Layout;
        // Text is centred on this x while the panels are anchored at 0.5 with no sideways offset;
        // moving a panel sideways means moving its text too.
        float cx = l.Width / 2f;

        // score bar
        var bar = l.Resolve(UiRect.Centered(0.5f, 0f, 0, 54, 560, 92));
        draw.RoundedRect(bar, Bar, 0.3f);
        // Scale of one layout unit, so offsets such as 20 * px grow with the panels.
        float px = l.Px(1);
        draw.Text(d.NameOf(1), bar.X + 20 * px, bar.Y + 10 * px, l.Px(24), P1Color);
        draw.Text(d.NameOf(2), bar.X + bar.Width - 20 * px, bar.Y + 10 * px, l.Px(24), P2Color, TextAlign.Right);
        // A player may have no car; then only the design name is left out.
        var car1 = d.CarOf(1)?.Design;
        var car2 = d.CarOf(2)?.Design;
        if (car1 != null) draw.Text(car1.Name, bar.X + 20 * px, bar.Y + 44 * px, l.Px(18), Dim);
        if (car2 != null) draw.Text(car2.Name, bar.X + bar.Width - 20 * px, bar.Y + 44 * px, l.Px(18), Dim, TextAlign.Right);
        draw.Text(MatchTexts.Digit(d.ScoreP1), cx - 34 * px, bar.Y + 2 * px, l.Px(48), Light, TextAlign.Center);
        draw.Text(Dash, cx, bar.Y + 2 * px, l.Px(48), Dim, TextAlign.Center);
        draw.Text(MatchTexts.Digit(d.ScoreP2), cx + 34 * px, bar.Y + 2 * px, l.Px(48), Light, TextAlign.Center);
        draw.Text(d.RoundLabel, cx, bar.Y + 60 * px, l.Px(20), Gold, TextAlign.Center);

        // the end rule of a round that drags on: first how long until it, then the closing ring
        if (d.SuddenDeath && !d.Paused)
        {
            // 54 + 46 is the bar's centre plus half its height of 92, so its lower edge is at 100.
            // A centre at 136 with height 64 puts the banner's top at 104, just below.
            var banner = l.Resolve(UiRect.Centered(0.5f, 0f, 0, 54 + 46 + 36, 420, 64));
            draw.RoundedRect(banner, Bar, 0.3f);
            // Swings between 0.5 and 1, about once every 0.8 seconds, so the title dims but never
            // vanishes.
            float pulse = 0.75f + 0.25f * MathF.Sin((float)Engine.Time.RealTime * 8f);
            draw.Text(SuddenDeathTitle, cx, banner.Y + 4 * px, l.Px(30), Danger.Scale(pulse), TextAlign.Center);
            draw.Text(SuddenDeathLine, cx, banner.Y + 38 * px, l.Px(18), Light, TextAlign.Center);
        }
        else if (d.SuddenDeathCountdown is { } until && !d.Paused)
        {
            var chip = l.Resolve(UiRect.Centered(0.5f, 0f, 0, 54 + 46 + 18, 260, 30));
            draw.RoundedRect(chip, Bar, 0.5f);
            // With a start of 60 and a fight time of 50, exactly 10 remain and the text already
            // turns red.
            bool near = d.SuddenDeathStart - d.FightTime <= 10f;
            draw.Text(until, cx, chip.Y + 4 * px, l.Px(18), near ? Danger : Dim, TextAlign.Center);
        }

        // the middle of the screen
        float cy = l.Height * 0.36f;
        int n = d.CountdownNumber;
        // The order sets priority: a running countdown hides GO, and either hides the round's
        // result.
        if (n > 0) draw.Text(MatchTexts.Digit(n), cx, cy, l.Px(140), Gold, TextAlign.Center);
        else if (d.ShowGo) draw.Text(Go, cx, cy, l.Px(140), Gold, TextAlign.Center);
        else if (d.Phase == MatchPhase.RoundOver)
        {
            draw.Text(d.RoundHeadline, cx, cy, l.Px(56), Light, TextAlign.Center);
            draw.Text(d.RoundReason, cx, cy + l.Px(70), l.Px(28), Dim, TextAlign.Center);
        }

        if (d.ShowControls && !d.Paused)
        {
            var box = l.Resolve(UiRect.Centered(0.5f, 1f, 0, -80, 860, 132));
            draw.RoundedRect(box, Bar, 0.2f);
            draw.Text(ControlsTitle, cx, box.Y + 8 * px, l.Px(22), Gold, TextAlign.Center);
            var settings = GameSettings.Of(Engine);
            draw.Text(settings.DriverOf(1) != DriverKind.Human ? P1Computer : d.DrivingOf(1), cx, box.Y + 38 * px, l.Px(19), P1Color, TextAlign.Center);
            draw.Text(settings.DriverOf(2) != DriverKind.Human ? P2Computer : d.DrivingOf(2), cx, box.Y + 66 * px, l.Px(19), P2Color, TextAlign.Center);
            draw.Text(Goal, cx, box.Y + 96 * px, l.Px(19), Light, TextAlign.Center);
        }
        else if (!d.Over && !d.Paused)
            draw.Text(PauseHint, 20 * px, l.Height - 34 * px, l.Px(18), Dim);
    }
}
