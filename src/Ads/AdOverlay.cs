using TwinThrottle.Engine;
using TwinThrottle.Engine.Audio;
using TwinThrottle.Engine.Drawing;
using TwinThrottle.Engine.Input;
using TwinThrottle.Engine.Objects;
using TwinThrottle.Engine.Ui;

namespace TwinThrottle.Ads;

/// <summary>
/// The full-screen ad of the offline service: a persistent object holding the buttons <c>AdBody</c>
/// (the whole poster; a press raises clicked and opens nothing) and <c>AdClose</c> (shown after
/// <see cref="CloseDelaySeconds"/> of real time; a press, ESCAPE or ENTER, or a pad's B or A closes the ad). While it shows it is the engine's
/// overlay, so only its own buttons can be pressed and gameplay input reads nothing, and the game's sounds
/// are paused. It draws a poster for the game itself, made of plain shapes, above everything else.
/// </summary>
public sealed class AdOverlay : Component
{
    public const string CloseButtonName = "AdClose";
    public const string BodyButtonName = "AdBody";

    /// <summary>The keys that close the ad once its close button shows (ESCAPE is named on the button).</summary>
    public static IReadOnlyList<Key> CloseKeys { get; } = [Key.ESCAPE, Key.ENTER];

    /// <summary>The buttons of any pad that close it once its close button shows (B is named on the button).</summary>
    public static IReadOnlyList<PadButton> ClosePads { get; } = [PadButton.FaceRight, PadButton.FaceDown];

    private static readonly string[] s_countdown =
        { "Close in 0", "Close in 1", "Close in 2", "Close in 3", "Close in 4", "Close in 5", "Close in 6", "Close in 7", "Close in 8", "Close in 9" };

    private static readonly Rgba Night = new(16, 12, 38);
    private static readonly Rgba SkyTop = new(40, 20, 80);
    private static readonly Rgba SkyLow = new(214, 74, 110);
    private static readonly Rgba Sun = new(255, 190, 70);
    private static readonly Rgba Asphalt = new(34, 34, 44);
    private static readonly Rgba Verge = new(255, 90, 150);
    private static readonly Rgba Dash = new(255, 236, 170);
    private static readonly Rgba Gold = new(255, 205, 60);
    private static readonly Rgba Shadow = new(0, 0, 0, 160);
    private static readonly Rgba Tag = new(255, 221, 0);
    private static readonly Rgba TagText = new(20, 20, 20);
    private static readonly Rgba RedCar = new(226, 46, 52);
    private static readonly Rgba BlueCar = new(40, 120, 240);
    private static readonly Rgba Glass = new(170, 220, 255);
    private static readonly Rgba Tyre = new(18, 18, 20);
    private static readonly Rgba Hub = new(190, 190, 200);
    private static readonly Rgba Lamp = new(255, 250, 200);
    private static readonly Rgba Soft = new(235, 230, 255);
    private static readonly Rgba Pill = new(40, 190, 110);

    private SceneObject? _closeObject;
    private double _openedAt;
    private IAudio? _pausedAudio;
    private bool _audioWasPaused;

    /// <summary>Real seconds of countdown before the close button shows; 0 or less shows it at once.</summary>
    public float CloseDelaySeconds { get; set; }

    /// <summary>True while the ad is on screen.</summary>
    public bool IsOpen => !Object.IsDestroyed && Object.ShownSelf;

    /// <summary>True when the close button can be pressed (the countdown is over).</summary>
    public bool CloseShown => _closeObject is { IsDestroyed: false } c && c.ShownSelf;

    internal static AdOverlay Create(GameEngine engine, SimulatedAdService service)
    {
        var scene = engine.Persistent;
        var root = scene.CreateObject("AdOverlay");
        var overlay = root.Attach(new AdOverlay());

        var body = scene.CreateObject(BodyButtonName, root).Add<ScreenButton>();
        body.ButtonName = BodyButtonName;
        body.Rect = UiRect.Centered(0.5f, 0.5f, 0, 0, 20000, 20000); // covers any window
        body.DrawSelf = false;
        body.Bind(service.ClickShowing, "AdOverlay.Click");

        var closeObject = scene.CreateObject(CloseButtonName, root);
        var close = closeObject.Add<ScreenButton>();
        close.ButtonName = CloseButtonName;
        close.Label = "Close  X";
        close.Rect = new UiRect(1f, 0f, -216, 24, 192, 58);
        close.Fill = new Rgba(30, 30, 36);
        // keys and pads close it as a click does, once it shows; the poster itself answers only the pointer
        close.Keys = CloseKeys.ToArray();
        close.PadButtons = ClosePads.Select(b => (-1, b)).ToArray();
        close.Badge = "ESC · B";
        close.Bind(service.CloseShowing, "AdOverlay.Close");
        overlay._closeObject = closeObject;

        closeObject.SetActive(false);
        root.SetActive(false);
        return overlay;
    }

