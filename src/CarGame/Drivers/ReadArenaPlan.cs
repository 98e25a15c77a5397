using System.Numerics;
using TwinThrottle.CarGame.Physics;
using TwinThrottle.CarGame.Settings;
using TwinThrottle.CarGame.Vehicles;
using static TwinThrottle.CarGame.Drivers.LookAhead;

namespace TwinThrottle.CarGame.Drivers;

/// <summary>
/// <see cref="CpuPlan.ReadArena"/>: reads the arena through its <see cref="ArenaWorld"/>. It comes at the rival from
/// the side away from the rival's nearest edge and drives through it towards that edge, leading a moving target; it
/// looks at where it would stop and keeps that point off the edge and clear of the hazards; when it is shoved towards
/// the edge or turned away it recovers first (backing round when that is quicker, and always near the edge when it
/// faces it); and it plays its car: a heavier car pushes straight in, a lighter one goes for the rival's flank rather
/// than its nose, and a quick one takes a run-up. A rival that stands still it pushes where it rolls, along its length
/// (no car can be shoved far on its flank, and on ice not at all), coming on to that line from behind. It steers round a
/// boost pad whose push would carry it too far, and breaks out when the rival holds it still against the edge or a
/// bumper.
/// </summary>
internal sealed class ReadArenaPlan : ICpuPlan
{
    private const float Gravity = 9.81f;
    /// <summary>Metres from the edge within which it backs round rather than turning round forwards towards the edge.</summary>
    private const float TurnRoom = 8f;
    /// <summary>Metres within which the rival is at hand: it then turns as it must rather than backing round.</summary>
    private const float RivalAtHand = 8f;
    /// <summary>A rival slower than this stands still, m/s; after this many seconds of it, it is pushed where it rolls.</summary>
    private const float StillRival = 0.5f, IdleAfter = 1f;
    /// <summary>Metres ahead of itself on the line of the push that the car steers for, and the most beyond the rival.</summary>
    private const float Pursuit = 4f, Through = 4f;
    /// <summary>How much more a metre of shoving a still rival sideways costs than a metre of rolling it.</summary>
    private const float FlankCost = 3f;
    /// <summary>Radians off the nose beyond which a point lies behind the car, and within which the car has turned round to it.</summary>
    private const float BehindTheCar = 2.0f, TurnedRound = 1.0f;

    private readonly StuckCount _stuck;
    private readonly DriveInput[] _choices;
    private CpuLevelRow _level = null!; // the level it drives for, given with every step
    private Reading _now;
    // where its plan goes (its own position when it only wants to keep still or back off)
    private Vector2 _goal;
    // backing off what holds it (a crate, a post, the arm): for how much longer at most
    private float _backOff;
    // held against a hazard and getting no nearer the rival: for how long, and the nearest it got
    private float _pinnedTime, _closest;
    // held still by the rival: for how long, and the way out it took, for how much longer
    private float _heldTime, _breakOut;
    private DriveInput _breakInput;
    // getting out of trouble: for how much longer at least, and which way it turns
    private float _escapeTime, _escapeTurn;
    // backing round, away from the edge: for how much longer at most, and which way
    private float _backRound, _backSteer;
    // how long the rival has stood still
    private float _rivalStill;
    // turning round towards a point behind the car: which way (0: none chosen)
    private int _turnSide;

    /// <param name="stuck">The driver's count of being stuck, shared with its other levels.</param>
    /// <param name="choices">The inputs it weighs to break out (<see cref="LookAhead.Choices"/>).</param>
    public ReadArenaPlan(StuckCount stuck, DriveInput[] choices) => (_stuck, _choices) = (stuck, choices);

    public Vector2 Goal => _goal;

    public bool PushingOff => _now.PushingOff;

    public bool WatchesForStuck => true;

