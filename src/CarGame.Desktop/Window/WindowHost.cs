using Raylib_cs;
using TwinThrottle.CarGame.Settings;
using TwinThrottle.Desktop.Hosts;
using TwinThrottle.Engine;
using TwinThrottle.Engine.Audio;
using TwinThrottle.Engine.Drawing;
using static Raylib_cs.Raylib;

namespace TwinThrottle.Desktop.Window;

/// <summary>
/// The game's desktop window: a resizable raylib window titled "Twin Throttle" that feeds the keyboard, mouse and
/// gamepads into the engine, draws the engine's description of each frame, plays the game's sounds when there is an
/// audio device, and toggles fullscreen with F11 (or when the settings ask for it). ESCAPE does not close it.
/// </summary>
public sealed class WindowHost : IHost
{
    /// <summary>The window's title.</summary>
    public const string Title = "Twin Throttle";

    private readonly GameEngine _engine;
    private readonly GameSettings _settings;
    private readonly WindowInput _input = new();
    private readonly WindowFont _font;
    private readonly DrawListRenderer _renderer;
    private WindowAudio? _audio;
    private bool _audioTried;
    private readonly Action _render;
    private bool _drawing;
    private bool _fullscreen;
    private bool _f11Held;
    private int _seenWidth, _seenHeight;
    private bool _disposed;

    /// <summary>
    /// Open the window (width × height, optionally fullscreen) for an engine running on the wall clock.
    /// With <paramref name="vsync"/> frames follow the display's rate; without it nothing caps the frame rate.
    /// Throws <see cref="InvalidOperationException"/> when no window can be opened (no display).
    /// </summary>
    public WindowHost(GameEngine engine, int width, int height, bool fullscreen, bool vsync)
    {
        _engine = engine;
        _settings = GameSettings.Of(engine);
        if (RaylibLibrary.Problem() is { } unloadable) throw new InvalidOperationException(unloadable);
        RaylibMessages.Install();
        var flags = ConfigFlags.ResizableWindow;
        if (vsync) flags |= ConfigFlags.VSyncHint;
        if (DisplayCheck.Problem() is { } problem) throw new InvalidOperationException(problem);
        StartupTrace.Mark("display check answered");
        // 4x multisampling is nearly free on a graphics card but makes a CPU renderer (a virtual display) 2-3 times
        // slower, and it can only be chosen before the window opens: the display check asked the driver its name.
        // Every CPU renderer a player meets names itself without a window (Mesa's do); a driver that would not say
        // is taken for a graphics card.
        Antialiased = !RaylibMessages.IsSoftware(DisplayCheck.Renderer);
        Open(width, height, flags | ConfigFlags.HiddenWindow | (Antialiased ? ConfigFlags.Msaa4xHint : 0));
        StartupTrace.Mark("window open");
        SetIcon(); // before it is shown, so the desktop's task bar never sees it without
        ClearWindowState(ConfigFlags.HiddenWindow); // raylib keeps the flags of earlier windows: show this one
        SetExitKey(KeyboardKey.Null);
        SetWindowMinSize(640, 360);
        if (vsync)
        {
            // a display that ignores the vsync request (a virtual one) would otherwise spin as fast as it can
            int rate = GetMonitorRefreshRate(GetCurrentMonitor());
            SetTargetFPS(rate is >= 30 and <= 500 ? rate : 60);
        }
        else
        {
            // no cap at all, whatever an earlier window of this process asked for
            ClearWindowState(ConfigFlags.VSyncHint);
            SetTargetFPS(0);
        }

        _font = new WindowFont(engine.Log.Warning);
        StartupTrace.Mark("font ready");
        _renderer = new DrawListRenderer(_font);
        engine.Draw.Measure = _font; // the game measures its texts as this font draws them
        // the audio device opens once the first frame is shown (it can take a while to answer, and frame 0 plays nothing)

        _settings.UseFullscreenForRun(fullscreen);
        ApplyFullscreen();
        _seenWidth = GetScreenWidth();
        _seenHeight = GetScreenHeight();
        engine.Layout.Resize(_seenWidth, _seenHeight);

        _render = Render;
        engine.Render = _render;
    }

