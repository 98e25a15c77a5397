using System.Numerics;
using Jitter2.LinearMath;
using TwinThrottle.CarGame.Physics;
using TwinThrottle.CarGame.Settings;
using TwinThrottle.CarGame.Vehicles;
using TwinThrottle.Engine.Input;
using static TwinThrottle.CarGame.Drivers.LookAhead;

namespace TwinThrottle.CarGame.Drivers;

/// <summary>
/// The computer driver, at one of three levels. Every level drives to win: it goes for the rival and tries to push
/// it off, and keeps off the edge itself. What differs is how well:
/// <list type="bullet">
/// <item><b>easy</b> looks again only every few tenths of a second, aims loosely at where the rival is, holds back on
/// the throttle and sees the edge late;</item>
/// <item><b>normal</b> gets between the rival and the middle of the deck before it charges, and brakes for the edge
/// in time;</item>
/// <item><b>hard</b> reads the arena through its <see cref="ArenaWorld"/>: it comes at the rival from the side away
/// from the rival's nearest edge and drives through it towards that edge, leading a moving target; it looks ahead
/// at where it would stop and keeps that point off the edge and clear of the hazards; when it is shoved towards the
/// edge or turned away it recovers first (backing round when that is quicker, and always near the edge when it
/// faces it); and it plays its car: a heavier car pushes straight in, a lighter one goes for the rival's flank
/// rather than its nose, and a quick one takes a run-up. Whatever it means to do, it first plays the input through a
/// second ahead on a small model of its own car (<see cref="LookAhead"/>), the rival a wall that stops or shoves it;
/// when that ends over the edge, outside the closing ring, in a bumper's kick, against the sweeping arm or flung by a
/// boost pad, it takes the safest of a few other inputs, the one that best serves its plan among the safe. It steers
/// round a boost pad whose push would carry it too far, and breaks out when the rival holds it still against the
/// edge or a bumper.</item>
/// </list>
/// Each pilot has its own seeded random generator, so it never disturbs the shared one (and a seeded run still
/// places the same props).
/// </summary>
internal sealed class CpuPilot : IDriver
{
    private const float Gravity = 9.81f;
    /// <summary>A hazard that would hit slower than this (an arm's slow inner part) is pushed through rather than kept clear of, m/s.</summary>
    private const float HarmlessHit = 3.5f;
    /// <summary>Metres from the edge within which the hard driver backs round rather than turning round forwards towards the edge.</summary>
    private const float TurnRoom = 8f;
    /// <summary>Metres within which the rival is at hand: the hard driver then turns as it must rather than backing round.</summary>
    private const float RivalAtHand = 8f;

    private readonly Random _random;
    private float _retarget;
    private float _aimOffset;
    private float _stuckTime;
    private float _reverseTime;
    private float _reverseSteer;
    private float _lookAgain;
    private float _hardReverse;
    private float _pinnedTime, _closest;
    private float _escapeTime;
    private float _escapeTurn;
    private DriveInput _held;

    // the hard driver's reading of this step: how near the edge it is and which way that lies, and where its plan goes
    // (its own position when it only wants to keep still or back off)
    private float _edgeNow = float.MaxValue, _step;
    private Vector2 _outwardNow;
    private bool _rivalFar, _pushing;
    // backing round, away from the edge: for how much longer at most, and which way
    private float _backRound, _backSteer;
    private Vector2 _goal;
    // held still by the rival: how long, and the way out it took
    private float _heldTime, _breakOut;
    private DriveInput _breakInput;
    // the input its look ahead chose over the one it wanted, kept to for a moment
    private DriveInput _shielded;
    private float _shieldHold;

    public CpuPilot(CpuLevel level, int seed)
    {
        Level = level;
        _random = new Random(seed);
    }

    /// <summary>How well it drives; may change between steps.</summary>
    public CpuLevel Level { get; set; }

