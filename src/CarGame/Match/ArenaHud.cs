using System.Numerics;
using TwinThrottle.CarGame.Garage;
using TwinThrottle.CarGame.Physics;
using TwinThrottle.CarGame.Settings;
using TwinThrottle.Engine.Drawing;
using TwinThrottle.Engine.Input;
using TwinThrottle.Engine.Objects;
using TwinThrottle.Engine.Ui;

namespace TwinThrottle.CarGame.Match;

/// <summary>
/// The match's heads-up display, in the garage's colours for the players: the score and the round at the top, a
/// tag over each car saying whose it is, the countdown, the round's result on a backdrop, the replay's frame and
/// hint, and at the start of the match how each player drives (with the keys the settings bind), at the bottom,
/// where the camera leaves room for it.
/// It keeps its texts readable in small windows (never below about 12 pixels) and grows with large ones.
/// </summary>
public sealed class ArenaHud : MatchPart
{
    private static readonly Rgba Bar = new(10, 12, 20, 210);
    private static readonly Rgba Backdrop = new(8, 10, 16, 225);
    private static readonly Rgba Letterbox = new(0, 0, 0, 215);
    private static readonly Rgba Light = new(240, 240, 240);
    private static readonly Rgba Reason = new(226, 230, 238);
    private static readonly Rgba Dim = new(170, 176, 190);
    private static readonly Rgba Gold = new(255, 200, 60);
    private static readonly Rgba Rec = new(235, 60, 60);
    private static readonly Rgba TagInk = new(20, 22, 28);
    // the countdown lets a car on its mark show through it
    private static readonly Rgba CountShadow = new(0, 0, 0, 150);
    private static readonly Rgba CountGold = new(255, 200, 60, 215);

    private const string Dash = ":";
    private const string Go = "GO!";
    private const string PauseHint = "Esc / P: pause     T: slow motion";
    private const string ControlsTitle = "How to drive";
    private const string P1Computer = "Player 1:  the computer drives";
    private const string P2Computer = "Player 2:  the computer drives";
    private static readonly string[] s_goals = MakeGoals();
    private static readonly string[] s_ballGoals = MakeBallGoals();
    private const string HillGoal = "Stand in the zone alone: a point a second. First to 30 wins! A fall costs 5.";

    /// <summary>"Push the other car off the platform. First to 3 rounds wins!", for each length a match may have.</summary>
    internal static string GoalOf(int target) => target is >= 1 and <= MatchModes.LongestLength ? s_goals[target] : s_goals[MatchDirector.WinningScore];

    /// <summary>"Push the ball off the deck on your rival's half. First to 3 goals wins!", for each length.</summary>
    internal static string BallGoalOf(int target) => target is >= 1 and <= MatchModes.LongestLength ? s_ballGoals[target] : s_ballGoals[MatchDirector.WinningScore];

    private static string[] MakeBallGoals()
    {
        var goals = new string[MatchModes.LongestLength + 1];
        for (int n = 1; n < goals.Length; n++) goals[n] = "Push the ball off the deck on your rival's half. First to " + n + (n == 1 ? " goal" : " goals") + " wins!";
        return goals;
    }

    private static string[] MakeGoals()
    {
        var goals = new string[MatchModes.LongestLength + 1];
        for (int n = 1; n < goals.Length; n++) goals[n] = "Push the other car off the platform. First to " + n + (n == 1 ? " round" : " rounds") + " wins!";
        return goals;
    }
    private const string ReplayTitle = "REPLAY";
    private const string SkipHint = "Any driving key skips";
    private static readonly string[] s_tags = { "P1", "P2" };
    private const string CpuTag = "CPU";
    private const string SuddenDeathTitle = "SUDDEN DEATH";
    private const string SuddenDeathLine = "Stay inside the closing ring!";
    private const string BallSuddenDeathLine = "The ring takes the ball: keep it off your half!";
    private static readonly Rgba Danger = new(255, 70, 60);
    private static readonly Rgba DangerLight = new(255, 150, 130);

    /// <summary>Its constants are made with the scene, not in the first frame that uses them (a frame of play allocates nothing).</summary>
    static ArenaHud() { }

    internal MatchDirector? Director => Parts?.Rules;
    internal ArenaCamera? Camera => Parts?.Camera;
    internal MatchReplay? Replay => Parts?.Replay;

