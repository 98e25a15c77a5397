using System.Numerics;

namespace TwinThrottle.CarGame.Match;

/// <summary>
/// Ball's rules, as the match's rules run them in a match of that mode: a heavy ball on the deck, the deck cut in two
/// halves (player 1's on the side of <see cref="Axis"/>, player 2's on the other); the ball going over the deck's edge
/// on a player's half is a goal for the other, which ends the round. A car that falls is put back at its mark
/// <see cref="BackAfter"/> seconds later and the round goes on. Sudden death is the push-off's closing ring, for the
/// ball: caught outside it, the ball counts as gone over the half it is on, so every round ends. Plain figures in, a
/// decision out: the match's rules say where the ball and the cars are and put the cars back.
/// </summary>
internal sealed class BallGame
{
    internal const float BackAfter = 3f;
    /// <summary>The ball's centre this far below the deck's top has gone over the edge (it rests a radius above it).</summary>
    internal const float GoneDepth = -1.5f;
    /// <summary>Metres from the line between the halves within which a ball the ring closes on is dead level.</summary>
    private const float DeadLevel = 0.01f;
    /// <summary>Metres between a car's body and the ball's shell within which the car counts as touching it.</summary>
    private const float TouchGap = 0.35f;

    private readonly Random _random;
    private readonly float[] _down = new float[2];
    private readonly Vector2 _spot;

    /// <param name="seed">The rules' own generator's seed (which way the ball's spot is mirrored each round).</param>
    /// <param name="axis">The direction from the line between the halves into player 1's half.</param>
    /// <param name="spot">Where the ball starts, on that line (the centre, or off it where something stands there).</param>
    public BallGame(int seed, Vector2 axis, Vector2 spot)
    {
        _random = new Random(seed);
        Axis = axis.LengthSquared() > 1e-6f ? Vector2.Normalize(axis) : new Vector2(0, 1);
        // the spot on the line itself, so neither half is nearer to it
        _spot = spot - Vector2.Dot(spot, Axis) * Axis;
        Spot = _spot;
    }

    /// <summary>The unit direction from the line between the halves into player 1's half.</summary>
    public Vector2 Axis { get; }

    /// <summary>Where the ball starts this round.</summary>
    public Vector2 Spot { get; private set; }

    /// <summary>The player whose car last touched the ball this round (1 or 2), or 0.</summary>
    public int LastTouch { get; private set; }

    /// <summary>Which player's half a ground point is on: 1 or 2 (on the line itself, player 1's).</summary>
    public int HalfOf(Vector2 point) => Vector2.Dot(point, Axis) >= 0f ? 1 : 2;

    /// <summary>True while a player's car is off the deck, waiting to be put back.</summary>
    public bool IsDown(int player) => _down[player - 1] > 0;

    /// <summary>A new round: nobody down, nobody touched the ball, and its spot (a spot off the centre goes to either end of the line).</summary>
    public void StartRound()
    {
        _down[0] = _down[1] = 0;
        LastTouch = 0;
        Spot = _spot == Vector2.Zero ? _spot : _random.Next(2) == 0 ? _spot : -_spot;
    }

    /// <summary>A player's car fell: it is put back after <see cref="BackAfter"/> seconds.</summary>
    public void Fell(int player)
    {
        if (_down[player - 1] > 0) return;
        _down[player - 1] = BackAfter;
    }

    /// <summary>
    /// Whether a car's body (centre, unit heading on the ground, half its length and width) touches the ball's shell
    /// (centre on the ground and radius): the player is then the last to have touched it.
    /// </summary>
    public void Touch(int player, Vector2 car, Vector2 heading, float halfLength, float halfWidth, Vector2 ball, float radius)
    {
        var d = ball - car;
        float along = MathF.Abs(Vector2.Dot(d, heading)) - halfLength;
        float across = MathF.Abs(heading.X * d.Y - heading.Y * d.X) - halfWidth;
        float ax = Math.Max(0f, along), ay = Math.Max(0f, across);
        if (MathF.Sqrt(ax * ax + ay * ay) <= radius + TouchGap) LastTouch = player;
    }

    /// <summary>One step of the cars' clocks: a car down long enough is put back now (<paramref name="putBack"/> gets the player).</summary>
    public void StepDown(float dt, Action<int> putBack)
    {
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
    }

    /// <summary>
    /// Whether the ball's place (its centre: X and Z on the ground, Y its height) makes a goal: the player who scores,
    /// 1 or 2, or 0. Gone below the deck, it scores for the rival of the half it went over; outside the closing ring
    /// (<paramref name="ringRadius"/>, infinite while there is none), for the rival of the half it is on; a ring closed
    /// on it right on the line between the halves goes to <paramref name="coin"/>.
    /// </summary>
    public int Judge(Vector3 ball, float ringRadius, Random coin, out BallGoal how)
    {
        var ground = new Vector2(ball.X, ball.Z);
        float side = Vector2.Dot(ground, Axis);
        if (ball.Y < GoneDepth)
        {
            int conceded = side >= 0f ? 1 : 2;
            how = LastTouch == conceded ? BallGoal.OwnGoal : BallGoal.OverTheEdge;
            return 3 - conceded;
        }
        if (ground.Length() > ringRadius || ringRadius <= 0f)
        {
            if (MathF.Abs(side) <= DeadLevel)
            {
                how = BallGoal.DeadLevel;
                return coin.Next(2) + 1;
            }
            how = BallGoal.Caught;
            return side >= 0f ? 2 : 1;
        }
        how = BallGoal.None;
        return 0;
    }
}