    /// <summary>The computer reads no keys and sounds no horn.</summary>
    public void ReadFrame(InputState input) { }

    public bool Horn => false;

    public DriveInput Next(in DriverView view, float dt)
    {
        _retarget -= dt;
        if (_retarget <= 0)
        {
            _retarget = 0.8f + (float)_random.NextDouble() * 1.6f;
            _aimOffset = (float)_random.NextDouble() * 2f - 1f;
        }
        if (_reverseTime > 0)
        {
            _reverseTime -= dt;
            return new DriveInput(-1f, _reverseSteer);
        }
        // the lower levels look at the arena only now and then, and drive on with what they last decided
        _lookAgain -= dt;
        if (Level != CpuLevel.Hard && _lookAgain > 0) return _held;
        _lookAgain = Level == CpuLevel.Easy ? 0.35f + (float)_random.NextDouble() * 0.2f : 0.12f;

        var me = view.Me;
        JVector f = me.Forward;
        var heading = new Vector2(f.X, f.Z);
        if (heading.LengthSquared() < 1e-4f) return _held = DriveInput.None;
        heading = Vector2.Normalize(heading);

        var input = Level switch
        {
            CpuLevel.Easy => Easy(view, heading),
            CpuLevel.Normal => Normal(view, heading),
            _ => Shield(view, Hard(view, heading, dt), heading, dt),
        };
        if (Level != CpuLevel.Hard) WatchForStuck(input, me.ForwardSpeed, dt);
        return _held = input;
    }

    /// <summary>Charge at where the rival is now, a little off, with the throttle held back; brake only when the edge is close.</summary>
    private DriveInput Easy(in DriverView view, Vector2 heading)
    {
        if (view.Opponent is not { } o) return DriveInput.None; // nobody to push
        var here = Ground(view.Me.Position);
        var aim = Ground(o.Position) + Side(heading) * (_aimOffset * 2.5f);
        float edge = view.Arena.EdgeDistance(here, out var outward);
        bool nearEdge = edge < 3.5f && Vector2.Dot(heading, outward) > 0.3f;
        if (nearEdge) aim = here - outward * 8f;
        float angle = AngleTo(heading, aim - here);
        float throttle = MathF.Abs(angle) > 1.4f ? 0.45f : 0.72f;
        if (nearEdge && view.Me.ForwardSpeed > 3f) throttle = -1f;
        return new DriveInput(throttle, Math.Clamp(angle * 1.6f, -1f, 1f));
    }

    /// <summary>Get between the rival and the middle, then charge through it outwards; brake in time for the edge.</summary>
    private DriveInput Normal(in DriverView view, Vector2 heading)
    {
        var me = view.Me;
        if (view.Opponent is not { } opponent) return DriveInput.None; // nobody to push
        var here = Ground(me.Position);
        float fromCentre = here.Length();
        Vector2 aim;
        {
            var there = Ground(opponent.Position);
            var toThem = there - here;
            float distance = toThem.Length();
            var away = there.LengthSquared() > 0.01f ? Vector2.Normalize(there) : heading;
            if (fromCentre > there.Length() + 1.5f && distance > 4f)
                aim = there * 0.35f; // get between them and the centre first
            else
            {
                var side = distance > 0.01f ? new Vector2(-toThem.Y, toThem.X) / distance : Vector2.Zero;
                aim = there + away * 2.5f + side * (_aimOffset * 1.6f * (distance > 6f ? 1f : 0.3f));
            }
        }

        // keep off the edge: brake in time to stop on this deck (later on tarmac, sooner on ice), with a margin to spare
        float speed = me.ForwardSpeed;
        float edge = view.Arena.EdgeDistance(here, out var outward);
        float heads = Vector2.Dot(heading, outward);
        float closing = Math.Max(0f, speed * heads);
        float stopping = closing * closing / (2f * 9f * view.Arena.DeckGrip) + 3f;
        bool nearEdge = heads > 0.2f && edge < stopping;
        if (nearEdge) aim = here - outward * 8f;

        float angle = AngleTo(heading, aim - here);
        float throttle = MathF.Abs(angle) > 1.4f ? 0.55f : 1f;
        if (nearEdge && speed > 2f) throttle = -1f;
        return new DriveInput(throttle, Math.Clamp(angle * 2.2f, -1f, 1f));
    }