    /// <summary>Read the arena, stay safe first, then push the rival towards its nearest edge the way this car pushes best.</summary>
    public DriveInput Drive(in DriverView view, Vector2 heading, float dt, float aimOffset, CpuLevelRow level)
    {
        _level = level;
        _now = new Reading(view, heading, dt);
        _rivalStill = view.Opponent is { } o && Ground(o.Velocity).LengthSquared() < StillRival * StillRival ? _rivalStill + dt : 0f;
        _goal = _now.Here;
        if (BackingOff(out var input)) return input;
        CountStuck();
        CountPinned();
        if (BreakingOut(out input)) return input;
        BackOffWhenStuck();
        if (MakingForTheMiddle(out input)) return input;
        if (Escaping(out input)) return input;
        if (SteeringRoundAPad(out input)) return input;
        if (view.Opponent is not { } rival) return Lap();
        return Attack(rival);
    }

    /// <summary>What it reads of itself, the arena and the rival at the start of a step.</summary>
    private readonly struct Reading
    {
        public readonly DriverView View;
        public readonly Vector2 Heading;
        public readonly float Dt;
        public readonly Vector2 Here, Velocity;
        public readonly float Speed, HalfLength;
        /// <summary>How hard it can brake on this deck, m/s².</summary>
        public readonly float Stop;
        /// <summary>How far inside the edge and clear of hazards it keeps its car, metres.</summary>
        public readonly float Margin;
        /// <summary>How far the edge is now, and which way it lies; the same for where it would come to rest if it braked now.</summary>
        public readonly float EdgeNow, EdgeAtStop;
        public readonly Vector2 OutwardNow, OutwardAtStop;
        /// <summary>How clear of the hazards it would come to rest, its leading end (the nose, or the tail when it backs) is and its tail is.</summary>
        public readonly float HazardAtStop, HazardNow, HazardBehind;
        public readonly bool RivalFar;
        /// <summary>Where the rival is, how far its own nearest edge is, and which way that lies.</summary>
        public readonly Vector2 There, RivalOut;
        public readonly float RivalEdge, GapToRival;
        /// <summary>Nose on the rival; and with the rival between it and the rival's edge, the push itself, which may go close to the edge.</summary>
        public readonly bool Touching, Pushing;
        /// <summary>The push on a deck without hazards: its look ahead lets its stop come up to the edge (in the yard a push goes by bumpers and the arm).</summary>
        public readonly bool PushingOff;

        public Reading(in DriverView view, Vector2 heading, float dt)
        {
            View = view;
            Heading = heading;
            Dt = dt;
            var me = view.Me;
            var arena = view.Arena;
            Here = Ground(me.Position);
            Velocity = Ground(me.Velocity);
            Speed = me.ForwardSpeed;
            HalfLength = me.Design.Length * 0.5f;
            var stats = me.Design.Stats;
            Stop = MathF.Min(VehicleModel.BrakeDeceleration, Math.Max(2f, stats.Grip * 1.4f * Gravity * arena.DeckGrip));

            float v2 = Velocity.LengthSquared();
            var stopPoint = Here + (v2 > 0.01f ? Velocity * (MathF.Sqrt(v2) / (2f * Stop)) : Vector2.Zero);
            float reach = MathF.Sqrt(v2) / Stop;
            EdgeNow = Edge(arena, Here, 0.8f, out OutwardNow);
            EdgeAtStop = Edge(arena, stopPoint, 0.8f + reach, out OutwardAtStop);
            Margin = HalfLength + 1.2f;
            HazardAtStop = arena.HazardClearance(stopPoint, Math.Min(1.5f, reach), HarmlessHit);
            var leading = Here + heading * (Speed < -0.5f ? -HalfLength : HalfLength);
            HazardNow = arena.HazardClearance(leading, 0.4f, HarmlessHit);
            HazardBehind = arena.HazardClearance(Here - heading * (HalfLength + 0.6f), 0.4f, HarmlessHit);

            var rival = view.Opponent;
            RivalFar = rival == null || Vector2.Distance(Here, Ground(rival.Position)) > RivalAtHand;
            There = RivalOut = Vector2.Zero;
            RivalEdge = 0;
            Touching = Pushing = false;
            if (rival != null)
            {
                There = Ground(rival.Position);
                RivalEdge = Edge(arena, There, 1f, out RivalOut);
                var toThem = There - Here;
                float gap = toThem.Length() - HalfLength - rival.Design.Length * 0.5f;
                Touching = gap < 1.2f && Vector2.Dot(heading, Safe(toThem)) > 0.4f;
                Pushing = Touching && Vector2.Dot(heading, Safe(toThem)) > 0.6f && Vector2.Dot(Safe(toThem), RivalOut) > 0.3f;
            }
            PushingOff = Pushing && arena.Hazards.Count == 0;
            GapToRival = rival != null ? Vector2.Distance(Here, There) : 0f;
        }

        public VehicleModel Me => View.Me;

        public VehicleModel? Rival => View.Opponent;

        public ArenaWorld Arena => View.Arena;
    }