    /// <summary>Put the ad on screen: cover the game, pause its sounds, start the close countdown.</summary>
    internal void Open()
    {
        _openedAt = Engine.RealNow;
        _closeObject!.SetActive(!(CloseDelaySeconds > 0f));
        Object.SetActive(true);
        Engine.Overlay = Object;
        _pausedAudio = Engine.Audio;
        _audioWasPaused = _pausedAudio.Paused;
        _pausedAudio.Paused = true;
    }

    /// <summary>Take the ad off the screen and give the game its input and sounds back.</summary>
    internal void Hide()
    {
        if (!Object.ShownSelf) return;
        Object.SetActive(false);
        _closeObject!.SetActive(false);
        if (Engine.Overlay == Object) Engine.Overlay = null;
        if (_pausedAudio != null) _pausedAudio.Paused = _audioWasPaused;
        _pausedAudio = null;
    }

    private double Remaining => CloseDelaySeconds - (Engine.RealNow - _openedAt);

    protected override void OnFrame()
    {
        if (_closeObject is { ShownSelf: false } c && Remaining <= 1e-9) c.SetActive(true);
    }

    protected override void OnDraw(DrawList d)
    {
        var l = Engine.Layout;
        float w = l.Width, h = l.Height, u = l.Scale;

        // the whole window in the night's colour first: the game under it is hidden, and the parts below need not
        // paint what the night already does (a renderer may skip what this covers)
        d.Rect(l.Full, Night);

        // sky in bands, dark above, warm at the horizon
        float horizon = h * 0.6f;
        const int bands = 8;
        for (int i = 0; i < bands; i++)
        {
            float t = i / (float)(bands - 1);
            var c = new Rgba((byte)(SkyTop.R + (SkyLow.R - SkyTop.R) * t), (byte)(SkyTop.G + (SkyLow.G - SkyTop.G) * t), (byte)(SkyTop.B + (SkyLow.B - SkyTop.B) * t));
            float top = horizon * i / bands;
            d.Rect(new PixelRect(0, top, w, MathF.Min(horizon / bands + 1, horizon - top)), c); // the night below the horizon
        }

        // a setting sun cut by stripes
        float sunR = 120 * u, sunY = horizon - 10 * u;
        d.Circle(w / 2, sunY, sunR, Sun);
        for (int i = 0; i < 4; i++)
        {
            float y = sunY - sunR * (0.62f - i * 0.18f), thick = (3 + i * 3) * u;
            float dy = MathF.Max(MathF.Abs(y - sunY), MathF.Abs(y + thick - sunY));
            float half = MathF.Sqrt(MathF.Max(0f, sunR * sunR - dy * dy));
            d.Rect(new PixelRect(w / 2 - half, y, half * 2, thick), SkyLow);
        }

        // the night again over the sun below the horizon only; then the road, in strips widening towards the viewer,
        // with its verges and the centre dashes (each strip's verges beside its asphalt, not under it)
        d.Rect(new PixelRect(w / 2 - sunR, horizon, sunR * 2, sunY + sunR - horizon), Night);
        const int strips = 28;
        for (int i = 0; i < strips; i++)
        {
            float t0 = i / (float)strips, t1 = (i + 1) / (float)strips;
            float y0 = horizon + (h - horizon) * t0, y1 = horizon + (h - horizon) * t1;
            float half = w * (0.04f + 0.62f * t1);
            d.Rect(new PixelRect(w / 2 - half - 6 * u, y0, 6 * u, y1 - y0 + 1), Verge);
            d.Rect(new PixelRect(w / 2 + half, y0, 6 * u, y1 - y0 + 1), Verge);
            d.Rect(new PixelRect(w / 2 - half, y0, half * 2, y1 - y0 + 1), Asphalt);
            if (i % 4 >= 2)
            {
                float dw = (2 + 10 * t1) * u;
                d.Rect(new PixelRect(w / 2 - dw / 2, y0, dw, y1 - y0), Dash);
            }
        }

        // two cars nose to nose
        float baseY = h * 0.86f;
        DrawCar(d, w * 0.27f, baseY, u, RedCar, facingRight: true);
        DrawCar(d, w * 0.73f, baseY, u, BlueCar, facingRight: false);

        // title and tagline
        float titleSize = 112 * u;
        d.Text("Twin Throttle", w / 2 + 5 * u, h * 0.13f + 5 * u, titleSize, Shadow, TextAlign.Center);
        d.Text("Twin Throttle", w / 2, h * 0.13f, titleSize, Gold, TextAlign.Center);
        d.Text("Two players. One screen. Sixty-one cars.", w / 2, h * 0.13f + titleSize + 8 * u, 36 * u, Soft, TextAlign.Center);

        var pill = new PixelRect(w / 2 - 250 * u, h * 0.13f + titleSize + 62 * u, 500 * u, 56 * u);
        d.RoundedRect(pill, Pill, 0.5f);
        d.Text("Already on your screen: keep playing!", pill.CenterX, pill.Y + 15 * u, 26 * u, Rgba.White, TextAlign.Center);

        // the label that says what this is
        var tag = new PixelRect(24 * u, 24 * u, 250 * u, 44 * u);
        d.Rect(tag, Tag);
        d.Text("ADVERTISEMENT", tag.CenterX, tag.Y + 11 * u, 24 * u, TagText, TextAlign.Center);

        d.Text("An ad for this very game, made by its developers. Offline: nothing is sent, a click opens nothing.",
            w / 2, h - 30 * u, 18 * u, Soft, TextAlign.Center);

        // the countdown, where the close button will be
        if (!CloseShown)
        {
            double left = Remaining;
            int secs = left <= 0 ? 0 : (int)Math.Ceiling(left - 1e-9);
            var box = new PixelRect(w - 216 * u, 24 * u, 192 * u, 58 * u);
            d.RoundedRect(box, Shadow, 0.3f);
            d.Text(secs < s_countdown.Length ? s_countdown[secs] : "Close soon", box.CenterX, box.Y + 17 * u, 24 * u, Soft, TextAlign.Center);
        }
    }

