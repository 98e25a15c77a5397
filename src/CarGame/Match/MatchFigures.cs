using Jitter2.Dynamics;
using TwinThrottle.CarGame.Physics;
using TwinThrottle.Engine.Objects;

namespace TwinThrottle.CarGame.Match;

/// <summary>
/// Each player's figures over a match, for the match-end screen: pushes landed on the rival (hits at speed in
/// which this car was the one driving into the other), top speed, and time spent near the platform's edge; and for
/// the records: the fastest round won, the longest push (how far the rival was moved while this car drove into it),
/// the hardest hit (the closing speed of a hit this car drove into the rival) and the longest stay alone in King of
/// the Hill's zone. All are counted only while a round is on; counting allocates nothing.
/// </summary>
public sealed class MatchFigures : MatchPart
{
    /// <summary>The speed, m/s, a car must drive into the other at for a hit to count as a push.</summary>
    internal const float PushSpeed = 2.5f;
    /// <summary>Metres from the edge that count as near it.</summary>
    internal const float NearEdge = 3f;
    private const float PushGap = 0.5f;

    internal ArenaWorld? World => Parts?.World;
    internal MatchDirector? Director => Parts?.Rules;

    private readonly int[] _pushes = new int[2];
    private readonly float[] _topSpeed = new float[2];
    private readonly float[] _nearEdge = new float[2];
    private readonly float[] _sincePush = { PushGap, PushGap };
    private bool _listening;

    /// <summary>
    /// Seconds without touching the rival after which a push is over: the hits of one drive chain into one push, and the
    /// rival's slide after a hit is part of it.
    /// </summary>
    internal const float PushLetGo = 1f;

    private readonly float[] _fastestRound = new float[2];
    private readonly float[] _longestPush = new float[2];
    private readonly float[] _hardestHit = new float[2];
    private readonly float[] _longestZone = new float[2];
    private readonly float[] _zoneRun = new float[2];
    // a push under way: who pushes (1 or 2, 0 none), where the rival was when it began, how long since they touched
    private int _pusher;
    private System.Numerics.Vector2 _pushFrom;
    private float _apart;
    private bool _touching;
    private MatchPhase _lastPhase = MatchPhase.Countdown;

    /// <summary>Player 1's or 2's fastest round won, seconds of fighting; 0 when they won none.</summary>
    internal float FastestRoundWon(int player) => player is 1 or 2 ? _fastestRound[player - 1] : 0;

    /// <summary>Player 1's or 2's longest push: metres the rival was moved, from where the push began, while this car drove into it.</summary>
    internal float LongestPush(int player) => player is 1 or 2 ? _longestPush[player - 1] : 0;

    /// <summary>Player 1's or 2's hardest hit: the closing speed, m/s, of a hit in which this car drove into the rival.</summary>
    internal float HardestHit(int player) => player is 1 or 2 ? _hardestHit[player - 1] : 0;

    /// <summary>Player 1's or 2's longest stay alone in King of the Hill's zone, seconds.</summary>
    internal float LongestZone(int player) => player is 1 or 2 ? _longestZone[player - 1] : 0;

    /// <summary>Pushes player 1 or 2 landed.</summary>
    internal int Pushes(int player) => player is 1 or 2 ? _pushes[player - 1] : 0;

    /// <summary>Player 1's or 2's top speed, m/s.</summary>
    internal float TopSpeed(int player) => player is 1 or 2 ? _topSpeed[player - 1] : 0;

    /// <summary>Seconds player 1 or 2 spent near the edge.</summary>
    internal float NearEdgeSeconds(int player) => player is 1 or 2 ? _nearEdge[player - 1] : 0;

    protected override void OnSetUp()
    {
        // the figures' texts, made while the match loads
        NumberTexts.Of(0);
        NumberTexts.Tenths(0);
    }

    private bool Counting => Director is not { } d || d.Phase == MatchPhase.Fight;

    /// <summary>After the world's step: speeds and the edge.</summary>
    internal void AfterPhysics(float dt)
    {
        if (World is not { } world) return;
        if (!_listening) Listen(world);
        _sincePush[0] += dt;
        _sincePush[1] += dt;
        RoundWon();
        if (!Counting)
        {
            _pusher = 0;
            return;
        }
        Pushing(world, dt);
        InTheZone(dt);
        for (int p = 1; p <= 2; p++)
        {
            var car = Director?.CarOf(p) ?? FirstOf(world, p);
            if (car == null || !car.InPlay) continue;
            var v = car.Velocity;
            float speed = MathF.Sqrt(v.X * v.X + v.Z * v.Z);
            if (speed > _topSpeed[p - 1] && float.IsFinite(speed)) _topSpeed[p - 1] = speed;
            // the deck's own edge: a rink's long ends are far, a mesa's fallen blocks near
            var at = car.Position;
            float toEdge = world.EdgeDistance(new System.Numerics.Vector2(at.X, at.Z), out _);
            if (at.Y > -0.5f && toEdge < NearEdge && toEdge > -1f) _nearEdge[p - 1] += dt;
        }
    }