    /// <summary>Read the arena, stay safe first, then push the rival towards its nearest edge the way this car pushes best.</summary>
    private DriveInput Hard(in DriverView view, Vector2 heading, float dt)
    {
        var me = view.Me;
        var arena = view.Arena;
        var here = Ground(me.Position);
        var velocity = Ground(me.Velocity);
        float speed = me.ForwardSpeed;
        float halfLength = me.Design.Length * 0.5f;
        var stats = me.Design.Stats;
        float stop = MathF.Min(VehicleModel.BrakeDeceleration, Math.Max(2f, stats.Grip * 1.4f * Gravity * arena.DeckGrip));

        // where the car would come to rest if it braked now, and how far that is from trouble
        float v2 = velocity.LengthSquared();
        _goal = here;
        var stopPoint = here + (v2 > 0.01f ? velocity * (MathF.Sqrt(v2) / (2f * stop)) : Vector2.Zero);
        float reach = MathF.Sqrt(v2) / stop;
        float edgeNow = Edge(arena, here, 0.8f, out var outwardNow);
        (_edgeNow, _outwardNow, _step) = (edgeNow, outwardNow, dt);
        float edgeAtStop = Edge(arena, stopPoint, 0.8f + reach, out var outwardAtStop);
        float margin = halfLength + 1.2f;
        float hazardAtStop = arena.HazardClearance(stopPoint, Math.Min(1.5f, reach), HarmlessHit);
        // the end of the car that leads: the nose, or the tail when it backs
        var leading = here + heading * (speed < -0.5f ? -halfLength : halfLength);
        float hazardNow = arena.HazardClearance(leading, 0.4f, HarmlessHit);
        float hazardBehind = arena.HazardClearance(here - heading * (halfLength + 0.6f), 0.4f, HarmlessHit);

        var opponent = view.Opponent;
        _rivalFar = opponent == null || Vector2.Distance(here, Ground(opponent.Position)) > RivalAtHand;
        bool pushing = false, touching = false;
        Vector2 there = Vector2.Zero, rivalOut = Vector2.Zero;
        float rivalEdge = 0;
        if (opponent != null)
        {
            there = Ground(opponent.Position);
            rivalEdge = Edge(arena, there, 1f, out rivalOut);
            var toThem = there - here;
            float gap = toThem.Length() - halfLength - opponent.Design.Length * 0.5f;
            // nose on the rival and the rival between us and its edge: the push itself, which may go close to the edge
            touching = gap < 1.2f && Vector2.Dot(heading, Safe(toThem)) > 0.4f;
            pushing = touching && Vector2.Dot(heading, Safe(toThem)) > 0.6f && Vector2.Dot(Safe(toThem), rivalOut) > 0.3f;
        }
        // (in the yard the look ahead keeps its margin even then: a push there goes by bumpers and the arm)
        _pushing = pushing && arena.Hazards.Count == 0;
        // nose against something that is not the rival (a crate, a barrel) and not moving: back off it, unless the edge is behind
        if (_hardReverse > 0)
        {
            _hardReverse -= dt;
            if (Edge(arena, here - heading * (halfLength + 2.5f), 0.5f, out _) > 0.5f && hazardBehind > 1.2f) return new DriveInput(-1f, _reverseSteer);
            _hardReverse = 0;
        }
        if (!touching && MathF.Abs(speed) < 1f && me.Applied.Throttle > 0.3f) _stuckTime += dt;
        else _stuckTime = 0;
        // held against a post or a sweeping arm that carries it round, and getting no nearer the rival: back off it
        float gapToRival = opponent != null ? Vector2.Distance(here, there) : 0f;
        if (opponent != null && !touching && arena.HazardClearance(here, 0f) < me.Design.Width * 0.5f + 0.5f)
        {
            if (gapToRival < _closest - 0.5f) (_closest, _pinnedTime) = (gapToRival, 0f);
            else _pinnedTime += dt;
        }
        else (_closest, _pinnedTime) = (gapToRival, 0f);
        // held still by the rival against trouble (its nose in our flank, the edge or a bumper beyond): break out
        if (_breakOut > 0)
        {
            _breakOut -= dt;
            return _breakInput;
        }
        if (opponent != null && MathF.Abs(speed) < 1f
            && CapsuleGap(here, heading, Math.Max(0f, halfLength - me.Design.Width * 0.5f), there, Safe(Ground(opponent.Forward)),
                   Math.Max(0f, opponent.Design.Length * 0.5f - opponent.Design.Width * 0.5f), out _) < (me.Design.Width + opponent.Design.Width) * 0.5f + 0.4f
            && (edgeNow < margin + 2f || BodyGap(arena, here, heading, Math.Max(0f, halfLength - me.Design.Width * 0.5f), me.Design.Width * 0.5f, 0f, HazardTouch.Kick, out _) < 2.5f))
            _heldTime += dt;
        else _heldTime = 0;
        if (_heldTime > 1.2f)
        {
            _heldTime = 0;
            _breakInput = BreakOut(view, heading, here, there);
            _breakOut = 0.8f;
            return _breakInput;
        }
        if (_stuckTime > 1.2f)
        {
            _stuckTime = 0;
            _hardReverse = 0.7f;
            _reverseSteer = me.Applied.Steer > 0 ? -1f : 1f;
        }
        else if (_pinnedTime > 1.5f)
        {
            // straight back along what holds it, so the tail does not swing into it again
            _pinnedTime = 0;
            _closest = gapToRival;
            _hardReverse = 1.3f;
            _reverseSteer = 0f;
        }

        // sudden death: the car nearer the middle outlasts the ring, so the one farther out (or with the ring upon it)
        // makes for the middle and then keeps there, going round it (beside a post standing there, its flank to the
        // post rather than its nose, which keeps it nearest); the one nearer goes on pushing
        if (!float.IsPositiveInfinity(arena.ClosingRadius) && opponent != null && !pushing && hazardAtStop >= halfLength + 0.8f)
        {
            float mine = here.Length(), theirs = there.Length();
            float ringGap = arena.RingDistance(here, 0.8f);
            if (mine > theirs - 0.5f || ringGap < margin)
            {
                float post = Math.Max(0f, -arena.ObstacleClearance(Vector2.Zero));
                float inner = post + me.Design.Width * 0.5f + 0.6f;
                var radial = mine > 0.1f ? here / mine : heading;
                var round = new Vector2(-radial.Y, radial.X);
                if (Vector2.Dot(round, heading) < 0) round = -round;
                var spot = mine > inner + 2.5f ? radial * inner : radial * inner + round * 4f;
                return Toward(heading, spot, here, speed, mine > inner + 2.5f ? 0.8f : 0.6f, true);
            }
        }

        // 1. trouble first: heading for the edge or a hazard faster than it can stop
        float edgeLimit = pushing ? halfLength + 0.4f : margin;
        bool edgeDanger = edgeAtStop < edgeLimit && Vector2.Dot(velocity, outwardAtStop) > -0.5f || edgeNow < halfLength;
        bool hazardDanger = hazardAtStop < halfLength + 0.8f || hazardNow < 1.0f;
        if (edgeDanger || hazardDanger)
        {
            var inward = edgeDanger ? -(edgeNow < edgeAtStop ? outwardNow : outwardAtStop) : AwayFromHazards(arena, here, heading);
            // a new escape picks which way to turn once, and keeps to it until the car faces the way out
            if (_escapeTime <= 0) _escapeTurn = AngleTo(heading, inward) >= 0 ? 1f : -1f;
            _escapeTime = 0.6f;
            return Escape(heading, speed, inward, arena, here, halfLength, _escapeTurn, hazardBehind);
        }
        if (_escapeTime > 0)
        {
            _escapeTime -= dt;
            var inward = -outwardNow;
            if (Vector2.Dot(heading, inward) < 0.5f) return Escape(heading, speed, inward, arena, here, halfLength, _escapeTurn, hazardBehind);
            _escapeTime = 0;
        }

        // a boost pad on the way whose push would carry the car past where it can stop: steer round it
        if (BoostAhead(arena, here, velocity, heading, stop, margin, out var pad))
        {
            var toPad = pad - here;
            float beside = Vector2.Dot(toPad, Side(heading));
            float throttle = MathF.Abs(beside) < 1.2f && speed > 3f ? -1f : 0.4f;
            return new DriveInput(throttle, beside >= 0 ? -1f : 1f);
        }

        if (opponent == null)
        {
            // nobody to push: lap the deck well inside its edge
            var round = new Vector2(-outwardNow.Y, outwardNow.X);
            var lap = here + round * 6f + outwardNow * Math.Clamp(edgeNow - 6f, -3f, 3f);
            return Toward(heading, lap, here, speed, speed < 8f ? 0.6f : 0f, false);
        }

        // 2. the attack: from the side of the rival away from its nearest edge, through it towards that edge
        var rivalHeading = Ground(opponent.Forward);
        rivalHeading = rivalHeading.LengthSquared() > 1e-4f ? Vector2.Normalize(rivalHeading) : rivalOut;
        var rivalVelocity = Ground(opponent.Velocity);
        var toRival = there - here;
        float distance = toRival.Length();
        float massRatio = stats.Mass / Math.Max(100f, opponent.Design.Stats.Mass);
        // lead a moving rival by the time it takes to get there
        float closingSpeed = Math.Max(4f, Vector2.Dot(velocity, Safe(toRival)) + 2f);
        var lead = there + rivalVelocity * Math.Min(1.2f, distance / closingSpeed);

        // the line of the push: along the rival's way out; a lighter car pushes its flank rather than its nose
        var pushLine = rivalOut;
        if (massRatio < 0.85f)
        {
            var flank = new Vector2(-rivalHeading.Y, rivalHeading.X);
            if (Vector2.Dot(flank, rivalOut) < 0) flank = -flank;
            pushLine = Safe(rivalOut + flank * 0.8f);
        }
        // how far behind the rival (on the inside) to line up: more for a car with a run-up to take
        float lineUp = 3.5f + opponent.Design.Length * 0.5f + Math.Clamp(stats.TopSpeed - 30f, 0f, 12f) * 0.15f;
        var behind = lead - pushLine * lineUp;
        // a rival close to a post (the yard's hub): line up between the post and the rival rather than behind the post
        for (float least = 1.5f + opponent.Design.Length * 0.5f; lineUp > least && arena.ObstacleClearance(behind) < halfLength + 0.6f; )
        {
            lineUp = Math.Max(least, lineUp - 0.5f);
            behind = lead - pushLine * lineUp;
        }
        float along = Vector2.Dot(here - there, pushLine);              // negative: on the inside of the rival
        float across = MathF.Abs(Vector2.Dot(here - there, new Vector2(-pushLine.Y, pushLine.X)));
        bool lined = along < -1f && across < 1.6f + distance * 0.25f;

        // a rival charging at us near our edge: step aside rather than be pushed off
        var rivalToMe = Safe(here - there);
        float charge = Vector2.Dot(rivalVelocity - velocity, rivalToMe);
        if (charge > 6f && distance < 9f && edgeNow < 7f && Vector2.Dot(rivalToMe, outwardNow) > 0.3f && !pushing)
        {
            var aside = new Vector2(-rivalToMe.Y, rivalToMe.X);
            if (Vector2.Dot(aside, outwardNow) > 0) aside = -aside;
            return Toward(heading, here + aside * 6f - outwardNow * 3f, here, speed, 1f, true);
        }

        Vector2 target;
        if (lined || pushing || rivalEdge < 3f && along < 0)
            target = lead + pushLine * 4f; // through it, towards its edge
        else
        {
            // get round to the inside without running between the rival and its edge
            target = behind;
            var toBehind = behind - here;
            var side = new Vector2(-toBehind.Y, toBehind.X);
            if (Vector2.Dot(side, rivalOut) > 0) side = -side;
            if (Vector2.Dot(toRival, toBehind) > 0 && distance < toBehind.Length() + 1f)
                target = behind + Safe(side) * 3.5f; // swing wide of it, on the inside
        }
        // never aim at a point that is not safe to drive to
        if (!lined && !pushing && (Edge(arena, target, 1f, out var targetOut) < margin || arena.HazardClearance(target, 0f, HarmlessHit) < margin))
            target -= targetOut * margin * 1.5f;
        target = AroundPads(arena, here, target, speed, stop, margin, me.Design.Width * 0.5f);
        return Toward(heading, target, here, speed, 1f, distance < 14f);
    }

