namespace TwinThrottle.Engine.Time;

/// <summary>
/// Turns each frame's game time into whole fixed steps: the time left over waits for the next frame. A frame runs at
/// most <see cref="MaxStepsPerFrame"/> steps; a frame that reaches the limit drops what is left, so a slow machine
/// slows the game down instead of falling ever further behind.
/// </summary>
internal sealed class FixedStepClock
{
    public const int MaxStepsPerFrame = 5;

    private readonly float _step;
    private float _accumulated;

    public FixedStepClock(float step) => _step = step;

    /// <summary>The number of fixed steps this frame's game seconds make, with what was left over before.</summary>
    public int StepsFor(float gameDelta)
    {
        _accumulated += gameDelta;
        int steps = 0;
        while (_accumulated >= _step && steps < MaxStepsPerFrame)
        {
            _accumulated -= _step;
            steps++;
        }
        if (steps == MaxStepsPerFrame) _accumulated = 0;
        return steps;
    }
}
