using System.Numerics;
using TwinThrottle.Net;

namespace TwinThrottle.CarGame.Match;

/// <summary>
/// King of the Hill's rules, as the match's rules run them in a match of that mode: a marked zone on the deck, a
/// point for every second a car stands in it alone, first to <see cref="PointsToWin"/>. The zone moves every
/// <see cref="MoveEvery"/> seconds to a new place drawn from its own generator. A car that falls loses
/// <see cref="FallPenalty"/> points (never below 0) and is put back at its mark <see cref="BackAfter"/> seconds later.
/// Late in a long match the one ahead wins (<see cref="DecideAfter"/>); dead level, the next point decides, and at
/// <see cref="TossLater"/> seconds later the rules' coin, so every match ends within 10 minutes of play. Plain figures in, a
/// decision out: the match's rules say which car is where and put the cars back. In network play the host's points,
/// zone and holder travel in its snapshots and the joining machine's zone takes them (<see cref="IModeLink"/>).
/// </summary>
internal sealed class KingOfTheHill : IModeLink
{
    internal const int PointsToWin = 30;
    internal const float MoveEvery = 15f;
    internal const float BackAfter = 3f;
    internal const int FallPenalty = 5;
    internal const float ZoneRadius = 3.5f;
    /// <summary>Seconds of play after which the one ahead on points wins, out of the box.</summary>
    internal const float DecideAfter = 420f;
    /// <summary>Seconds after that at which a match still dead level goes to the coin.</summary>
    internal const float TossLater = 120f;
    /// <summary>The least distance the zone moves, metres.</summary>
    private const float LeastMove = 4f;

    private readonly Random _random;
    private readonly float _reach;
    private readonly int[] _points = new int[2];
    private readonly float[] _held = new float[2];
    private readonly float[] _down = new float[2];

    /// <param name="seed">The zone's own generator's seed.</param>
    /// <param name="reach">How far from the centre the zone's middle may be, metres.</param>
    public KingOfTheHill(int seed, float reach)
    {
        _random = new Random(seed);
        _reach = Math.Max(0f, reach);
        Move();
        SinceMove = 0;
    }

    /// <summary>The zone's middle on the deck.</summary>
    public Vector2 Zone { get; private set; }

    public float Radius => ZoneRadius;

    /// <summary>The player (1 or 2) alone in the zone, or 0.</summary>
    public int Holder { get; private set; }

    /// <summary>Seconds since the zone last moved.</summary>
    public float SinceMove { get; private set; }

    /// <summary>A player's (1 or 2) points.</summary>
    public int PointsOf(int player) => _points[player - 1];

    /// <summary>True while a player's car is off the deck, waiting to be put back.</summary>
    public bool IsDown(int player) => _down[player - 1] > 0;

    /// <summary>Whether a point on the deck is in the zone.</summary>
    public bool Inside(Vector2 at) => Vector2.DistanceSquared(at, Zone) <= ZoneRadius * ZoneRadius;

    /// <summary>A player's car fell: it loses its points' penalty and is put back after <see cref="BackAfter"/> seconds.</summary>
    public void Fell(int player)
    {
        int p = player - 1;
        if (_down[p] > 0) return;
        _points[p] = Math.Max(0, _points[p] - FallPenalty);
        _held[p] = 0;
        _down[p] = BackAfter;
    }

    /// <summary>
    /// One step of play: the zone's clock, the points of the car alone in it (where each car stands: null for none in
    /// play), and the cars to put back now (<paramref name="putBack"/> gets the player). Returns the match's winner, 1
    /// or 2, or 0 while it goes on; <paramref name="matchSeconds"/> is the match's play so far, <paramref name="decideAfter"/>
    /// the seconds of play after which the one ahead wins, <paramref name="coin"/> the rules' coin.
    /// </summary>
    public int Step(float dt, Vector2? car1, Vector2? car2, float matchSeconds, float decideAfter, Random coin, Action<int> putBack, out bool moved)
    {
        moved = false;
        SinceMove += dt;
        // a hair early rather than a step late: sixty steps of 1/60 s add up to a little under a second
        if (SinceMove >= MoveEvery - 1e-3f)
        {
            Move();
            SinceMove = 0;
            moved = true;
        }
        for (int p = 0; p < 2; p++)
        {
            if (_down[p] <= 0) continue;
            _down[p] -= dt;
            if (_down[p] <= 0)
            {
                _down[p] = 0;
                putBack(p + 1);
            }
        }
        bool in1 = car1 is { } a && _down[0] <= 0 && Inside(a);
        bool in2 = car2 is { } b && _down[1] <= 0 && Inside(b);
        Holder = in1 == in2 ? 0 : in1 ? 1 : 2;
        for (int p = 0; p < 2; p++)
        {
            // the seconds add up over the match: a car that slips out and back keeps what it had of its next point
            if (Holder != p + 1) continue;
            _held[p] += dt;
            while (_held[p] >= 1f)
            {
                _held[p] -= 1f;
                _points[p]++;
            }
            if (_points[p] >= PointsToWin) return p + 1;
        }
        if (matchSeconds >= decideAfter && _points[0] != _points[1]) return _points[0] > _points[1] ? 1 : 2;
        if (matchSeconds >= decideAfter + TossLater) return coin.Next(2) + 1;
        return 0;
    }

    void IModeLink.Tell(ref ModeState into)
    {
        into.Items |= ModeItems.Points | ModeItems.Zone;
        into.Points1 = (ushort)Math.Clamp(_points[0], 0, NetProtocol.MaxPoints);
        into.Points2 = (ushort)Math.Clamp(_points[1], 0, NetProtocol.MaxPoints);
        into.ZoneX = Zone.X;
        into.ZoneZ = Zone.Y;
        into.ZoneRadius = ZoneRadius;
        into.ZoneHolder = (byte)Holder;
    }

    /// <summary>(Joining machine) The host's points, and its zone where it stands and who holds it; the radius is the rules' own.</summary>
    void IModeLink.Follow(in ModeState from)
    {
        if (from.Has(ModeItems.Points))
        {
            _points[0] = from.Points1;
            _points[1] = from.Points2;
        }
        if (from.Has(ModeItems.Zone))
        {
            var at = new Vector2(from.ZoneX, from.ZoneZ);
            if (at != Zone) SinceMove = 0;
            Zone = at;
            Holder = from.ZoneHolder is 1 or 2 ? from.ZoneHolder : 0;
        }
    }

    /// <summary>The zone to a new place on the deck, at least <see cref="LeastMove"/> from where it was when it can be.</summary>
    private void Move()
    {
        var from = Zone;
        for (int tries = 0; tries < 8; tries++)
        {
            float angle = (float)(_random.NextDouble() * MathF.Tau);
            float distance = _reach * MathF.Sqrt((float)_random.NextDouble());
            var at = new Vector2(MathF.Cos(angle) * distance, MathF.Sin(angle) * distance);
            Zone = at;
            if (Vector2.Distance(at, from) >= LeastMove || _reach < LeastMove) return;
        }
    }
}