    /// <summary>The name of the window's icon among the program's resources.</summary>
    internal const string IconResource = "TwinThrottle.Desktop.Assets.icon.png";

    private static Task<Image>? s_icon;

    /// <summary>The icon's pixels, decoded from the program's resources (on any thread: it needs no window); an empty image when there is none.</summary>
    private static unsafe Image DecodeIcon()
    {
        using var stream = typeof(WindowHost).Assembly.GetManifestResourceStream(IconResource);
        if (stream == null) return default;
        var png = new byte[stream.Length];
        stream.ReadExactly(png);
        Image icon;
        fixed (byte* data = png) fixed (byte* type = ".png\0"u8) icon = LoadImageFromMemory((sbyte*)type, data, png.Length);
        if (icon.Width > 0) ImageFormat(ref icon, PixelFormat.UncompressedR8G8B8A8);
        return icon;
    }

    /// <summary>Give the window the game's icon (carried inside the program); without it the window simply has none.</summary>
    private static void SetIcon()
    {
        var icon = Interlocked.Exchange(ref s_icon, null)?.Result ?? DecodeIcon();
        if (icon.Width <= 0) return;
        SetWindowIcon(icon);
        UnloadImage(icon);
    }

    private static void Open(int width, int height, ConfigFlags flags)
    {
        SetConfigFlags(flags);
        RaylibMessages.ListenToStartUp(true);
        InitWindow(Math.Max(1, width), Math.Max(1, height), Title);
        RaylibMessages.ListenToStartUp(false);
        if (!IsWindowReady()) throw new InvalidOperationException("The window could not be opened");
    }

    public bool Windowed => true;

    /// <summary>True when edges are smoothed by multisampling (not on a CPU renderer, where it costs too much).</summary>
    public bool Antialiased { get; }

    /// <summary>The graphics renderer in use, as the driver names it.</summary>
    public string? Renderer => RaylibMessages.Renderer ?? DisplayCheck.Renderer;

    public bool ShouldClose { get; private set; }

    /// <summary>The font texts are drawn with, or null when the built-in font is used.</summary>
    public string? FontName => _font.Name;

    /// <summary>True when an audio device was opened (after the first frame).</summary>
    public bool HasAudio => _audio != null;

    private static readonly TaskCompletionSource s_firstFrameShown = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Done once a window of this process has shown its first frame: work that can wait starts then.</summary>
    public static Task FirstFrameShown => s_firstFrameShown.Task;

    /// <summary>
    /// Begin, on a thread of its own, the display check, which loads the graphics driver (and never raylib), so it
    /// overlaps the game's own start-up from its first instant. Optional: a window opened without it checks itself.
    /// </summary>
    public static void Prepare()
    {
        s_checking = DisplayCheck.Begin();
        s_preparing = s_checking;
    }

    /// <summary>
    /// Once the command line has asked for a window: load raylib and begin, on worker threads, what drawing needs and
    /// can do ahead (the font's glyphs, the icon). A library that cannot be loaded begins nothing: the window says why.
    /// Optional too: a window opened without it does the same work itself.
    /// </summary>
    public static void PrepareDrawing()
    {
        if (RaylibLibrary.Problem() != null) return;
        RaylibMessages.Install(); // before raylib is first called: its messages never reach standard output
        var glyphs = WindowFont.Begin();
        var icon = s_icon ??= Task.Run(DecodeIcon);
        s_preparing = Task.WhenAll(s_checking ?? Task.CompletedTask, glyphs, icon);
    }

    private static Task? s_checking;
    private static Task? s_preparing;

    /// <summary>
    /// True while what <see cref="Prepare"/> and <see cref="PrepareDrawing"/> began is still going on worker threads (the display check may be
    /// inside the graphics driver's loader): a process that ends now must not run the C library's exit handlers.
    /// </summary>
    public static bool Preparing => s_preparing is { IsCompleted: false };

    internal static Color ToColor(Rgba c) => new(c.R, c.G, c.B, c.A);