    private static void DrawCar(DrawList d, float cx, float baseY, float u, Rgba paint, bool facingRight)
    {
        float len = 300 * u, bodyH = 62 * u, wheelR = 30 * u;
        float left = cx - len / 2;
        float bodyTop = baseY - wheelR - bodyH;
        d.Rect(new PixelRect(left + 10 * u, baseY - 6 * u, len - 20 * u, 12 * u), Shadow);
        d.RoundedRect(new PixelRect(left, bodyTop, len, bodyH), paint, 0.45f);
        // cabin sits towards the back of the car
        float cabinW = len * 0.46f, cabinH = 46 * u;
        float cabinX = facingRight ? left + len * 0.16f : left + len * 0.38f;
        d.RoundedRect(new PixelRect(cabinX, bodyTop - cabinH + 8 * u, cabinW, cabinH), paint.Scale(0.85f), 0.5f);
        d.RoundedRect(new PixelRect(cabinX + 10 * u, bodyTop - cabinH + 16 * u, cabinW - 20 * u, cabinH - 20 * u), Glass, 0.4f);
        // stripe, lamp, wheels
        d.Rect(new PixelRect(left + 14 * u, bodyTop + bodyH * 0.45f, len - 28 * u, 8 * u), Rgba.White);
        float lampX = facingRight ? left + len - 16 * u : left + 16 * u;
        d.Circle(lampX, bodyTop + bodyH * 0.28f, 9 * u, Lamp);
        for (int i = 0; i < 2; i++)
        {
            float wx = left + len * (i == 0 ? 0.22f : 0.78f);
            d.Circle(wx, baseY - wheelR, wheelR, Tyre);
            d.Circle(wx, baseY - wheelR, wheelR * 0.45f, Hub);
        }
    }
}
