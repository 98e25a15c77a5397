namespace TwinThrottle.Desktop.Hosts;

/// <summary>
/// Where frames run: a window (real clock, keyboard, mouse, gamepads, drawing, audio) or headless
/// (virtual clock, no window, no audio). The script runner drives both the same way.
/// </summary>
public interface IHost : IDisposable
{
    /// <summary>True for the window.</summary>
    bool Windowed { get; }

    /// <summary>True when the window was closed by the player.</summary>
    bool ShouldClose { get; }

    /// <summary>Before each frame: poll the window and devices into the engine's input, or advance the virtual clock.</summary>
    void BeforeFrame();

    /// <summary>After each frame (the frame's drawing happened inside it, through the engine's render hook).</summary>
    void AfterFrame();

    /// <summary>Resize the window (or the headless layout).</summary>
    void Resize(int width, int height);

    /// <summary>
    /// While <paramref name="keep"/>, each frame waits for its time on the wall clock (a headless run looking for games
    /// on the network, as one in a session always does); a window keeps to it anyway.
    /// </summary>
    void KeepToWallClock(bool keep) { }

    /// <summary>Save what the window shows as a PNG; false with a reason when it cannot.</summary>
    bool Screenshot(string path, out string? error);
}
