using System.Numerics;
using TwinThrottle.CarGame.Physics;
using TwinThrottle.CarGame.Settings;
using TwinThrottle.CarGame.Vehicles;
using static TwinThrottle.CarGame.Drivers.LookAhead;

namespace TwinThrottle.CarGame.Drivers;

/// <summary>
/// King of the Hill, for every level (each at its own reaction, with its own shield if it has one): drive to the
/// zone and stop in it; with the rival in the zone, drive at it from the zone's middle to push it out (at the level's
/// own throttle); keep off the edge all the while (a push that takes both over costs more than it gains). Holding the
/// zone it never stands about (every level on a deck that holds and where no arm sweeps, a level that
/// <see cref="CpuLevelRow.HillReads"/> everywhere): having sat still a moment it rolls on a little, towards the
/// middle, and stops again. A level that reads the zone does more: it drives at it flat out and
/// brakes by its own stopping distance, shoves at its own full throttle, and plays its look ahead only where that
/// saves it (on ice, near the edge, or out where the yard's arm is about to sweep it on to the bumpers).
/// </summary>
internal sealed class HillPlan : ICpuPlan
{
    public Vector2 Goal { get; private set; }

    public bool PushingOff => false;

    /// <summary>It keeps its own count: a car held still off the zone's middle (against a bumper, at the edge) backs out.</summary>
    public bool WatchesForStuck => true;

    /// <summary>
    /// Whether a level that shields should play what it wants through its look ahead: always, but for a level that
    /// reads the zone only on a slippery deck, near the edge (where it is or where it would stop) and out where the
    /// yard's arm is about to sweep it on to the bumpers. Elsewhere that level holds its zone whatever sweeps through it: the arm only
    /// carries it a little way there, and dodging it gives the zone away.
    /// </summary>
    public bool WantsShield { get; private set; } = true;

    private float _still, _backing, _backSteer;
    // its own clock, told every step (a level that looks only now and then drives on between looks), and when it last looked
    private float _clock, _looked;
    // holding the zone: how long it has sat still there, how much longer it rolls on, and which way (1 forwards, -1 back)
    private float _sat, _nudge, _roll = 1f;
    private const float StillPatience = 1.5f, BackSeconds = 1.1f;
    /// <summary>Radians off the nose beyond which it backs round towards the zone, near it (within this many zone radii) and elsewhere.</summary>
    private const float SideOn = 1.2f, Behind = 2f, NearZone = 2.5f;
    /// <summary>Zone radii from its middle within which the rival counts as in the zone (the rules count a car whose centre is in it).</summary>
    private const float RivalInside = 1.05f;
    /// <summary>Seconds it sits still holding the zone before it rolls on, how long it then rolls, and how fast, m/s.</summary>
    private const float SitFor = 2f, RollFor = 0.3f, RollSpeed = 1.1f;
    /// <summary>The share of its braking a level that reads the zone counts on to stop at its middle, and the most it drives at on the way there, m/s (on a plain deck).</summary>
    private const float BrakeShare = 0.6f, ApproachSpeed = 11f;
    /// <summary>Metres from the edge (where it is or where it would stop) within which the look ahead of a level that reads the zone has the last word.</summary>
    private const float ShieldEdge = 2.5f;
    /// <summary>A deck holding tyres less than this is slippery: there its look ahead always has the last word (a shove slides a car far).</summary>
    private const float SlipperyGrip = 0.6f;
    /// <summary>
    /// Metres from the middle of the deck beyond which a sweeping arm would carry the car on to the bumpers, and the
    /// seconds ahead and metres within which such an arm is about to sweep it: its look ahead then has the last word too.
    /// </summary>
    private const float ArmOut = 6f, ArmSoon = 0.6f, ArmNear = 1.5f;

    /// <summary>One step of the match gone by, whether it looks at the arena in it or not.</summary>
    public void Tick(float dt) => _clock += dt;

