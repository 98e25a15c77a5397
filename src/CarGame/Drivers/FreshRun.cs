using System.Numerics;
using TwinThrottle.CarGame.Physics;
using TwinThrottle.CarGame.Vehicles;
using static TwinThrottle.CarGame.Drivers.LookAhead;

namespace TwinThrottle.CarGame.Drivers;

/// <summary>
/// A computer driver never stands about: once its car has stood (nearly) still for its level's
/// <see cref="Settings.CpuLevelRow.StillPatience"/>, whatever its plan wanted (a push that gets nowhere, a stand-off
/// at the edge, a look ahead that finds nothing safe to do), it makes a fresh run: for a moment it drives the way
/// that gets it going safely and away from the rival, played through its look ahead, so that its plan comes again
/// with a run-up. One for the driver whatever its level.
/// </summary>
internal sealed class FreshRun
{
    /// <summary>Under this speed a car stands still, m/s.</summary>
    internal const float StillSpeed = 0.5f;
    /// <summary>Seconds a fresh run lasts at most.</summary>
    internal const float Seconds = 0.9f;
    /// <summary>Seconds a fresh run keeps to its input unless that runs into real trouble.</summary>
    private const float KeptFor = 0.4f;
    /// <summary>Below this a look ahead ends over the edge or in a hazard (<see cref="LookAhead.Safety(in DriverView, DriveInput, Vector2, float, bool)"/>).</summary>
    private const float Trouble = -40f;
    /// <summary>A run ends once the car moves this fast, m/s.</summary>
    private const float MovingWell = 4f;
    /// <summary>Seconds of its model a fresh run is played through on.</summary>
    private const float Look = 1f;

    private readonly DriveInput[] _choices;
    private float _still, _left;
    private DriveInput _input;

    /// <param name="choices">The inputs it weighs (<see cref="LookAhead.Choices"/>).</param>
    public FreshRun(DriveInput[] choices) => _choices = choices;

    /// <summary>True while it makes a fresh run.</summary>
    public bool Running => _left > 0;

    /// <summary>
    /// Counts one step of standing still or not (every step, whether the driver looks at the arena then or not) and,
    /// once it has stood still for <paramref name="patience"/> seconds, starts a fresh run. True while the run goes on,
    /// with its input; a run ends early once the car moves well or its input turns unsafe.
    /// </summary>
    public bool Step(in DriverView view, Vector2 heading, float dt, float patience, out DriveInput input)
    {
        var me = view.Me;
        float speed = Ground(me.Velocity).Length();
        if (_left > 0)
        {
            _left -= dt;
            // kept to for a moment unless it runs into real trouble, then for as long as it stays safe
            float safety = Safety(view, _input, heading, Look);
            if (speed < MovingWell && (safety >= 0f || (Seconds - _left < KeptFor && safety > Trouble)))
            {
                input = _input;
                return true;
            }
            _left = 0;
        }
        _still = speed < StillSpeed ? _still + dt : 0f;
        if (patience > 0 && _still > patience)
        {
            _still = 0;
            _input = Choose(view, heading);
            _left = Seconds;
            input = _input;
            return true;
        }
        input = default;
        return false;
    }

    /// <summary>Of full throttle forwards or back, straight or turned, the safe one that gets the car farthest, and farther from the rival.</summary>
    private DriveInput Choose(in DriverView view, Vector2 heading)
    {
        var here = Ground(view.Me.Position);
        var rival = view.Opponent is { } o ? Ground(o.Position) : here;
        float before = Vector2.Distance(here, rival);
        var best = new DriveInput(-1f, 0f);
        float bestScore = float.MinValue;
        for (int i = 0; i < _choices.Length; i++)
        {
            var c = _choices[i];
            if (c.Throttle == 0f) continue;
            float safety = Safety(view, c, heading, Look, out var end);
            float score = safety >= 0f
                ? Math.Min(safety, 1.5f) + Vector2.Distance(here, end) + 0.5f * (Vector2.Distance(end, rival) - before)
                : safety;
            if (score > bestScore) (best, bestScore) = (c, score);
        }
        return best;
    }
}