    /// <summary>
    /// Pixels the HUD keeps at the bottom of the window for itself now (the camera frames the platform above them):
    /// told by the match's state, not by the last drawn frame, so the match's first framing already leaves the room.
    /// </summary>
    internal float BottomReserve
        => Director is { ShowControls: true, Paused: false } && Replay is not { Playing: true } ? ControlsReserve(Engine.Layout) : 0;

    /// <summary>Pixels per layout unit for the HUD: the layout's, but not so small that its texts cannot be read.</summary>
    internal static float UnitOf(UiLayout l) => MathF.Max(l.Scale, MathF.Min(0.62f, l.Width / 1040f));

    /// <summary>The score bar's bottom edge, in HUD units from the window's top (the camera frames below it).</summary>
    internal const float ScoreBarBottom = 100;

    /// <summary>The sudden-death line's bottom edge: the count to it, and the banner once it is on, HUD units.</summary>
    internal const float CountdownChipBottom = 136, SuddenDeathBannerBottom = 170;

    /// <summary>The "How to drive" panel's height, HUD units.</summary>
    internal const float ControlsHeight = 132;

    /// <summary>
    /// The gap under the "How to drive" panel, pixels: enough for the loading strip and its label under it, so the
    /// two never overlap (after an advertisement the next match's panel shows while the strip still does).
    /// </summary>
    internal static float ControlsGap(UiLayout l) => MathF.Max(14 * UnitOf(l), LoadingBar.Reserve(l) + 4 * UnitOf(l));

    /// <summary>The "How to drive" panel, pixels: at the bottom of the window, above the loading strip.</summary>
    internal static PixelRect ControlsBox(UiLayout l)
    {
        float u = UnitOf(l);
        float w = MathF.Min(l.Width - 16 * u, 860 * u), h = ControlsHeight * u;
        return new PixelRect(l.Width / 2f - w / 2, l.Height - ControlsGap(l) - h, w, h);
    }

    /// <summary>What the HUD keeps at the bottom for the "How to drive" panel, pixels.</summary>
    internal static float ControlsReserve(UiLayout l) => ControlsGap(l) + (ControlsHeight + 12) * UnitOf(l);

    protected override void OnDraw(DrawList draw)
    {
        var d = Director;
        if (d == null) return;
        var l = Engine.Layout;
        float u = UnitOf(l);
        float cx = l.Width / 2f;
        bool replaying = Replay is { Playing: true };

        // tags stay clear of the score bar and the buttons beside it (or the replay's top band), and of the
        // sudden-death line under the score bar
        float topClear = replaying ? 96 * u : ScoreBarBottom * u + 8 * u;
        var line = replaying || d.Paused ? default
            : d.SuddenDeath ? new PixelRect(cx - 214 * u, 0, 428 * u, SuddenDeathBannerBottom * u + 4 * u)
            : d.SuddenDeathCountdown != null ? new PixelRect(cx - 134 * u, 0, 268 * u, CountdownChipBottom * u + 4 * u)
            : default;
        SeeCars(d);
        Tags(d, draw, l, u, topClear, line);
        if (replaying)
        {
            ReplayFrame(draw, d, l, u);
            return;
        }
        ScoreBar(draw, d, l, u);

        // the end rule of a round that drags on: first how long until it, then the closing ring; either turns
        // see-through at once where a car shows under it, and comes back as the car leaves
        if (d.SuddenDeath && !d.Paused)
        {
            var banner = new PixelRect(cx - 210 * u, 106 * u, 420 * u, 64 * u);
            float shown = Shown(CarUnder(banner));
            draw.RoundedRect(banner, Faded(Bar, shown), 0.3f);
            // it pulses from its red to a lighter one, bright enough to read over the dark banner at every beat
            float pulse = 0.5f + 0.5f * MathF.Sin((float)Engine.Time.RealTime * 8f);
            var title = new Rgba(255, (byte)(Danger.G + (DangerLight.G - Danger.G) * pulse), (byte)(Danger.B + (DangerLight.B - Danger.B) * pulse));
            draw.Text(SuddenDeathTitle, cx, banner.Y + 4 * u, 30 * u, FadedInk(title, shown), TextAlign.Center);
            draw.Text(d.BallRules != null ? BallSuddenDeathLine : SuddenDeathLine, cx, banner.Y + 38 * u, 18 * u, FadedInk(Light, shown), TextAlign.Center);
        }
        else if (d.SuddenDeathCountdown is { } until && !d.Paused)
        {
            var chip = new PixelRect(cx - 130 * u, 106 * u, 260 * u, 30 * u);
            float shown = Shown(CarUnder(chip));
            draw.RoundedRect(chip, Faded(Bar, shown), 0.5f);
            bool near = d.SuddenDeathStart - d.FightTime <= 10f;
            draw.Text(until, cx, chip.Y + 4 * u, 18 * u, FadedInk(near ? Danger : Dim, shown), TextAlign.Center);
        }
        else _lineShown = 1f;

        // the middle of the screen
        float cy = l.Height * 0.4f;
        // the count back in after the friend's machine was silent comes before the round's own
        int n = d.BackInNumber > 0 ? d.BackInNumber : d.CountdownNumber;
        if (n > 0) BigText(draw, MatchTexts.Digit(n), cx, l.Height * 0.33f - 70 * u, u);
        else if (d.ShowGo) BigText(draw, Go, cx, l.Height * 0.33f - 70 * u, u);
        else if (d.Phase == MatchPhase.RoundOver)
        {
            float w = MathF.Min(l.Width - 24 * u, 820 * u);
            var box = new PixelRect(cx - w / 2, cy - 62 * u, w, 132 * u);
            draw.RoundedRect(box, Backdrop, 0.25f);
            var colour = d.RoundWinner is 1 or 2 ? GarageLayout.PlayerColour(d.RoundWinner - 1) : Light;
            draw.Rect(new PixelRect(box.X + 24 * u, box.Y + 78 * u, box.Width - 48 * u, MathF.Max(1, 2 * u)), colour.WithAlpha(150));
            float fit = box.Width - 40 * u;
            draw.Text(d.RoundHeadline, cx, box.Y + 14 * u, 52 * u, colour, TextAlign.Center, fit);
            draw.Text(d.RoundReason, cx, box.Y + 88 * u, 30 * u, Reason, TextAlign.Center, fit);
        }

        if (d.ShowControls && !d.Paused) Controls(draw, d, l, u);
        else if (!d.Over && !d.HeldStill)
            draw.Text(PauseHint, 20 * u, l.Height - 34 * u, 18 * u, Dim);
    }