    /// <summary>A round just decided: its fighting time, when it beats its winner's fastest.</summary>
    private void RoundWon()
    {
        if (Director is not { } d) return;
        var phase = d.Phase;
        if (_lastPhase == MatchPhase.Fight && phase is MatchPhase.RoundOver or MatchPhase.Over && d.RoundWinner is 1 or 2)
        {
            float time = d.FightTime;
            ref float fastest = ref _fastestRound[d.RoundWinner - 1];
            if (time > 0 && float.IsFinite(time) && (fastest == 0 || time < fastest)) fastest = time;
        }
        _lastPhase = phase;
    }

    /// <summary>A push under way: how far the rival has been moved since it began, until they have been apart a moment or the rival is over the deck's edge.</summary>
    private void Pushing(ArenaWorld world, float dt)
    {
        if (_pusher == 0) return;
        var rival = Director?.CarOf(3 - _pusher) ?? FirstOf(world, 3 - _pusher);
        if (rival == null || !rival.InPlay || rival.Position.Y < -0.5f)
        {
            _pusher = 0;
            return;
        }
        _apart = _touching ? 0 : _apart + dt;
        if (_apart > PushLetGo)
        {
            _pusher = 0;
            return;
        }
        var at = rival.Position;
        var ground = new System.Numerics.Vector2(at.X, at.Z);
        float moved = System.Numerics.Vector2.Distance(ground, _pushFrom);
        ref float longest = ref _longestPush[_pusher - 1];
        if (moved > longest && float.IsFinite(moved)) longest = moved;
        // over the edge the push is over: the fall is no part of it
        if (world.EdgeDistance(ground, out _) < 0) _pusher = 0;
    }

    /// <summary>King of the Hill: the holder's stay alone in the zone goes on; the other's is over.</summary>
    private void InTheZone(float dt)
    {
        if (Director?.King is not { } king) return;
        for (int p = 0; p < 2; p++)
        {
            if (king.Holder != p + 1)
            {
                _zoneRun[p] = 0;
                continue;
            }
            _zoneRun[p] += dt;
            if (_zoneRun[p] > _longestZone[p]) _longestZone[p] = _zoneRun[p];
        }
    }

    private static ArenaCar? FirstOf(ArenaWorld world, int player)
    {
        var cars = world.Cars;
        for (int i = 0; i < cars.Count; i++)
            if (cars[i].Player == player) return cars[i];
        return null;
    }

    private void Listen(ArenaWorld world)
    {
        _listening = true;
        var cars = world.Cars;
        for (int i = 0; i < cars.Count; i++)
        {
            var car = cars[i];
            if (car.Body is not { } body) continue;
            body.BeginCollide += arbiter => Met(car, arbiter);
            body.EndCollide += arbiter => Parted(car, arbiter);
        }
    }

    /// <summary>A car's body began touching another: a push for this car when it was driving into the rival.</summary>
    private void Met(ArenaCar car, Arbiter arbiter)
    {
        if (!Counting || car.Player is not (1 or 2)) return;
        var body = car.Body!;
        var other = arbiter.Body1 == body ? arbiter.Body2 : arbiter.Body1;
        var rival = Director?.CarOf(3 - car.Player) ?? FirstOf(World!, 3 - car.Player);
        if (rival?.Body != other) return;
        var towards = other.Position - body.Position;
        towards.Y = 0;
        float apart = towards.Length();
        if (apart < 1e-3f) return;
        towards *= 1f / apart;
        float mine = Jitter2.LinearMath.JVector.Dot(body.Velocity, towards);
        float theirs = -Jitter2.LinearMath.JVector.Dot(other.Velocity, towards);
        int p = car.Player - 1;
        _touching = true;
        if (mine > theirs && mine > 0)
        {
            // the closing speed of the hit this car drove
            float closing = mine + Math.Max(0f, theirs);
            if (closing > _hardestHit[p] && float.IsFinite(closing)) _hardestHit[p] = closing;
        }
        if (mine > PushSpeed && mine > theirs && _sincePush[p] >= PushGap)
        {
            _pushes[p]++;
            _sincePush[p] = 0;
            // a push begins (or a new one takes over): the rival's moves are measured from here
            if (_pusher != car.Player)
            {
                _pusher = car.Player;
                _pushFrom = new System.Numerics.Vector2(other.Position.X, other.Position.Z);
                _apart = 0;
            }
        }
    }

    /// <summary>A car's body stopped touching another: when it is the rival, the cars are apart (a push lets go a moment later).</summary>
    private void Parted(ArenaCar car, Arbiter arbiter)
    {
        if (car.Player is not (1 or 2) || car.Body is not { } body) return;
        var other = arbiter.Body1 == body ? arbiter.Body2 : arbiter.Body1;
        var rival = Director?.CarOf(3 - car.Player) ?? (World is { } world ? FirstOf(world, 3 - car.Player) : null);
        if (rival?.Body == other) _touching = false;
    }
}