    public void BeforeFrame()
    {
        // raylib gathers the window's events at the end of each drawing (EndDrawing); read them here.
        _input.Update(_engine);
        // the player's F11 (the table's fullscreen key) reaches the engine's input through the window's queue of presses, so a quick tap counts too;
        // a script's `key F11` holds the key in the engine's input, and toggles as the player's key does
        bool f11 = _engine.Input.RawDown(ControlTable.FullscreenKey);
        if (f11 && !_f11Held) _settings.Fullscreen = !_settings.Fullscreen;
        _f11Held = f11;
        ApplyFullscreen();

        int w = GetScreenWidth(), h = GetScreenHeight();
        if (w != _seenWidth || h != _seenHeight)
        {
            _seenWidth = w;
            _seenHeight = h;
            _engine.Layout.Resize(w, h);
            // the player's own window size is kept in the settings; a fullscreen one is the screen's, not theirs
            if (!_fullscreen && !IsWindowState(ConfigFlags.BorderlessWindowMode)) _settings.SetWindowSize(w, h);
        }
        _audio?.Update();
    }

    /// <summary>The engine's drawing phase: draw its description of the frame.</summary>
    private void Render()
    {
        if (_disposed) return;
        if (!_drawing)
        {
            BeginDrawing();
            _drawing = true;
        }
        if (!_audioTried) StartupTrace.Mark("first frame: the engine's frame done, drawing");
        _renderer.Draw(_engine.Draw);
    }

    public void AfterFrame()
    {
        if (_disposed) return;
        if (!_drawing)
        {
            BeginDrawing();
            ClearBackground(ToColor(_engine.Draw.Background));
        }
        if (!_audioTried) StartupTrace.Mark("first frame drawn, showing it");
        EndDrawing(); // shows the frame, waits for the display when asked to, and gathers events
        _drawing = false;
        ShouldClose = WindowShouldClose();
        if (!_audioTried)
        {
            StartupTrace.Mark("first frame shown");
            OpenAudio();
            StartupTrace.Mark("audio opened");
            s_firstFrameShown.TrySetResult();
        }
    }

    private void OpenAudio()
    {
        _audioTried = true;
        _audio = WindowAudio.Open(_engine.Log.Warning);
        _engine.Audio = _audio ?? (IAudio)new SilentAudio { NoDevice = true };
    }

    public void Resize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        SetWindowSize(width, height);
        _engine.Layout.Resize(width, height);
    }

    /// <summary>
    /// Save what the window shows as an image file (PNG by the path's extension). The last frame's description is drawn
    /// again into the back buffer and read from there, so the result does not depend on how the display swaps buffers.
    /// </summary>
    public bool Screenshot(string path, out string? error)
    {
        error = null;
        if (_disposed) { error = "the window is closed"; return false; }
        string full;
        try
        {
            full = Path.GetFullPath(path);
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception ex)
        {
            error = $"cannot write {path}: {ex.Message}";
            return false;
        }

        Rlgl.LoadIdentity();
        _renderer.Draw(_engine.Draw);
        Rlgl.DrawRenderBatchActive();
        var image = LoadImageFromScreen();
        try
        {
            if (image.Width <= 0 || image.Height <= 0) { error = "the window's pixels could not be read"; return false; }
            if (!ExportImage(image, full)) { error = $"cannot write {path} (the folder must be writable and the name end in .png)"; return false; }
        }
        finally
        {
            UnloadImage(image);
        }
        return true;
    }

    private void ApplyFullscreen()
    {
        bool want = _settings.Fullscreen;
        if (want == _fullscreen) return;
        _fullscreen = want;
        // borderless fullscreen at the desktop's own resolution: no video mode change, and it restores the window's size
        if (IsWindowState(ConfigFlags.BorderlessWindowMode) != want) ToggleBorderlessWindowed();
    }

    public void Dispose()
    {
        if (_disposed) return;
        if (_drawing) { EndDrawing(); _drawing = false; }
        _disposed = true;
        if (_engine.Render == _render) _engine.Render = null;
        if (_audio != null)
        {
            if (_engine.Audio == _audio) _engine.Audio = new Engine.Audio.SilentAudio();
            _audio.Dispose();
        }
        if (_engine.Draw.Measure == _font) _engine.Draw.Measure = null;
        _font.Dispose();
        _input.Dispose();
        CloseWindow();
    }
}