    /// <summary>
    /// The inputs the hard driver weighs when the one it wants leads into trouble: full, no and reverse throttle, five
    /// ways of steering (made with the driver, so that no frame makes them).
    /// </summary>
    private readonly DriveInput[] _choices =
    [
        new(1f, -1f), new(1f, -0.5f), new(1f, 0f), new(1f, 0.5f), new(1f, 1f),
        new(0f, -1f), new(0f, -0.5f), new(0f, 0f), new(0f, 0.5f), new(0f, 1f),
        new(-1f, -1f), new(-1f, -0.5f), new(-1f, 0f), new(-1f, 0.5f), new(-1f, 1f),
    ];

    /// <summary>
    /// The hard driver's last word: the input it wants, played through for a second on a small model of its own car;
    /// when that runs it over the edge, out of the closing ring, into a bumper's kick, against the sweeping arm or
    /// onto a boost pad that flings it too far, the safest of a handful of other inputs instead (the nearest to the one
    /// it wanted among equals), kept to for a moment so that it does not dither between two.
    /// </summary>
    private DriveInput Shield(in DriverView view, DriveInput wanted, Vector2 heading, float dt)
    {
        if (Level != CpuLevel.Hard) return wanted;
        float score = Safety(view, wanted, heading, out var wantedEnd, _pushing);
        if (score >= 0f)
        {
            _shieldHold = 0;
            return wanted;
        }
        if (_shieldHold > 0)
        {
            _shieldHold -= dt;
            if (Safety(view, _shielded, heading, _pushing) >= Math.Max(score, 0f)) return _shielded;
        }
        var here = Ground(view.Me.Position);
        var best = wanted;
        float bestScore = Value(score, here, wantedEnd);
        for (int i = 0; i < _choices.Length; i++)
        {
            var c = _choices[i];
            float s = Value(Safety(view, c, heading, out var end, _pushing), here, end) - 0.1f * (MathF.Abs(c.Throttle - wanted.Throttle) + MathF.Abs(c.Steer - wanted.Steer));
            if (s > bestScore) (best, bestScore) = (c, s);
        }
        // (figure by figure: a record's own equality makes its comparer on first use)
        if (best.Throttle != wanted.Throttle || best.Steer != wanted.Steer)
        {
            _shielded = best;
            _shieldHold = 0.25f;
        }
        return best;
    }

