using System.Numerics;
using TwinThrottle.CarGame.Physics;
using TwinThrottle.CarGame.Settings;
using TwinThrottle.CarGame.Vehicles;
using static TwinThrottle.CarGame.Drivers.LookAhead;

namespace TwinThrottle.CarGame.Drivers;

/// <summary>
/// The last word of a level that <see cref="CpuLevelRow.Shields"/>: the input its plan wants, played through on a
/// small model of its own car (<see cref="LookAhead"/>); when that runs it over the edge, out of the closing ring,
/// into a bumper's kick, against the sweeping arm or onto a boost pad that flings it too far, the safest of a handful
/// of other inputs instead (the nearest to the one it wanted among equals, the one that best serves the plan among the
/// safe), kept to for a moment so that it does not dither between two.
/// </summary>
internal sealed class LookAheadShield
{
    /// <summary>Metres within which a sweeping hazard counts for <see cref="Behind"/>, the seconds after the look it is judged at, and how much a metre of it is worth.</summary>
    private const float SweepNear = 4f, SweepLater = 0.6f, SweepWorth = 0.5f;

    private readonly DriveInput[] _choices;
    private DriveInput _shielded;
    private float _hold;

    /// <param name="choices">The inputs it weighs instead (<see cref="LookAhead.Choices"/>).</param>
    public LookAheadShield(DriveInput[] choices) => _choices = choices;

    public DriveInput Guard(in DriverView view, DriveInput wanted, Vector2 heading, float dt, ICpuPlan plan, float seconds)
    {
        bool pushing = plan.PushingOff;
        float score = Safety(view, wanted, heading, seconds, out var wantedEnd, pushing);
        if (score >= 0f)
        {
            _hold = 0;
            return wanted;
        }
        if (_hold > 0)
        {
            _hold -= dt;
            if (Safety(view, _shielded, heading, seconds, pushing) >= Math.Max(score, 0f)) return _shielded;
        }
        var here = Ground(view.Me.Position);
        var goal = plan.Goal;
        var best = wanted;
        float bestScore = Value(score, here, wantedEnd, goal);
        for (int i = 0; i < _choices.Length; i++)
        {
            var c = _choices[i];
            float s = Value(Safety(view, c, heading, seconds, out var end, pushing), here, end, goal) - 0.1f * (MathF.Abs(c.Throttle - wanted.Throttle) + MathF.Abs(c.Steer - wanted.Steer))
                      + (view.Arena.HasZone ? 0f : Behind(view.Arena, end, seconds));
            if (s > bestScore) (best, bestScore) = (c, s);
        }
        // (figure by figure: a record's own equality makes its comparer on first use)
        if (best.Throttle != wanted.Throttle || best.Steer != wanted.Steer)
        {
            _shielded = best;
            _hold = 0.25f;
        }
        return best;
    }

    /// <summary>
    /// How much it is worth to end up behind a hazard that sweeps rather than in its way: the way its clearance from the
    /// end point grows (behind it) or shrinks (in its way) a moment after the look, a little; nothing where none sweeps
    /// (nor in King of the Hill, whose plan holds its zone whatever sweeps through it).
    /// </summary>
    private static float Behind(ArenaWorld arena, Vector2 end, float seconds)
    {
        float worth = 0f;
        var hazards = arena.Hazards;
        for (int i = 0; i < hazards.Count; i++)
        {
            if (hazards[i].Touch != HazardTouch.Sweep) continue;
            float now = hazards[i].Clearance(end, seconds);
            if (now > SweepNear) continue;
            worth += Math.Clamp(hazards[i].Clearance(end, seconds + SweepLater) - now, -1f, 1f) * SweepWorth;
        }
        return worth;
    }

    /// <summary>What an input is worth: safe first (a little clearance counts, more does not), then the way it gets towards the plan's goal.</summary>
    private static float Value(float safety, Vector2 here, Vector2 end, Vector2 goal)
    {
        float progress = Vector2.DistanceSquared(here, goal) < 0.01f ? 0f : Vector2.Distance(here, goal) - Vector2.Distance(end, goal);
        return safety >= 0f ? Math.Min(safety, 1.5f) * 2f + progress * 0.7f : safety + progress * 0.1f;
    }
}