    /// <summary>How much the sudden-death line shows, 0 to 1: <see cref="LineSeeThrough"/> at once while a car is under it, back to whole over a quarter of a second of real time.</summary>
    private float _lineShown = 1f;

    /// <summary>How much of the sudden-death line's opacity is left while a car shows under it.</summary>
    internal const float LineSeeThrough = 0.2f;

    private float Shown(bool carUnder)
    {
        _lineShown = carUnder ? LineSeeThrough : MathF.Min(1f, _lineShown + Engine.Time.RealDelta * 4f);
        return _lineShown;
    }

    private static Rgba Faded(Rgba c, float shown) => c.WithAlpha((byte)(c.A * shown));

    /// <summary>A text of the line fades less than its backdrop, so it stays readable over the car.</summary>
    private static Rgba FadedInk(Rgba c, float shown) => c.WithAlpha((byte)(c.A * (0.55f + 0.45f * shown)));

    /// <summary>The countdown's big gold text, on a dark shadow so it reads over the platform's markings; a little see-through, so a car under it still shows.</summary>
    private static void BigText(DrawList draw, string text, float x, float y, float u)
    {
        float size = 140 * u;
        draw.Text(text, x + 5 * u, y + 6 * u, size, CountShadow, TextAlign.Center);
        draw.Text(text, x, y, size, CountGold, TextAlign.Center);
    }