    /// <summary>What an input is worth to the hard driver: safe first (a little clearance counts, more does not), then the way it gets towards the plan's goal.</summary>
    private float Value(float safety, Vector2 here, Vector2 end)
    {
        float progress = Vector2.DistanceSquared(here, _goal) < 0.01f ? 0f : Vector2.Distance(here, _goal) - Vector2.Distance(end, _goal);
        return safety >= 0f ? Math.Min(safety, 1.5f) * 2f + progress * 0.7f : safety + progress * 0.1f;
    }

    /// <summary>
    /// Held still by the rival: of full throttle forwards or back, straight or on full lock, the one that gets
    /// safely away from the rival the most, played through a second ahead.
    /// </summary>
    private DriveInput BreakOut(in DriverView view, Vector2 heading, Vector2 here, Vector2 there)
    {
        var best = new DriveInput(1f, 0f);
        float bestScore = float.MinValue;
        float before = Vector2.Distance(here, there);
        for (int i = 0; i < _choices.Length; i++)
        {
            var c = _choices[i];
            if (c.Throttle == 0f) continue;
            float score = Safety(view, c, heading, out var end);
            if (score >= 0f) score = Math.Min(score, 1f) + (Vector2.Distance(end, there) - before) * 0.5f;
            if (score > bestScore) (best, bestScore) = (c, score);
        }
        return best;
    }

