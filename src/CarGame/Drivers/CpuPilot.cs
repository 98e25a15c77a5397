using System.Numerics;
using Jitter2.LinearMath;
using TwinThrottle.CarGame.Physics;
using TwinThrottle.CarGame.Settings;
using TwinThrottle.CarGame.Vehicles;
using TwinThrottle.Engine.Input;

namespace TwinThrottle.CarGame.Drivers;

/// <summary>
/// The computer driver, at one of its levels (<see cref="CpuLevels"/>). Every level drives to win: it goes for the
/// rival and tries to push it off, and keeps off the edge itself. What differs is how well, and all of that is in the
/// level's row: how often it looks at the arena (between looks it drives on with what it last decided), the plan it
/// makes up its mind by (<see cref="ChargePlan"/>, <see cref="FromInsidePlan"/>, <see cref="ReadArenaPlan"/>), whether
/// it plays what it wants through its look ahead first and takes a safer input when that leads into trouble
/// (<see cref="LookAheadShield"/>), and how long it presses on without moving before it backs out.
/// Each pilot has its own seeded random generator, so it never disturbs the shared one (and a seeded run still
/// places the same props).
/// </summary>
internal sealed class CpuPilot : IDriver
{
    private readonly Random _random;
    private readonly StuckCount _stuck = new();
    private readonly ChargePlan _charge = new();
    private readonly FromInsidePlan _fromInside = new();
    private readonly ReadArenaPlan _readArena;
    private readonly LookAheadShield _shield;
    private readonly HillPlan _hill = new();
    private CpuLevelRow _level;
    private float _retarget;
    private float _aimOffset;
    private float _lookAgain;
    private DriveInput _held;
    // backing out after pressing on without moving (a plan that watches for that itself backs out its own way)
    private float _reverseTime;

    public CpuPilot(CpuLevel level, int seed)
    {
        _level = CpuLevels.Of(level);
        _random = new Random(seed);
        var choices = LookAhead.Choices();
        _readArena = new ReadArenaPlan(_stuck, choices);
        _shield = new LookAheadShield(choices);
    }

    /// <summary>How well it drives; may change between steps.</summary>
    public CpuLevel Level
    {
        get => _level.Level;
        set => _level = CpuLevels.Of(value);
    }

    /// <summary>The computer reads no keys and sounds no horn.</summary>
    public void ReadFrame(InputState input) { }

    public bool Horn => false;

    public DriveInput Next(in DriverView view, float dt)
    {
        var level = _level;
        _retarget -= dt;
        if (_retarget <= 0)
        {
            _retarget = 0.8f + (float)_random.NextDouble() * 1.6f;
            _aimOffset = (float)_random.NextDouble() * 2f - 1f;
        }
        if (_reverseTime > 0)
        {
            _reverseTime -= dt;
            return new DriveInput(-1f, _stuck.BackSteer);
        }
        _lookAgain -= dt;
        if (!level.LooksEveryStep && _lookAgain > 0) return _held;
        _lookAgain = level.ReactionSpread > 0 ? level.Reaction + (float)_random.NextDouble() * level.ReactionSpread : level.Reaction;

        var me = view.Me;
        JVector f = me.Forward;
        var heading = new Vector2(f.X, f.Z);
        if (heading.LengthSquared() < 1e-4f) return _held = DriveInput.None;
        heading = Vector2.Normalize(heading);

        var plan = PlanOf(level.Plan);
        if (view.Arena.HasZone)
        {
            _hill.Inner = plan;
            plan = _hill;
        }
        var input = plan.Drive(view, heading, dt, _aimOffset, level);
        if (level.Shields) input = _shield.Guard(view, input, heading, dt, plan, view.Arena.HasZone ? level.LookAheadSeconds * 0.6f : level.LookAheadSeconds);
        if (!plan.WatchesForStuck) WatchForStuck(input, me.ForwardSpeed, dt, level);
        return _held = input;
    }

    private ICpuPlan PlanOf(CpuPlan plan) => plan switch
    {
        CpuPlan.Charge => _charge,
        CpuPlan.FromInside => _fromInside,
        _ => _readArena,
    };

    /// <summary>Reverse out after pressing on without moving for longer than the level's patience (nose against a crate, a stand-off).</summary>
    private void WatchForStuck(DriveInput input, float speed, float dt, CpuLevelRow level)
    {
        if (input.Throttle > 0 && MathF.Abs(speed) < 1.2f) _stuck.Seconds += dt;
        else _stuck.Seconds = 0;
        if (_stuck.Seconds > level.StuckPatience)
        {
            _stuck.Seconds = 0;
            _reverseTime = level.StuckReverse;
            _stuck.BackSteer = input.Steer > 0 ? -1f : 1f;
        }
    }
}