    // ------------------------------------------------------------------ held, stuck or pinned

    /// <summary>Backing off what holds it, for as long as it began to, unless the edge or a hazard is behind.</summary>
    private bool BackingOff(out DriveInput input)
    {
        input = default;
        if (_backOff <= 0) return false;
        _backOff -= _now.Dt;
        if (Edge(_now.Arena, _now.Here - _now.Heading * (_now.HalfLength + 2.5f), 0.5f, out _) > 0.5f && _now.HazardBehind > 1.2f)
        {
            input = new DriveInput(-1f, _stuck.BackSteer);
            return true;
        }
        _backOff = 0;
        return false;
    }

    /// <summary>Nose against something that is not the rival (a crate, a barrel), pressing on and not moving.</summary>
    private void CountStuck()
    {
        if (!_now.Touching && MathF.Abs(_now.Speed) < 1f && _now.Me.Applied.Throttle > 0.3f) _stuck.Seconds += _now.Dt;
        else _stuck.Seconds = 0;
    }

    /// <summary>Held against a post or a sweeping arm that carries it round, and getting no nearer the rival.</summary>
    private void CountPinned()
    {
        float gap = _now.GapToRival;
        if (_now.Rival != null && !_now.Touching && _now.Arena.HazardClearance(_now.Here, 0f) < _now.Me.Design.Width * 0.5f + 0.5f)
        {
            if (gap < _closest - 0.5f) (_closest, _pinnedTime) = (gap, 0f);
            else _pinnedTime += _now.Dt;
        }
        else (_closest, _pinnedTime) = (gap, 0f);
    }

    /// <summary>Held still by the rival against trouble (its nose in our flank, the edge or a bumper beyond): break out, for a moment.</summary>
    private bool BreakingOut(out DriveInput input)
    {
        if (_breakOut > 0)
        {
            _breakOut -= _now.Dt;
            input = _breakInput;
            return true;
        }
        if (HeldStill()) _heldTime += _now.Dt;
        else _heldTime = 0;
        if (_heldTime > 1.2f)
        {
            _heldTime = 0;
            _breakInput = BreakOut();
            _breakOut = 0.8f;
            input = _breakInput;
            return true;
        }
        input = default;
        return false;
    }

    /// <summary>Still, body against the rival's, with the edge near or a bumper beside.</summary>
    private bool HeldStill()
    {
        if (_now.Rival is not { } rival) return false;
        var me = _now.Me;
        float axis = Math.Max(0f, _now.HalfLength - me.Design.Width * 0.5f);
        float rivalAxis = Math.Max(0f, rival.Design.Length * 0.5f - rival.Design.Width * 0.5f);
        return MathF.Abs(_now.Speed) < 1f
               && CapsuleGap(_now.Here, _now.Heading, axis, _now.There, Safe(Ground(rival.Forward)), rivalAxis, out _) < (me.Design.Width + rival.Design.Width) * 0.5f + 0.4f
               && (_now.EdgeNow < _now.Margin + 2f || BodyGap(_now.Arena, _now.Here, _now.Heading, axis, me.Design.Width * 0.5f, 0f, HazardTouch.Kick, out _) < 2.5f);
    }

