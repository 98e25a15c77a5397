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
/// (<see cref="LookAheadShield"/>), how long it presses on without moving before it backs out (straight back for a
/// run-up when it was pressing on the rival, never into the edge or a kick), and how long it stands still at all before
/// it makes a fresh run (<see cref="FreshRun"/>). A level with <see cref="CpuLevelRow.Reflexes"/> has two more, every
/// step: it brakes when it would otherwise run off the edge or over a boost pad that flings it too far, and it drives
/// off a sweeping arm that holds it.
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
    private readonly BallPlan _ball = new();
    private readonly FreshRun _fresh;
    private CpuLevelRow _level;
    private float _retarget;
    private float _aimOffset;
    private float _lookAgain, _sinceLook;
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
        _fresh = new FreshRun(choices);
    }

    /// <summary>How well it drives; may change between steps.</summary>
    public CpuLevel Level
    {
        get => _level.Level;
        set => _level = CpuLevels.Of(value);
    }

    /// <summary>
    /// True when the last input was not what it last decided but a reflex over it: backing out after pressing on
    /// without moving, a fresh run after standing still, or braking short of the edge.
    /// </summary>
    internal bool Reflex { get; private set; }

    /// <summary>The computer reads no keys and sounds no horn.</summary>
    public void ReadFrame(InputState input) { }

    public bool Horn => false;

    public DriveInput Next(in DriverView view, float dt)
    {
        // (King of the Hill and Ball have their own plans; a level may drive them as a row of its own)
        bool hill = view.Arena.HasZone;
        bool ball = view.Arena.Ball != null;
        var level = (hill || ball) && _level.OtherWays is { } other ? other : _level;
        if (hill) _hill.Tick(dt);
        _retarget -= dt;
        if (_retarget <= 0)
        {
            _retarget = 0.8f + (float)_random.NextDouble() * 1.6f;
            _aimOffset = (float)_random.NextDouble() * 2f - 1f;
        }
        Reflex = true;
        var me = view.Me;
        JVector f = me.Forward;
        var heading = new Vector2(f.X, f.Z);
        if (heading.LengthSquared() < 1e-4f) return _held = DriveInput.None;
        heading = Vector2.Normalize(heading);
        if (_reverseTime > 0)
        {
            _reverseTime -= dt;
            if (BackingOut(view, heading, out var back)) return back;
            _reverseTime = 0;
        }
        // (King of the Hill's plan stands in its zone on purpose and watches for being held itself)
        if (_fresh.Step(view, heading, dt, hill ? 0f : level.StillPatience, out var fresh)) return fresh;

        var plan = PlanOf(level.Plan);
        if (hill) plan = _hill;
        else if (ball)
        {
            _ball.Inner = plan;
            plan = _ball;
        }
        _lookAgain -= dt;
        _sinceLook += dt;
        if (level.LooksEveryStep || _lookAgain <= 0)
        {
            _lookAgain = level.ReactionSpread > 0 ? level.Reaction + (float)_random.NextDouble() * level.ReactionSpread : level.Reaction;
            // (a plan of the push-off counts its moments in the time since the last look, and so does the shield; the
            // other ways to play's plans count theirs by the step)
            float since = _sinceLook;
            _sinceLook = 0;
            var input = plan.Drive(view, heading, plan == _hill || plan == _ball ? dt : since, _aimOffset, level);
            // (in King of the Hill only where its plan says the look ahead saves it)
            if (level.Shields && (!hill || _hill.WantsShield))
                input = _shield.Guard(view, input, heading, since, plan, hill ? level.LookAheadSeconds * 0.6f : ball ? level.LookAheadSeconds * 0.25f : level.LookAheadSeconds);
            if (input.Throttle > level.MostThrottle) input = new DriveInput(level.MostThrottle, input.Steer);
            _held = input;
        }
        // pressing on without moving is counted every step, between looks too
        if (!plan.WatchesForStuck) WatchForStuck(view, _held, me.ForwardSpeed, dt, level);
        if (level.Reflexes && !hill && Reflexes(view, heading, out var reflex)) return reflex;
        Reflex = false;
        return _held;
    }

    /// <summary>Braking short of the edge or a boost pad, or driving off an arm that holds it, when it must.</summary>
    private static bool Reflexes(in DriverView view, Vector2 heading, out DriveInput input)
    {
        if (RunningOff(view))
        {
            input = new DriveInput(view.Me.ForwardSpeed > 0 ? -1f : 1f, 0f);
            return true;
        }
        return OnTheBar(view, heading, out input);
    }

    /// <summary>
    /// Backing out after pressing on without moving: full reverse with the wheel turned the way it chose, or the other
    /// way or straight when that backs into the edge or a hazard's kick, played through a moment ahead; false when no
    /// way back is safe (it stops backing out).
    /// </summary>
    private bool BackingOut(in DriverView view, Vector2 heading, out DriveInput back)
    {
        for (int i = 0; i < 3; i++)
        {
            back = new DriveInput(-1f, i == 0 ? _stuck.BackSteer : i == 1 ? -_stuck.BackSteer : 0f);
            if (LookAhead.Safety(view, back, heading, BackLook) >= 0f) return true;
        }
        back = default;
        return false;
    }

    /// <summary>Seconds ahead a back-out is played through.</summary>
    private const float BackLook = 0.6f;

    /// <summary>
    /// The reflex of a level that does not look ahead, every step whatever it last decided: moving so fast that
    /// braking now would still stop it past the edge (or outside the closing ring), less half its length, or running
    /// on to a boost pad whose push would carry it past where it can stop: it brakes.
    /// </summary>
    private static bool RunningOff(in DriverView view)
    {
        var me = view.Me;
        var v = LookAhead.Ground(me.Velocity);
        float speed = v.Length();
        if (speed < PadCreep) return false;
        var here = LookAhead.Ground(me.Position);
        float stopping = LookAhead.StoppingDistance(me, view.Arena, speed);
        var stopAt = here + v * (stopping / speed);
        if (speed >= ReflexSpeed && LookAhead.Edge(view.Arena, stopAt, 0f, out _) < me.Design.Length * 0.5f) return true;
        // or about to run over a boost pad whose push would carry it too far
        var heading = LookAhead.Safe(LookAhead.Ground(me.Forward));
        float stop = speed * speed / (2f * Math.Max(0.1f, stopping));
        return LookAhead.BoostAhead(view.Arena, here, v, heading, stop, me.Design.Length * 0.5f + 1.2f, out _);
    }

    /// <summary>
    /// The other reflex of a level that does not look ahead: held against a sweeping arm, which would carry it out along
    /// its bar, it drives off the bar, forwards or back, whichever way leads away from it.
    /// </summary>
    private static bool OnTheBar(in DriverView view, Vector2 heading, out DriveInput off)
    {
        off = default;
        var me = view.Me;
        var here = LookAhead.Ground(me.Position);
        float halfWidth = me.Design.Width * 0.5f, axis = Math.Max(0f, me.Design.Length * 0.5f - halfWidth);
        if (LookAhead.BodyGap(view.Arena, here, heading, axis, halfWidth, 0f, HazardTouch.Sweep, out var bar) > OnBar || bar == null) return false;
        var away = LookAhead.Away(bar, here, 0f);
        off = new DriveInput(Vector2.Dot(away, heading) >= 0f ? 1f : -1f, 0f);
        return true;
    }

    /// <summary>Metres from a sweeping arm within which the car's body is held against it.</summary>
    private const float OnBar = 0.3f;

    /// <summary>Under this speed the reflex leaves the car alone at the edge, m/s; and creeping on to a boost pad.</summary>
    private const float ReflexSpeed = 2f, PadCreep = 0.3f;

    private ICpuPlan PlanOf(CpuPlan plan) => plan switch
    {
        CpuPlan.Charge => _charge,
        CpuPlan.FromInside => _fromInside,
        _ => _readArena,
    };

    /// <summary>Reverse out after pressing on without moving for longer than the level's patience (nose against a crate, a stand-off).</summary>
    private void WatchForStuck(in DriverView view, DriveInput input, float speed, float dt, CpuLevelRow level)
    {
        if (input.Throttle > 0 && MathF.Abs(speed) < 1.2f) _stuck.Seconds += dt;
        else _stuck.Seconds = 0;
        if (_stuck.Seconds > level.StuckPatience)
        {
            _stuck.Seconds = 0;
            // pressing on the rival that will not move (a shove on its flank, on ice): straight back for a run-up,
            // and at it again
            if (NoseOnRival(view))
            {
                _reverseTime = level.StuckReverse * RunUp;
                _stuck.BackSteer = 0f;
            }
            else
            {
                _reverseTime = level.StuckReverse;
                _stuck.BackSteer = input.Steer > 0 ? -1f : 1f;
            }
        }
    }

    /// <summary>How many times longer it backs out for a run-up at a rival it could not shove.</summary>
    private const float RunUp = 2f;

    /// <summary>True when the car's nose is against the rival's body.</summary>
    private static bool NoseOnRival(in DriverView view)
    {
        if (view.Opponent is not { } rival) return false;
        var me = view.Me;
        var here = LookAhead.Ground(me.Position);
        var toThem = LookAhead.Ground(rival.Position) - here;
        float gap = toThem.Length() - (me.Design.Length + rival.Design.Length) * 0.5f;
        return gap < 1.2f && Vector2.Dot(LookAhead.Safe(LookAhead.Ground(me.Forward)), LookAhead.Safe(toThem)) > 0.5f;
    }
}
