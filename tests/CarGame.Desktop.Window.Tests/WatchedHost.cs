using System.Text.Json;
using TwinThrottle.CarGame.Boot;
using TwinThrottle.Desktop.Hosts;
using TwinThrottle.Engine;

namespace TwinThrottle.Tests;

/// <summary>
/// A run's window, watched from another thread: after every frame (on the game's own thread) it counts the frame and
/// reads the game's state as a script's <c>dump</c> writes it, and the watcher can end the run as a player closing the
/// window would. So a test that plays a window from outside waits for what the game did, not for a guess of the time.
/// </summary>
internal sealed class WatchedHost(IHost inner, GameEngine engine) : IHost
{
    private volatile bool _end;
    private volatile JsonElement[] _state = [];
    private long _frames;

    /// <summary>Frames run so far.</summary>
    public long Frames => Interlocked.Read(ref _frames);

    /// <summary>The game's state after the last frame, as a <c>dump</c> record's fields (default before the first frame).</summary>
    public JsonElement State => _state is [var s] ? s : default;

    /// <summary>Ends the run after the frame in progress.</summary>
    public void End() => _end = true;

    /// <summary>Waits until <paramref name="done"/> holds for the state after a frame, at most <paramref name="timeoutMs"/> of the wall clock.</summary>
    public bool WaitFor(Func<JsonElement, bool> done, int timeoutMs)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.ElapsedMilliseconds < timeoutMs)
        {
            if (_state is [var s] && done(s)) return true;
            Thread.Sleep(10);
        }
        return false;
    }

    /// <summary>Waits until <paramref name="frames"/> more frames have run, at most <paramref name="timeoutMs"/> of the wall clock.</summary>
    public bool WaitFrames(int frames, int timeoutMs)
    {
        long until = Frames + frames;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (Frames < until)
        {
            if (watch.ElapsedMilliseconds >= timeoutMs) return false;
            Thread.Sleep(10);
        }
        return true;
    }

    /// <summary>The game's state now, as a script's <c>dump</c> writes it.</summary>
    public static JsonElement Dump(GameEngine engine)
    {
        var buffer = new MemoryStream();
        using (var j = new Utf8JsonWriter(buffer))
        {
            j.WriteStartObject();
            StateDump.Write(j, engine);
            j.WriteEndObject();
        }
        return JsonDocument.Parse(buffer.ToArray()).RootElement.Clone();
    }

    public bool Windowed => inner.Windowed;
    public bool ShouldClose => inner.ShouldClose || _end;
    public void BeforeFrame() => inner.BeforeFrame();

    public void AfterFrame()
    {
        inner.AfterFrame();
        _state = [Dump(engine)];
        Interlocked.Increment(ref _frames);
    }

    public void Resize(int width, int height) => inner.Resize(width, height);
    public void KeepToWallClock(bool keep) => inner.KeepToWallClock(keep);
    public bool Screenshot(string path, out string? error) => inner.Screenshot(path, out error);
    public void Dispose() => inner.Dispose();
}