    /// <summary>
    /// Held still by the rival: of full throttle forwards or back, straight or on full lock, the one that gets
    /// safely away from the rival the most, played through its look ahead.
    /// </summary>
    private DriveInput BreakOut()
    {
        var best = new DriveInput(1f, 0f);
        float bestScore = float.MinValue;
        float before = Vector2.Distance(_now.Here, _now.There);
        for (int i = 0; i < _choices.Length; i++)
        {
            var c = _choices[i];
            if (c.Throttle == 0f) continue;
            float score = Safety(_now.View, c, _now.Heading, _level.LookAheadSeconds, out var end);
            if (score >= 0f) score = Math.Min(score, 1f) + (Vector2.Distance(end, _now.There) - before) * 0.5f;
            if (score > bestScore) (best, bestScore) = (c, score);
        }
        return best;
    }

    /// <summary>
    /// Pressing on without moving for longer than its level's patience: back off from the next step, the wheel the
    /// other way; pinned by a hazard: straight back along what holds it, so that the tail does not swing into it again.
    /// </summary>
    private void BackOffWhenStuck()
    {
        if (_stuck.Seconds > _level.StuckPatience)
        {
            _stuck.Seconds = 0;
            _backOff = _level.StuckReverse;
            _stuck.BackSteer = _now.Me.Applied.Steer > 0 ? -1f : 1f;
        }
        else if (_pinnedTime > 1.5f)
        {
            _pinnedTime = 0;
            _closest = _now.GapToRival;
            _backOff = 1.3f;
            _stuck.BackSteer = 0f;
        }
    }

    // ------------------------------------------------------------------ the ring, the edge, hazards and pads

    /// <summary>
    /// Sudden death: the car nearer the middle outlasts the ring, so the one farther out (or with the ring upon it)
    /// makes for the middle and then keeps there, going round it (beside a post standing there, its flank to the post
    /// rather than its nose, which keeps it nearest); the one nearer goes on pushing.
    /// </summary>
    private bool MakingForTheMiddle(out DriveInput input)
    {
        input = default;
        if (!_level.PlaysTheRing) return false;
        var arena = _now.Arena;
        bool ringCloses = !float.IsPositiveInfinity(arena.ClosingRadius) && _now.Rival != null && !_now.Pushing && _now.HazardAtStop >= _now.HalfLength + 0.8f;
        if (!ringCloses) return false;
        var here = _now.Here;
        float mine = here.Length(), theirs = _now.There.Length();
        float ringGap = arena.RingDistance(here, 0.8f);
        bool outlasted = mine > theirs - 0.5f || ringGap < _now.Margin;
        if (!outlasted) return false;
        float post = Math.Max(0f, -arena.ObstacleClearance(Vector2.Zero));
        float inner = post + _now.Me.Design.Width * 0.5f + 0.6f;
        var radial = mine > 0.1f ? here / mine : _now.Heading;
        var round = new Vector2(-radial.Y, radial.X);
        if (Vector2.Dot(round, _now.Heading) < 0) round = -round;
        var spot = mine > inner + 2.5f ? radial * inner : radial * inner + round * 4f;
        input = Toward(spot, mine > inner + 2.5f ? 0.8f : 0.6f, true);
        return true;
    }

    /// <summary>Trouble first: heading for the edge or a hazard faster than it can stop; and after that, until it faces the way out.</summary>
    private bool Escaping(out DriveInput input)
    {
        float halfLength = _now.HalfLength;
        float edgeLimit = _now.Pushing ? halfLength + 0.4f : _now.Margin;
        bool edgeDanger = (_now.EdgeAtStop < edgeLimit && Vector2.Dot(_now.Velocity, _now.OutwardAtStop) > -0.5f) || _now.EdgeNow < halfLength;
        bool hazardDanger = _now.HazardAtStop < halfLength + 0.8f || _now.HazardNow < 1.0f;
        if (edgeDanger || hazardDanger)
        {
            var inward = edgeDanger ? -(_now.EdgeNow < _now.EdgeAtStop ? _now.OutwardNow : _now.OutwardAtStop) : AwayFromHazards(_now.Arena, _now.Here, _now.Heading);
            // a new escape picks which way to turn once, and keeps to it until the car faces the way out
            if (_escapeTime <= 0) _escapeTurn = AngleTo(_now.Heading, inward) >= 0 ? 1f : -1f;
            _escapeTime = 0.6f;
            input = Escape(inward);
            return true;
        }
        if (_escapeTime > 0)
        {
            _escapeTime -= _now.Dt;
            var inward = -_now.OutwardNow;
            if (Vector2.Dot(_now.Heading, inward) < 0.5f)
            {
                input = Escape(inward);
                return true;
            }
            _escapeTime = 0;
        }
        input = default;
        return false;
    }