    private static void ScoreBar(DrawList draw, MatchDirector d, UiLayout l, float u)
    {
        float cx = l.Width / 2f;
        var bar = new PixelRect(cx - 280 * u, 8 * u, 560 * u, 92 * u);
        draw.RoundedRect(bar, Bar, 0.3f);
        var c1 = GarageLayout.PlayerColour(0);
        var c2 = GarageLayout.PlayerColour(1);
        draw.Rect(new PixelRect(bar.X + 12 * u, bar.Y + bar.Height - 6 * u, bar.Width / 2 - 24 * u, 3 * u), c1);
        draw.Rect(new PixelRect(cx + 12 * u, bar.Y + bar.Height - 6 * u, bar.Width / 2 - 24 * u, 3 * u), c2);
        // each side's name and car keep clear of the score in the middle
        float side = bar.Width / 2 - 20 * u - 78 * u;
        draw.Text(d.NameOf(1), bar.X + 20 * u, bar.Y + 10 * u, 24 * u, c1, TextAlign.Left, side);
        draw.Text(d.NameOf(2), bar.X + bar.Width - 20 * u, bar.Y + 10 * u, 24 * u, c2, TextAlign.Right, side);
        var car1 = d.CarOf(1)?.Design;
        var car2 = d.CarOf(2)?.Design;
        float carSide = bar.Width / 2 - 20 * u - 60 * u;
        if (car1 != null) draw.Text(car1.Name, bar.X + 20 * u, bar.Y + 44 * u, 18 * u, Dim, TextAlign.Left, carSide);
        if (car2 != null) draw.Text(car2.Name, bar.X + bar.Width - 20 * u, bar.Y + 44 * u, 18 * u, Dim, TextAlign.Right, carSide);
        if (d.King is { } king)
        {
            // King of the Hill: the points, wider apart for two figures, and the one holding the zone lit
            draw.Text(NumberTexts.Of(king.PointsOf(1)), cx - 46 * u, bar.Y + 2 * u, 48 * u, king.Holder == 1 ? Gold : c1, TextAlign.Center);
            draw.Text(Dash, cx, bar.Y + 2 * u, 48 * u, Dim, TextAlign.Center);
            draw.Text(NumberTexts.Of(king.PointsOf(2)), cx + 46 * u, bar.Y + 2 * u, 48 * u, king.Holder == 2 ? Gold : c2, TextAlign.Center);
            draw.Text(MatchTexts.HillLabel, cx, bar.Y + 58 * u, 20 * u, Gold, TextAlign.Center);
            return;
        }
        draw.Text(MatchTexts.Digit(d.ScoreP1), cx - 34 * u, bar.Y + 2 * u, 48 * u, c1, TextAlign.Center);
        draw.Text(Dash, cx, bar.Y + 2 * u, 48 * u, Dim, TextAlign.Center);
        draw.Text(MatchTexts.Digit(d.ScoreP2), cx + 34 * u, bar.Y + 2 * u, 48 * u, c2, TextAlign.Center);
        draw.Text(d.RoundLabel, cx, bar.Y + 58 * u, 20 * u, Gold, TextAlign.Center);
    }

    /// <summary>Where each player's car shows this frame (index 0 player 1), made before the tags and the banners are placed.</summary>
    private readonly CarOnScreen[] _cars = new CarOnScreen[2];

    /// <summary>The screen box around a Ball match's ball this frame; empty when there is none or it shows nowhere.</summary>
    private PixelRect _ballBox;

    private void SeeCars(MatchDirector d)
    {
        for (int p = 1; p <= 2; p++)
            _cars[p - 1] = Camera is { } camera && d.CarOf(p) is { } car ? CarOnScreen.Of(camera, car) : default;
        _ballBox = Camera is { } eye && d.Ball is { InPlay: true } ball ? BallBox(eye, ball) : default;
    }