    /// <summary>Get out of trouble: drive inwards if the car faces that way, else brake and reverse round towards it.</summary>
    private DriveInput Escape(Vector2 heading, float speed, Vector2 inward, ArenaWorld arena, Vector2 here, float halfLength, float turn, float hazardBehind)
    {
        _goal = here + inward * 6f;
        float facing = Vector2.Dot(heading, inward);
        float angle = AngleTo(heading, inward);
        if (facing > 0.2f) return new DriveInput(1f, Math.Clamp(angle * 2.5f, -1f, 1f));
        // facing along the edge with room to turn ahead, or a hazard behind: turn in under power rather than reverse
        if ((facing > -0.3f || hazardBehind < 1.2f) && Edge(arena, here + heading * (halfLength + 1.5f), 0.5f, out _) > 1f)
            return new DriveInput(0.7f, turn);
        // facing out: brakes, then reverse with the wheels turned the other way, so that the nose comes round inwards
        return new DriveInput(-1f, speed < 0.5f ? -turn : 0f);
    }

    /// <summary>Drive at a point; far behind the car, reverse round rather than loop (when <paramref name="mayReverse"/>).</summary>
    private DriveInput Toward(Vector2 heading, Vector2 target, Vector2 here, float speed, float throttle, bool mayReverse)
    {
        _goal = target;
        var to = target - here;
        float angle = AngleTo(heading, to);
        if (mayReverse && MathF.Abs(angle) > 2.3f && to.Length() < 10f && speed < 4f)
            return new DriveInput(-1f, -MathF.Sign(angle));
        // facing the edge near it with the way to go well round and the rival not at hand: back round, nose swinging
        // in, rather than loop out towards it; once begun, until the nose is nearly round
        if (_backRound > 0 && MathF.Abs(angle) > 0.6f)
        {
            _backRound -= _step;
            return new DriveInput(-1f, _backSteer);
        }
        _backRound = 0;
        if (MathF.Abs(angle) > 1.2f && speed < 4f && _edgeNow < TurnRoom && Vector2.Dot(heading, _outwardNow) > 0.3f && _rivalFar)
        {
            _backRound = 0.6f;
            _backSteer = -MathF.Sign(angle);
            return new DriveInput(-1f, _backSteer);
        }
        float t = MathF.Abs(angle) > 1.2f ? Math.Min(throttle, 0.6f) : throttle;
        return new DriveInput(t, Math.Clamp(angle * 2.5f, -1f, 1f));
    }