    /// <summary>Get out of trouble: drive inwards if the car faces that way, else brake and reverse round towards it.</summary>
    private DriveInput Escape(Vector2 inward)
    {
        var heading = _now.Heading;
        _goal = _now.Here + inward * 6f;
        float facing = Vector2.Dot(heading, inward);
        float angle = AngleTo(heading, inward);
        if (facing > 0.2f) return new DriveInput(1f, Math.Clamp(angle * 2.5f, -1f, 1f));
        // facing along the edge with room to turn ahead, or a hazard behind: turn in under power rather than reverse
        if ((facing > -0.3f || _now.HazardBehind < 1.2f) && Edge(_now.Arena, _now.Here + heading * (_now.HalfLength + 1.5f), 0.5f, out _) > 1f)
            return new DriveInput(0.7f, _escapeTurn);
        // facing out: brakes, then reverse with the wheels turned the other way, so that the nose comes round inwards
        return new DriveInput(-1f, _now.Speed < 0.5f ? -_escapeTurn : 0f);
    }

    /// <summary>A boost pad on the way whose push would carry the car past where it can stop: steer round it.</summary>
    private bool SteeringRoundAPad(out DriveInput input)
    {
        if (!BoostAhead(_now.Arena, _now.Here, _now.Velocity, _now.Heading, _now.Stop, _now.Margin, out var pad))
        {
            input = default;
            return false;
        }
        var toPad = pad - _now.Here;
        float beside = Vector2.Dot(toPad, Side(_now.Heading));
        float throttle = MathF.Abs(beside) < 1.2f && _now.Speed > 3f ? -1f : 0.4f;
        input = new DriveInput(throttle, beside >= 0 ? -1f : 1f);
        return true;
    }

    /// <summary>Nobody to push: lap the deck well inside its edge.</summary>
    private DriveInput Lap()
    {
        var outward = _now.OutwardNow;
        var round = new Vector2(-outward.Y, outward.X);
        var lap = _now.Here + round * 6f + outward * Math.Clamp(_now.EdgeNow - 6f, -3f, 3f);
        return Toward(lap, _now.Speed < 8f ? 0.6f : 0f, false);
    }

    // ------------------------------------------------------------------ the attack

    /// <summary>From the side of the rival away from its nearest edge, through it towards that edge, leading a moving rival.</summary>
    private DriveInput Attack(VehicleModel rival)
    {
        var here = _now.Here;
        var there = _now.There;
        var rivalHeading = Ground(rival.Forward);
        rivalHeading = rivalHeading.LengthSquared() > 1e-4f ? Vector2.Normalize(rivalHeading) : _now.RivalOut;
        var rivalVelocity = Ground(rival.Velocity);
        var toRival = there - here;
        float distance = toRival.Length();
        float massRatio = _now.Me.Design.Stats.Mass / Math.Max(100f, rival.Design.Stats.Mass);
        // lead a moving rival by the time it takes to get there
        float closingSpeed = Math.Max(4f, Vector2.Dot(_now.Velocity, Safe(toRival)) + 2f);
        var lead = there + rivalVelocity * Math.Min(1.2f, distance / closingSpeed);

        if (_rivalStill > IdleAfter) return AttackStill(rival, rivalHeading, distance);
        var pushLine = PushLine(rivalHeading, massRatio);
        var behind = LineUp(rival, lead, pushLine);
        float along = Vector2.Dot(here - there, pushLine); // negative: on the inside of the rival
        float across = MathF.Abs(Vector2.Dot(here - there, new Vector2(-pushLine.Y, pushLine.X)));
        bool lined = along < -1f && across < 1.6f + distance * 0.25f;

        if (SteppingAside(rivalVelocity, distance, out var aside)) return aside;

        var target = lined || _now.Pushing || (_now.RivalEdge < 3f && along < 0)
            ? lead + pushLine * 4f // through it, towards its edge
            : RoundToTheInside(behind, toRival, distance);
        if (!lined && !_now.Pushing) target = SafeToDriveTo(target);
        target = AroundPads(_now.Arena, here, target, _now.Speed, _now.Stop, _now.Margin, _now.Me.Design.Width * 0.5f);
        return Toward(target, 1f, distance < 14f);
    }