    /// <summary>The screen box around the ball as the camera shows it now (the corners of the cube it fits in); empty when part of it is behind the eye.</summary>
    private static PixelRect BallBox(ArenaCamera camera, ArenaBall ball)
    {
        var centre = ball.ShownPose.Position;
        if (!ArenaBall.Shows(centre)) return default;
        float left = float.MaxValue, right = float.MinValue, top = float.MaxValue, bottom = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var corner = centre + new Vector3((i & 1) == 0 ? ArenaBall.Radius : -ArenaBall.Radius, (i & 2) == 0 ? ArenaBall.Radius : -ArenaBall.Radius,
                (i & 4) == 0 ? ArenaBall.Radius : -ArenaBall.Radius);
            if (!camera.ToScreen(corner, out float x, out float y)) return default;
            left = MathF.Min(left, x);
            right = MathF.Max(right, x);
            top = MathF.Min(top, y);
            bottom = MathF.Max(bottom, y);
        }
        return new PixelRect(left, top, right - left, bottom - top);
    }

    /// <summary>True when a car shows under <paramref name="r"/> this frame.</summary>
    private bool CarUnder(PixelRect r) => _cars[0].Overlaps(r) || _cars[1].Overlaps(r);

    /// <summary>
    /// Over each car still on the platform: a tag in its player's colour, a few pixels off its roof whatever the
    /// camera's distance (<see cref="TagPlace"/> says which side).
    /// </summary>
    private void Tags(MatchDirector d, DrawList draw, UiLayout l, float u, float topClear, PixelRect line)
    {
        var settings = GameSettings.Of(Engine);
        for (int p = 1; p <= 2; p++)
        {
            if (!_cars[p - 1].Seen) continue;
            string tag = settings.DriverOf(p) != DriverKind.Human ? CpuTag : s_tags[p - 1];
            var (pill, stem, size) = TagPlace(_cars[p - 1], _cars[2 - p], _ballBox, tag, u, topClear, line, l.Width, l.Height);
            var colour = GarageLayout.PlayerColour(p - 1);
            draw.RoundedRect(pill, colour, 0.5f);
            draw.Rect(stem, colour);
            draw.Text(tag, pill.CenterX, pill.Y + (pill.Height - size) / 2 - 1 * u, size, TagInk, TextAlign.Center);
        }
    }

    /// <summary>
    /// Where a car's tag goes, pixels: the pill, its stem (joining it to the car) and the text size. Just over the car
    /// as the camera sees it; else under it, to its side away from the other car, or to the other side: the first of
    /// these that stays clear of the top <paramref name="topClear"/> pixels, of <paramref name="line"/> (the
    /// sudden-death line under the score bar; empty when none shows) and of the window's edges, whose middle is nearer
    /// its own car's roof than the other car's, and that covers no part of the other car nor of <paramref name="ball"/>
    /// (a Ball match's ball; empty when none shows); failing that, the first one clear and nearer its own roof; failing
    /// that, straight out from its roof on the side away from the other's. So a tag is never nearer another car's roof
    /// than its own.
    /// </summary>
    internal static (PixelRect Pill, PixelRect Stem, float Size) TagPlace(in CarOnScreen own, in CarOnScreen other, PixelRect ball, string tag, float u,
        float topClear, PixelRect line, float width, float height)
    {
        float size = 20 * u, w = (tag.Length * 13 + 16) * u, h = 28 * u, stem = 8 * u, thick = 4 * u;
        var b = own.Bounds;
        bool otherOnRight = other.Seen && other.RoofX > own.RoofX;
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < 4; i++)
            {
                // above, below, the side away from the other car, the other side
                int side = i < 2 ? i : (i == 2) == otherOnRight ? 2 : 3; // 2 left, 3 right
                PixelRect pill, link;
                switch (side)
                {
                    case 0:
                        pill = new PixelRect(own.RoofX - w / 2, b.Y - stem - h, w, h);
                        link = new PixelRect(own.RoofX - thick / 2, b.Y - stem, thick, stem);
                        break;
                    case 1:
                        pill = new PixelRect(own.RoofX - w / 2, b.Y + b.Height + stem, w, h);
                        link = new PixelRect(own.RoofX - thick / 2, b.Y + b.Height, thick, stem);
                        break;
                    case 2:
                        pill = new PixelRect(b.X - stem - w, SideY(own.RoofY - h / 2, h, topClear, height), w, h);
                        link = new PixelRect(b.X - stem, own.RoofY - thick / 2, stem, thick);
                        break;
                    default:
                        pill = new PixelRect(b.X + b.Width + stem, SideY(own.RoofY - h / 2, h, topClear, height), w, h);
                        link = new PixelRect(b.X + b.Width, own.RoofY - thick / 2, stem, thick);
                        break;
                }
                if (!Clear(pill, topClear, line, width, height) || !Nearer(own, other, pill)) continue;
                if (pass == 0 && (other.Overlaps(pill) || Covers(pill, ball))) continue;
                return (pill, link, size);
            }
        }
        // the cars stand so that no place beside this one is nearer it: straight out from its roof, away from the other's
        float dx = own.RoofX - other.RoofX, dy = own.RoofY - other.RoofY, length = MathF.Sqrt(dx * dx + dy * dy);
        if (length < 1e-3f) { dx = 0; dy = -1; length = 1; }
        float reach = MathF.Max(w, h) / 2 + stem;
        float cx = own.RoofX + dx / length * reach, cy = own.RoofY + dy / length * reach;
        var away = new PixelRect(cx - w / 2, cy - h / 2, w, h);
        // kept inside the window and clear of the top where that leaves it nearer its own roof still
        var kept = new PixelRect(Math.Clamp(away.X, 0, MathF.Max(0, width - w)), SideY(away.Y, h, topClear, height), w, h);
        if (Nearer(own, other, kept)) away = kept;
        return (away, new PixelRect(own.RoofX - thick / 2, own.RoofY - thick / 2, thick, thick), size);
    }

    /// <summary>A tag's top beside its car: level with its roof, but below the top band and above the window's bottom.</summary>
    private static float SideY(float y, float h, float topClear, float height) => MathF.Max(topClear, MathF.Min(y, height - h));

    /// <summary>True when <paramref name="pill"/> reaches into <paramref name="r"/> (never into an empty one).</summary>
    private static bool Covers(PixelRect pill, PixelRect r)
        => r.Width > 0 && pill.X < r.X + r.Width && pill.X + pill.Width > r.X && pill.Y < r.Y + r.Height && pill.Y + pill.Height > r.Y;

    private static bool Clear(PixelRect pill, float topClear, PixelRect line, float width, float height)
    {
        if (pill.Y < topClear || pill.X < 0 || pill.X + pill.Width > width || pill.Y + pill.Height > height) return false;
        return !(line.Width > 0 && pill.X < line.X + line.Width && pill.X + pill.Width > line.X && pill.Y < line.Y + line.Height);
    }

    private static bool Nearer(in CarOnScreen own, in CarOnScreen other, PixelRect pill)
        => !other.Seen || own.DistanceToRoof(pill.CenterX, pill.CenterY) < other.DistanceToRoof(pill.CenterX, pill.CenterY);

    /// <summary>
    /// How each player drives, at the bottom of the window: the camera keeps the platform above it
    /// (<see cref="BottomReserve"/>), so it covers neither player's start nor the edge behind it.
    /// </summary>
    private void Controls(DrawList draw, MatchDirector d, UiLayout l, float u)
    {
        var settings = GameSettings.Of(Engine);
        float cx = l.Width / 2f;
        var box = ControlsBox(l);
        float fit = box.Width - 24 * u;
        draw.RoundedRect(box, Bar, 0.2f);
        draw.Text(ControlsTitle, cx, box.Y + 8 * u, 22 * u, Gold, TextAlign.Center);
        draw.Text(settings.DriverOf(1) != DriverKind.Human ? P1Computer : d.DrivingOf(1), cx, box.Y + 38 * u, 19 * u, GarageLayout.PlayerColour(0), TextAlign.Center, fit);
        draw.Text(settings.DriverOf(2) != DriverKind.Human ? P2Computer : d.DrivingOf(2), cx, box.Y + 66 * u, 19 * u, GarageLayout.PlayerColour(1), TextAlign.Center, fit);
        draw.Text(d.King != null ? HillGoal : d.BallRules != null ? BallGoalOf(d.Target) : GoalOf(d.Target), cx, box.Y + 96 * u, 19 * u, Light, TextAlign.Center, fit);
    }

    /// <summary>While a replay plays: bars top and bottom, its title, how far it is, the round's result and the skip hint.</summary>
    private void ReplayFrame(DrawList draw, MatchDirector d, UiLayout l, float u)
    {
        float bar = 92 * u, bottom = 104 * u;
        draw.Rect(new PixelRect(0, 0, l.Width, bar), Letterbox);
        draw.Rect(new PixelRect(0, l.Height - bottom, l.Width, bottom), Letterbox);
        float cx = l.Width / 2f;
        bool blink = (int)(Engine.RealNow * 2) % 2 == 0;
        if (blink) draw.Circle(cx - 78 * u, bar / 2, 9 * u, Rec);
        draw.Text(ReplayTitle, cx + 14 * u, bar / 2 - 20 * u, 40 * u, Light, TextAlign.Center);
        float progress = Replay?.Progress ?? 0;
        draw.Rect(new PixelRect(0, l.Height - bottom, l.Width * progress, 4 * u), Gold);
        var colour = d.RoundWinner is 1 or 2 ? GarageLayout.PlayerColour(d.RoundWinner - 1) : Light;
        float y = l.Height - bottom + 18 * u;
        // the result on the left, clear of the skip hint and button on the right
        float hintRight = l.Width - 262 * l.Scale, hintWidth = 190 * u;
        float fit = MathF.Max(40 * u, hintRight - hintWidth - 24 * u - 24 * u);
        draw.Text(d.RoundHeadline, 24 * u, y, 30 * u, colour, TextAlign.Left, fit);
        draw.Text(d.RoundReason, 24 * u, y + 40 * u, 20 * u, Reason, TextAlign.Left, fit);
        draw.Text(SkipHint, hintRight, l.Height - 56 * l.Scale - 9 * u, 17 * u, Dim, TextAlign.Right, hintWidth);
    }
}