    public DriveInput Drive(in DriverView view, Vector2 heading, float dt, float aimOffset, CpuLevelRow level)
    {
        // the time since it last looked: its sitting in the zone counts on between looks
        float sinceLook = Math.Clamp(_clock - _looked, dt, 1f);
        _looked = _clock;
        bool reads = level.HillReads;
        WantsShield = !reads || view.Arena.DeckGrip < SlipperyGrip || InTrouble(view);
        var zone = view.Arena.Zone;
        float r = view.Arena.ZoneRadius;
        var here = Ground(view.Me.Position);
        float fromZone = Vector2.Distance(here, zone);
        float speed = view.Me.ForwardSpeed;
        float edge = view.Arena.EdgeDistance(here, out var outward);
        float heads = Vector2.Dot(heading, outward);
        // near: a few metres (more on a slippery deck), or less than it takes to stop from the speed it heads out at
        float near = Math.Max(4f / Math.Clamp(MathF.Sqrt(view.Arena.DeckGrip), 0.5f, 1f), StoppingDistance(view.Me, view.Arena, Math.Max(0f, speed * heads)) + 2f);
        bool nearEdge = edge < near && heads > 0.2f;
        float grip = Math.Clamp(view.Arena.DeckGrip, 0.2f, 1f);

        bool rivalOnDeck = view.Opponent is { } o && o.Position.Y > -1f;
        var rival = rivalOnDeck ? Ground(view.Opponent!.Position) : default;
        float rivalFromZone = rivalOnDeck ? Vector2.Distance(rival, zone) : float.MaxValue;
        bool rivalIn = rivalFromZone < r * RivalInside;

        Vector2 aim;
        float throttle;
        bool holding = false;
        if (rivalIn && fromZone < r * 3f)
        {
            // push it out of the zone, the way from the zone's middle through it
            var away = rival - zone;
            aim = away.LengthSquared() > 0.25f ? rival + Vector2.Normalize(away) * 2f : rival;
            // (held back on a slippery deck, where a push carries both far)
            throttle = level.HillThrottle * MathF.Sqrt(grip);
        }
        else if (fromZone < r * 0.7f)
        {
            // well inside: stop and hold, and having sat still a moment roll on a little towards the middle
            aim = zone;
            throttle = speed > 0.4f ? -1f : speed < -0.4f ? 0.5f : 0f;
            holding = true;
            if ((reads || (view.Arena.DeckGrip >= SlipperyGrip && !Sweeps(view.Arena))) && Rolling(heading, here, zone, speed, sinceLook, out var roll)) return roll;
        }
        else if (reads)
        {
            // on the way: as fast as it can still stop at the middle braking with a share of what its tyres hold
            aim = zone;
            float braking = 1f / (2f * Math.Max(0.01f, StoppingDistance(view.Me, view.Arena, 1f)));
            float wanted = Math.Min(ApproachSpeed * level.HillThrottle * MathF.Sqrt(grip), MathF.Sqrt(2f * braking * BrakeShare * Math.Max(0f, fromZone - r * 0.25f)));
            float closing = Vector2.Dot(Ground(view.Me.Velocity), Safe(zone - here));
            throttle = closing < wanted - 0.5f ? level.HillThrottle * MathF.Sqrt(grip) : closing > wanted + 0.5f ? -1f : 0.15f;
        }
        else
        {
            // on the way: slow down as the zone comes near, so the car stops in it (sooner and slower on a slippery deck)
            aim = zone;
            float slowFrom = r * (1.5f + 1f / grip);
            throttle = fromZone > slowFrom ? 0.75f * MathF.Sqrt(grip) : speed > 3.5f * grip ? -0.5f : 0.45f;
        }
        if (nearEdge)
        {
            aim = here - outward * 8f;
            if (speed > 3f) throttle = -1f;
            else throttle = Math.Min(throttle, 0.4f);
        }
        Goal = aim;
        float angle = AngleTo(heading, aim - here);
        bool edgeBehind = edge < 4f && Vector2.Dot(heading, outward) < -0.2f;
        if (_backing > 0 && !edgeBehind)
        {
            _backing -= dt;
            return new DriveInput(-0.8f, _backSteer);
        }
        _backing = 0;
        _still = !holding && MathF.Abs(speed) < 0.6f ? _still + dt : 0f;
        if (_still > StillPatience)
        {
            _still = 0;
            _backing = BackSeconds;
            _backSteer = angle > 0 ? -1f : 1f;
        }
        // the goal well behind: back round towards it (not with the edge behind), rather than creep round in a circle;
        // near the zone already with it off to the side, too: the car turns no tighter than the zone is wide, so it
        // would circle round it for ever
        float backRoundFrom = fromZone < r * NearZone ? SideOn : Behind;
        if (MathF.Abs(angle) > backRoundFrom && !edgeBehind && !nearEdge) return new DriveInput(-0.6f, angle > 0 ? -1f : 1f);
        if (MathF.Abs(angle) > 1.2f && throttle > 0.6f && !rivalIn) throttle = 0.6f;
        return new DriveInput(throttle, Math.Clamp(angle * 1.6f, -1f, 1f));
    }

    /// <summary>
    /// Holding the zone: once it has sat still for <see cref="SitFor"/>, it rolls slowly on for a moment, towards the
    /// middle along its heading (forwards or back), and then stops again.
    /// </summary>
    private bool Rolling(Vector2 heading, Vector2 here, Vector2 zone, float speed, float seconds, out DriveInput roll)
    {
        roll = default;
        if (_nudge > 0)
        {
            _nudge -= seconds;
            float moving = speed * _roll;
            roll = new DriveInput(moving > RollSpeed * 1.5f ? -0.6f * _roll : moving < RollSpeed ? 0.45f * _roll : 0f, 0f);
            return true;
        }
        _sat = MathF.Abs(speed) < 0.5f ? _sat + seconds : 0f;
        if (_sat <= SitFor) return false;
        _sat = 0;
        _nudge = RollFor;
        _roll = Vector2.Dot(here - zone, heading) > 0f ? -1f : 1f;
        roll = new DriveInput(0.45f * _roll, 0f);
        return true;
    }

    /// <summary>Whether an arm sweeps the deck.</summary>
    private static bool Sweeps(ArenaWorld arena)
    {
        var hazards = arena.Hazards;
        for (int i = 0; i < hazards.Count; i++)
            if (hazards[i].Touch == HazardTouch.Sweep) return true;
        return false;
    }

    /// <summary>Whether the edge is near where the car is or where it would stop braking now, or an arm is about to sweep it on to the bumpers.</summary>
    private static bool InTrouble(in DriverView view)
    {
        var me = view.Me;
        var here = Ground(me.Position);
        var v = Ground(me.Velocity);
        float speed = v.Length();
        var stopAt = speed > 0.1f ? here + v * (StoppingDistance(me, view.Arena, speed) / speed) : here;
        if (Edge(view.Arena, here, 0f, out _) < ShieldEdge || Edge(view.Arena, stopAt, 0f, out _) < ShieldEdge) return true;
        float halfWidth = me.Design.Width * 0.5f, axis = Math.Max(0f, me.Design.Length * 0.5f - halfWidth);
        var heading = Safe(Ground(me.Forward));
        // an arm about to sweep it, out where it would carry it on to the bumpers
        return here.Length() > ArmOut && BodyGap(view.Arena, here, heading, axis, halfWidth, ArmSoon, HazardTouch.Sweep, out _) < ArmNear;
    }
}
