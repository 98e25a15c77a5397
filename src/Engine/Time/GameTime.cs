namespace TwinThrottle.Engine.Time;

/// <summary>Real and game time of the running frame. Game time advances by real delta × game-time scale.</summary>
public sealed class FrameTime
{
    /// <summary>The process-wide game-time scale (1 is normal speed). Outlives scene changes.</summary>
    public float Scale { get; set; } = 1f;

    /// <summary>Real seconds since frame 0 began, taken at the start of this frame.</summary>
    public double RealTime { get; internal set; }

    /// <summary>Real seconds since the start of the previous frame.</summary>
    public float RealDelta { get; internal set; }

    /// <summary>Game seconds this frame (real delta × scale).</summary>
    public float GameDelta { get; internal set; }

    /// <summary>Game seconds since frame 0.</summary>
    public double GameTime { get; internal set; }

    /// <summary>Index of the running (or last run) frame, from 0.</summary>
    public int Frame { get; internal set; } = -1;

    /// <summary>Start the next frame at <paramref name="realTime"/> real seconds since frame 0 began (a delta above 0.1 s counts as 0.1 s of game time).</summary>
    internal void BeginFrame(double realTime)
    {
        float realDelta = Frame < 0 ? 0f : (float)(realTime - RealTime);
        Frame++;
        RealTime = realTime;
        RealDelta = realDelta;
        GameDelta = Math.Min(realDelta, 0.1f) * Scale;
        GameTime += GameDelta;
    }
}
