namespace TwinThrottle.Engine.Routines;

/// <summary>What a routine waits for between two steps. Yield one of these from a routine.</summary>
public abstract class Wait
{
    internal Wait() { }
}

/// <summary>Wait until the next frame.</summary>
public sealed class NextFrameWait : Wait { internal NextFrameWait() { } }

/// <summary>Wait until the end of the current frame (after drawing).</summary>
public sealed class FrameEndWait : Wait { internal FrameEndWait() { } }

/// <summary>Wait a number of seconds of real time, not stretched by the game-time scale.</summary>
public sealed class SecondsWait : Wait
{
    internal SecondsWait(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Wait until a condition holds, tested once per frame.</summary>
public sealed class UntilWait : Wait
{
    internal UntilWait(Func<bool> condition) => Condition = condition;
    public Func<bool> Condition { get; }
}

/// <summary>Factories for the waits a routine can ask for.</summary>
public static class Waits
{
    /// <summary>Resume in the next frame (yielding null does the same).</summary>
    public static readonly NextFrameWait NextFrame = new();

    /// <summary>Resume at the end of the current frame, after drawing.</summary>
    public static readonly FrameEndWait FrameEnd = new();

    /// <summary>Resume after that many seconds of real time; 0, a negative value or NaN means no wait.</summary>
    public static SecondsWait Seconds(float seconds) => new(seconds);

    /// <summary>Resume once the condition holds, tested once per frame.</summary>
    public static UntilWait Until(Func<bool> condition) => new(condition);
}