    /// <summary>
    /// True when the car's centre runs onto a boost pad within the next moment and the push it would get there carries
    /// it to a stop past the edge or into a hazard; <paramref name="pad"/> is that pad's centre.
    /// </summary>
    private static bool BoostAhead(ArenaWorld arena, Vector2 here, Vector2 velocity, Vector2 heading, float stop, float margin, out Vector2 pad)
    {
        const float Look = 0.8f, Step = 0.1f;
        // none near enough to reach in that time: the common case, one query
        if (arena.PadDistance(here, out pad) > velocity.Length() * Look + 1.5f) return false;
        for (float t = 0f; t <= Look; t += Step)
        {
            var p = here + velocity * t + heading * (1.5f * t * t);
            if (arena.PadDistance(p, out pad) > 0.15f) continue;
            return BoostUnsafe(arena, p, velocity, heading, stop, margin, t);
        }
        return false;
    }

    /// <summary>True when a pad's push at that point, on top of that velocity, leaves the car stopping past the edge or in a hazard.</summary>
    private static bool BoostUnsafe(ArenaWorld arena, Vector2 at, Vector2 velocity, Vector2 heading, float stop, float margin, float seconds)
    {
        var boosted = velocity + heading * ArenaProp.PadBoost;
        float v = boosted.Length();
        var rest = at + boosted * (v / (2f * stop));
        return Edge(arena, rest, seconds + v / stop, out _) < margin || arena.HazardClearance(rest, 0.5f, HarmlessHit) < margin * 0.5f;
    }

