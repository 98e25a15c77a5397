using Jitter2.Dynamics;
using TwinThrottle.CarGame.Physics;
using TwinThrottle.Engine.Objects;

namespace TwinThrottle.CarGame.Match;

/// <summary>
/// Each player's figures over a match, for the match-end screen: pushes landed on the rival (hits at speed in
/// which this car was the one driving into the other), top speed, and time spent near the platform's edge, all
/// counted only while a round is on. Counting allocates nothing.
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

    /// <summary>Pushes player 1 or 2 landed.</summary>
    internal int Pushes(int player) => player is 1 or 2 ? _pushes[player - 1] : 0;

    /// <summary>Player 1's or 2's top speed, m/s.</summary>
    internal float TopSpeed(int player) => player is 1 or 2 ? _topSpeed[player - 1] : 0;

    /// <summary>Seconds player 1 or 2 spent near the edge.</summary>
    internal float NearEdgeSeconds(int player) => player is 1 or 2 ? _nearEdge[player - 1] : 0;

    protected override void OnSetUp() => NumberTexts.Of(0); // the figures' texts, made while the match loads

    private bool Counting => Director is not { } d || d.Phase == MatchPhase.Fight;

    /// <summary>After the world's step: speeds and the edge.</summary>
    internal void AfterPhysics(float dt)
    {
        if (World is not { } world) return;
        if (!_listening) Listen(world);
        _sincePush[0] += dt;
        _sincePush[1] += dt;
        if (!Counting) return;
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
            if (car.Body is { } body) body.BeginCollide += arbiter => Met(car, arbiter);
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
        if (mine > PushSpeed && mine > theirs && _sincePush[p] >= PushGap)
        {
            _pushes[p]++;
            _sincePush[p] = 0;
        }
    }
}