    /// <summary>
    /// A rival that stands still: along the line it is best pushed on (<see cref="StillPushLine"/>). From behind it on
    /// that line the car steers for a point a few metres ahead of itself on the line, which brings it on to the line
    /// and square to it wherever it starts from, and on through the rival; from anywhere else it goes round to behind
    /// it first.
    /// </summary>
    private DriveInput AttackStill(VehicleModel rival, Vector2 rivalHeading, float distance)
    {
        var here = _now.Here;
        var there = _now.There;
        var line = StillPushLine(rivalHeading);
        float along = Vector2.Dot(here - there, line);
        Vector2 target;
        if (along < -(_now.HalfLength + rival.Design.Length * 0.5f) * 0.6f)
            target = there + line * Math.Min(along + Pursuit, Through);
        else
        {
            var behind = there - line * (3.5f + rival.Design.Length * 0.5f + _now.HalfLength);
            target = SafeToDriveTo(RoundToTheInside(behind, there - here, distance));
        }
        target = AroundPads(_now.Arena, here, target, _now.Speed, _now.Stop, _now.Margin, _now.Me.Design.Width * 0.5f);
        return Toward(target, 1f, distance < 14f);
    }

    /// <summary>
    /// The line of the push for a rival that stands still: it rolls freely only along its length, and its tyres hold it
    /// against a push on its flank (on ice no car can shove another sideways), so along its length, nose or tail first,
    /// towards the nearer edge that way, unless its nearest edge is so much nearer that a shove on its flank pays.
    /// </summary>
    private Vector2 StillPushLine(Vector2 rivalHeading)
    {
        var there = _now.There;
        float ahead = EdgeAlong(_now.Arena, there, rivalHeading), behind = EdgeAlong(_now.Arena, there, -rivalHeading);
        var rolls = ahead <= behind ? rivalHeading : -rivalHeading;
        float roll = Math.Min(ahead, behind);
        float flank = _now.RivalEdge * (1f + FlankCost * MathF.Abs(Vector2.Dot(_now.RivalOut, Side(rivalHeading))));
        return flank < roll ? _now.RivalOut : rolls;
    }

    /// <summary>The line of the push: along the rival's way out; a lighter car pushes its flank rather than its nose.</summary>
    private Vector2 PushLine(Vector2 rivalHeading, float massRatio)
    {
        var rivalOut = _now.RivalOut;
        if (massRatio < 0.85f)
        {
            var flank = new Vector2(-rivalHeading.Y, rivalHeading.X);
            if (Vector2.Dot(flank, rivalOut) < 0) flank = -flank;
            return Safe(rivalOut + flank * 0.8f);
        }
        return rivalOut;
    }

    /// <summary>
    /// Where to line up behind the rival, on the inside: farther back for a car with a run-up to take; a rival close to
    /// a post (the yard's hub), between the post and the rival rather than behind the post.
    /// </summary>
    private Vector2 LineUp(VehicleModel rival, Vector2 lead, Vector2 pushLine)
    {
        float lineUp = 3.5f + rival.Design.Length * 0.5f + Math.Clamp(_now.Me.Design.Stats.TopSpeed - 30f, 0f, 12f) * 0.15f;
        var behind = lead - pushLine * lineUp;
        for (float least = 1.5f + rival.Design.Length * 0.5f; lineUp > least && _now.Arena.ObstacleClearance(behind) < _now.HalfLength + 0.6f; )
        {
            lineUp = Math.Max(least, lineUp - 0.5f);
            behind = lead - pushLine * lineUp;
        }
        return behind;
    }