    /// <summary>
    /// A point to drive at instead of <paramref name="target"/> when the straight way there crosses a boost pad whose
    /// push would carry the car too far: beside that pad, on the side the car is on.
    /// </summary>
    private static Vector2 AroundPads(ArenaWorld arena, Vector2 here, Vector2 target, float speed, float stop, float margin, float halfWidth)
    {
        var way = target - here;
        float length = way.Length();
        if (length < 0.5f || arena.PadDistance(here, out _) > length + halfWidth + 1f) return target;
        var along = way / length;
        float least = halfWidth + 0.3f;
        for (float d = 1f; d < Math.Min(length, 12f); d += 1f)
        {
            var p = here + along * d;
            if (arena.PadDistance(p, out var pad) > least) continue;
            if (!BoostUnsafe(arena, p, along * Math.Max(4f, speed), along, stop, margin, 0f)) return target;
            var side = Side(along);
            float s = Vector2.Dot(here - pad, side);
            // dead on the pad's line: pass it on the side nearer the middle of the deck
            if (MathF.Abs(s) < 0.3f) s = Vector2.Dot(-pad, side);
            return pad + side * ((s >= 0 ? 1f : -1f) * (ArenaProp.PadReach + halfWidth + 0.8f));
        }
        return target;
    }

    private static Vector2 AwayFromHazards(ArenaWorld arena, Vector2 here, Vector2 heading)
    {
        // the direction, of eight, whose point two metres on is clearest of every hazard and the edge
        Vector2 best = -heading;
        float bestScore = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var p = here + d * 2.5f;
            float score = Math.Min(arena.HazardClearance(p, 0.4f, HarmlessHit), Edge(arena, p, 0.5f, out _) - 1f);
            if (score > bestScore) (best, bestScore) = (d, score);
        }
        return best;
    }

    /// <summary>Reverse out after a while pressing on without moving (nose against a crate, a stand-off).</summary>
    private void WatchForStuck(DriveInput input, float speed, float dt)
    {
        if (input.Throttle > 0 && MathF.Abs(speed) < 1.2f) _stuckTime += dt;
        else _stuckTime = 0;
        float patience = Level == CpuLevel.Hard ? 1.1f : 1.4f;
        if (_stuckTime > patience)
        {
            _stuckTime = 0;
            _reverseTime = Level == CpuLevel.Hard ? 0.7f : 0.9f;
            _reverseSteer = input.Steer > 0 ? -1f : 1f;
        }
    }

    /// <summary>Radians from the heading to a direction, positive to the car's right.</summary>
    private static float AngleTo(Vector2 heading, Vector2 to) => MathF.Atan2(Vector2.Dot(to, Side(heading)), Vector2.Dot(to, heading));
}