    /// <summary>A rival charging at us near our edge: step aside rather than be pushed off.</summary>
    private bool SteppingAside(Vector2 rivalVelocity, float distance, out DriveInput input)
    {
        var here = _now.Here;
        var outward = _now.OutwardNow;
        var rivalToMe = Safe(here - _now.There);
        float charge = Vector2.Dot(rivalVelocity - _now.Velocity, rivalToMe);
        if (charge > 6f && distance < 9f && _now.EdgeNow < 7f && Vector2.Dot(rivalToMe, outward) > 0.3f && !_now.Pushing)
        {
            var aside = new Vector2(-rivalToMe.Y, rivalToMe.X);
            if (Vector2.Dot(aside, outward) > 0) aside = -aside;
            input = Toward(here + aside * 6f - outward * 3f, 1f, true);
            return true;
        }
        input = default;
        return false;
    }

    /// <summary>Get round to the inside without running between the rival and its edge: swing wide of it when it is in the way.</summary>
    private Vector2 RoundToTheInside(Vector2 behind, Vector2 toRival, float distance)
    {
        var toBehind = behind - _now.Here;
        var side = new Vector2(-toBehind.Y, toBehind.X);
        if (Vector2.Dot(side, _now.RivalOut) > 0) side = -side;
        if (Vector2.Dot(toRival, toBehind) > 0 && distance < toBehind.Length() + 1f)
            return behind + Safe(side) * 3.5f;
        return behind;
    }

    /// <summary>Never aim at a point that is not safe to drive to: one too near the edge or a hazard moves inwards.</summary>
    private Vector2 SafeToDriveTo(Vector2 target)
    {
        float margin = _now.Margin;
        if (Edge(_now.Arena, target, 1f, out var targetOut) < margin || _now.Arena.HazardClearance(target, 0f, HarmlessHit) < margin)
            target -= targetOut * margin * 1.5f;
        return target;
    }

    // ------------------------------------------------------------------ driving at a point

    /// <summary>Drive at a point; far behind the car, reverse round rather than loop (when <paramref name="mayReverse"/>).</summary>
    private DriveInput Toward(Vector2 target, float throttle, bool mayReverse)
    {
        _goal = target;
        var heading = _now.Heading;
        var to = target - _now.Here;
        float angle = AngleTo(heading, to);
        // a point behind the car is as far round either way: once it picks a way round it keeps to it until the nose
        // is well round, so that it does not turn one way forwards and undo it backing
        if (MathF.Abs(angle) < TurnedRound) _turnSide = 0;
        else if (MathF.Abs(angle) > BehindTheCar)
        {
            if (_turnSide == 0) _turnSide = angle >= 0 ? 1 : -1;
            angle = _turnSide * MathF.Abs(angle);
        }
        if (mayReverse && MathF.Abs(angle) > 2.3f && to.Length() < 10f && _now.Speed < 4f)
            return new DriveInput(-1f, -MathF.Sign(angle));
        // facing the edge near it with the way to go well round and the rival not at hand: back round, nose swinging
        // in, rather than loop out towards it; once begun, until the nose is nearly round
        if (_backRound > 0 && MathF.Abs(angle) > 0.6f)
        {
            _backRound -= _now.Dt;
            return new DriveInput(-1f, _backSteer);
        }
        _backRound = 0;
        if (MathF.Abs(angle) > 1.2f && _now.Speed < 4f && _now.EdgeNow < TurnRoom && Vector2.Dot(heading, _now.OutwardNow) > 0.3f && _now.RivalFar)
        {
            _backRound = 0.6f;
            _backSteer = -MathF.Sign(angle);
            return new DriveInput(-1f, _backSteer);
        }
        float t = MathF.Abs(angle) > 1.2f ? Math.Min(throttle, 0.6f) : throttle;
        return new DriveInput(t, Math.Clamp(angle * 2.5f, -1f, 1f));
    }

    // ------------------------------------------------------------------ reading pads and hazards

    /// <summary>The direction, of eight, whose point two and a half metres on is clearest of every hazard and the edge.</summary>
    private static Vector2 AwayFromHazards(ArenaWorld arena, Vector2 here, Vector2 heading)
    {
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
}
