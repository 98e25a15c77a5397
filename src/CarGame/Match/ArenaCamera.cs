using System.Numerics;
using TwinThrottle.CarGame.Physics;
using TwinThrottle.CarGame.Vehicles;
using TwinThrottle.Engine.Drawing;
using TwinThrottle.Engine.Objects;

namespace TwinThrottle.CarGame.Match;

/// <summary>
/// The one shared camera: a 3D view over the whole window that looks down on the platform and always frames both
/// cars and the stretch of edge nearest to them, whatever the window's shape (<see cref="CameraFraming"/>), below
/// the score bar (and the whole platform while nobody drives: the countdown, a round's end), gliding as they chase each other: quickly out, slowly in. After every step of the match it works
/// out the framing the cars' new poses ask for; each drawn frame it glides, on real time, towards the framing
/// between the last two steps. While a replay plays it is the second camera instead: lower, nearer, turning slowly
/// round the deciding moment. A strong hit shakes it a little (<see cref="Shake"/>). It opens the view every frame,
/// so it comes first in the scene: everything the arena draws after it lands in its view.
/// </summary>
public sealed class ArenaCamera : MatchPart, IMatchCamera
{
    internal const float FieldOfView = 45f;
    internal const float ReplayFieldOfView = 40f;
    /// <summary>The match camera's height above the ground, radians (looking down at about 50 degrees).</summary>
    internal static readonly float Pitch = MathF.Atan2(0.78f, 0.66f);
    private const float ReplayPitch = 0.42f;
    /// <summary>How far round a car is kept in view, metres.</summary>
    internal const float CarReach = 2.6f;
    /// <summary>How far past the edge is kept in view, metres.</summary>
    internal const float EdgeReach = 1.4f;
    /// <summary>The nearest the match camera comes, metres.</summary>
    internal const float Nearest = 22f;
    private const int MostPoints = 32;
    private static readonly Rgba Sky = new(16, 20, 32);

    /// <summary>Its constants are made with the scene, not in the first frame that uses them (a frame of play allocates nothing).</summary>
    static ArenaCamera() { }

    /// <summary>The match's step: the cars to frame and the world's time between steps.</summary>
    internal MatchStep? Step => Parts?.Step;

    /// <summary>The HUD, whose panels the camera leaves room for.</summary>
    internal ArenaHud? Hud => Parts?.Hud;

    /// <summary>The replay the second camera films.</summary>
    internal MatchReplay? Replay => Parts?.Replay;

    private Vector3 _focus;
    private float _distance = 36f;
    private bool _placed;
    private bool _framed;
    private (Vector3 Focus, float Distance) _lastFraming, _framing;
    private readonly Vector3[] _points = new Vector3[MostPoints];
    private readonly Vector3[] _cars = new Vector3[2];
    private readonly Vector3[] _firstCars = new Vector3[2];
    private int _replayNumber;
    private float _replayYaw;
    private Vector3 _replayFocus;
    private float _replayDistance;
    private float _shake, _shakeTime;
    private Vector3 _eye, _target;
    private ViewMargins _margins;
    private int _framedCount;
    private float _fov = FieldOfView;

    /// <summary>Where the camera looks, metres.</summary>
    internal Vector3 Focus => _focus;

    /// <summary>From how far, metres.</summary>
    internal float Distance => _distance;

    /// <summary>The eye and the point looked at in the last drawn frame.</summary>
    internal (Vector3 Eye, Vector3 Target, float FieldOfView) View => (_eye, _target, _fov);

    /// <summary>How strongly the camera shakes now, 0..1.</summary>
    internal float Shaking => _shake;

    /// <summary>Shake the camera a little: <paramref name="strength"/> 0..1 (a stronger shake wins over a weaker one).</summary>
    internal void Shake(float strength)
    {
        if (float.IsFinite(strength)) _shake = MathF.Max(_shake, Math.Clamp(strength, 0f, 1f));
    }

    void IMatchCamera.AfterStep()
    {
        var next = Framing();
        _lastFraming = _framed ? _framing : next;
        _framing = next;
        _framed = true;
    }

    /// <summary>What the match camera keeps free for the score bar, the buttons and the window's edges.</summary>
    /// <param name="unit">the HUD's pixels per layout unit (<see cref="ArenaHud.UnitOf"/>), which the score bar is drawn at</param>
    /// <param name="bottomPixels">what the HUD keeps for itself at the bottom, pixels</param>
    internal static ViewMargins MarginsFor(float width, float height, float unit, float bottomPixels = 0)
    {
        float w = MathF.Max(1, width), h = MathF.Max(1, height);
        float bottom = MathF.Min(h * 0.45f, MathF.Max(22 * unit, bottomPixels));
        float top = MathF.Min(h * 0.4f, (ArenaHud.ScoreBarBottom + 12) * unit);
        return new ViewMargins(2 * 18 * unit / w, 2 * 18 * unit / w, 2 * top / h, 2 * bottom / h);
    }

    /// <summary>How many directions the whole deck's outline is framed by.</summary>
    private const int OutlinePoints = 12;

    /// <summary>The points for cars on a round deck of <paramref name="radius"/> round the centre.</summary>
    internal static int FramePoints(ReadOnlySpan<Vector3> cars, float radius, Span<Vector3> into) => FramePoints(cars, null, radius, into);

    /// <summary>
    /// The points the match camera keeps in view for cars standing at <paramref name="cars"/> (ground positions): the
    /// ground round each car and its roof, and the deck's edge nearest to the car closest to it, with the edge nearest
    /// to the other too when that one is not far from it. With no car, the whole deck's outline. The deck answers
    /// where its edges are (a rink's long ends, a mesa's fallen blocks); without one it is round, of
    /// <paramref name="radius"/>.
    /// </summary>
    internal static int FramePoints(ReadOnlySpan<Vector3> cars, IArenaDeck? deck, float radius, Span<Vector3> into)
    {
        int n = 0;
        if (cars.Length == 0)
        {
            for (int i = 0; i < OutlinePoints; i++)
            {
                float a = MathF.Tau * i / OutlinePoints;
                var way = new Vector2(MathF.Cos(a), MathF.Sin(a));
                float reach = deck?.Reach(way) ?? radius;
                if (!float.IsFinite(reach) || reach <= 0) reach = radius;
                into[n++] = new Vector3(way.X, 0, way.Y) * (reach + EdgeReach);
            }
            return n;
        }
        int closest = 0;
        float closestToEdge = float.MaxValue;
        for (int i = 0; i < cars.Length; i++)
        {
            var c = cars[i] with { Y = 0 };
            into[n++] = c + new Vector3(CarReach, 0, 0);
            into[n++] = c - new Vector3(CarReach, 0, 0);
            into[n++] = c + new Vector3(0, 0, CarReach);
            into[n++] = c - new Vector3(0, 0, CarReach);
            into[n++] = c + new Vector3(0, 1.8f, 0);
            float toEdge = EdgeOf(deck, radius, c, out _);
            if (toEdge < closestToEdge) (closest, closestToEdge) = (i, toEdge);
        }
        for (int i = 0; i < cars.Length; i++)
        {
            var c = cars[i] with { Y = 0 };
            float toEdge = EdgeOf(deck, radius, c, out var outward);
            if (i != closest && toEdge > radius * 0.6f) continue;
            // the edge itself and a little past it, however far the car is from it (or past it already)
            float to = MathF.Max(0, toEdge) + EdgeReach;
            into[n++] = c + new Vector3(outward.X, 0, outward.Y) * to;
            if (i != closest || deck == null) continue;
            // and the deck's rim beyond the car, seen from the centre (on a round deck the same point): a hole
            // opening beside a car does not hide the way off the deck behind it
            float from = MathF.Sqrt(c.X * c.X + c.Z * c.Z);
            var bearing = from > 0.01f ? new Vector2(c.X, c.Z) / from : new Vector2(outward.X, outward.Y);
            float rim = deck.Reach(bearing);
            if (float.IsFinite(rim) && rim > from) into[n++] = new Vector3(bearing.X, 0, bearing.Y) * (rim + EdgeReach);
        }
        return n;
    }

    private static float EdgeOf(IArenaDeck? deck, float radius, Vector3 at, out Vector2 outward)
    {
        var point = new Vector2(at.X, at.Z);
        float d = deck?.EdgeDistance(point, out outward) ?? RoundDeck.EdgeDistance(radius, Vector2.Zero, point, out outward);
        if (!float.IsFinite(d) || !float.IsFinite(outward.X) || !float.IsFinite(outward.Y) || outward.LengthSquared() < 0.25f)
            d = RoundDeck.EdgeDistance(radius, Vector2.Zero, point, out outward);
        return d;
    }

    protected override void OnDraw(DrawList draw)
    {
        float dt = Engine.Time.RealDelta;
        var layout = Engine.Layout;
        float aspect = layout.Width / (float)Math.Max(1, layout.Height);
        Vector3 eye, target;
        if (Replay is { Playing: true } replay)
        {
            FilmReplay(replay, aspect, dt);
            var back = CameraFraming.Back(_replayYaw + replay.Progress * 0.7f, ReplayPitch);
            target = _replayFocus + new Vector3(0, 0.6f, 0);
            eye = target + back * _replayDistance;
            _fov = ReplayFieldOfView;
        }
        else
        {
            Follow(dt, aspect);
            target = _focus;
            eye = _focus + CameraFraming.Back(0, Pitch) * _distance;
            _fov = FieldOfView;
            ShakeBy(ref eye, ref target, dt);
        }
        _eye = eye;
        _target = target;
        draw.Background = Sky;
        draw.BeginView(layout.Full, eye, target, _fov, Sky, true);
    }

    private void ShakeBy(ref Vector3 eye, ref Vector3 target, float dt)
    {
        if (_shake <= 0.001f)
        {
            _shake = 0;
            return;
        }
        _shakeTime += dt;
        float a = _shake * _shake * 0.45f;
        var offset = new Vector3(MathF.Sin(_shakeTime * 47f), MathF.Sin(_shakeTime * 39f + 1.3f) * 0.6f, MathF.Cos(_shakeTime * 53f)) * a;
        eye += offset;
        target += offset * 0.6f;
        _shake *= MathF.Exp(-dt * 7f);
    }

    /// <summary>The match camera's framing for the cars' poses after the last step.</summary>
    private (Vector3 Focus, float Distance) Framing()
    {
        int count = 0;
        for (int p = 1; p <= 2; p++)
        {
            var car = Step?.CarOf(p);
            if (car == null || !car.InPlay) continue;
            var at = car.StepPosition;
            if (at.Y < -6f) continue; // gone over the edge: frame the one still fighting
            _cars[count++] = at;
        }
        float radius = Step?.World?.PlatformRadius ?? ArenaScene.PlatformRadius;
        var deck = Step?.World?.Deck;
        int n = FramePoints(_cars.AsSpan(0, count), deck, radius, _points);
        // while nobody drives (the countdown, a round's end) the whole platform is in view
        if (Step?.Rules is { DriversEnabled: false } && count > 0) n += FramePoints(ReadOnlySpan<Vector3>.Empty, deck, radius, _points.AsSpan(n));
        // a Ball match keeps its ball in view too, until it has gone well over the edge
        if (Step?.World?.Ball is { InPlay: true } ball && ball.Position.Y > -6f && n + 4 <= MostPoints)
        {
            var b = ball.Position with { Y = 0 };
            float reach = ArenaBall.Radius * 2f;
            _points[n++] = b + new Vector3(reach, 0, 0);
            _points[n++] = b - new Vector3(reach, 0, 0);
            _points[n++] = b + new Vector3(0, 0, reach);
            _points[n++] = b - new Vector3(0, 0, reach);
        }
        // a King of the Hill match keeps its zone in view, wherever it has moved to
        if (Step?.World is { HasZone: true } zoned && n + 4 <= MostPoints)
        {
            var z = new Vector3(zoned.Zone.X, 0, zoned.Zone.Y);
            float reach = zoned.ZoneRadius + 0.5f;
            _points[n++] = z + new Vector3(reach, 0, 0);
            _points[n++] = z - new Vector3(reach, 0, 0);
            _points[n++] = z + new Vector3(0, 0, reach);
            _points[n++] = z - new Vector3(0, 0, reach);
        }
        var l = Engine.Layout;
        _margins = MarginsFor(l.Width, l.Height, ArenaHud.UnitOf(l), Hud?.BottomReserve ?? 0);
        _framedCount = n;
        return CameraFraming.Fit(_points.AsSpan(0, n), CameraFraming.Back(0, Pitch), FieldOfView, l.Width / (float)Math.Max(1, l.Height), _margins, Nearest);
    }

    private void Follow(float dt, float aspect)
    {
        if (!_framed) _lastFraming = _framing = Framing(); // before the first step: the cars on their marks
        float blend = Step?.World?.DrawBlend ?? 1f;
        var focus = Vector3.Lerp(_lastFraming.Focus, _framing.Focus, blend);
        float distance = _lastFraming.Distance + (_framing.Distance - _lastFraming.Distance) * blend;
        if (!_placed)
        {
            _placed = true;
            _focus = focus;
            _distance = distance;
            return;
        }
        _focus = Vector3.Lerp(_focus, focus, ArenaMath.Smoothing(4f, dt));
        _distance += (distance - _distance) * ArenaMath.Smoothing(distance > _distance ? 7f : 2f, dt);
        // the glide never lets a car or the edge slip out: from where it looks now, far enough back to hold them all
        if (_framedCount > 0)
        {
            float hold = CameraFraming.DistanceToHold(_points.AsSpan(0, _framedCount), _focus, CameraFraming.Back(0, Pitch), FieldOfView, aspect, _margins, Nearest);
            if (hold > _distance) _distance = hold;
        }
    }

    /// <summary>The second camera: low, from inside the platform looking out at the deciding edge, both cars in view.</summary>
    private void FilmReplay(MatchReplay replay, float aspect, float dt)
    {
        int count = 0;
        for (int p = 1; p <= 2; p++)
        {
            var car = Step?.CarOf(p);
            if (car == null || !car.InPlay) continue;
            var at = car.ShownPose.Position;
            if (at.Y < -5f) continue;
            _cars[count++] = at;
        }
        float radius = Step?.World?.PlatformRadius ?? ArenaScene.PlatformRadius;
        bool cut = _replayNumber != replay.Started;
        if (cut)
        {
            // a new replay: look from the centre's side towards the car nearest the edge (the edge of the replay's first
            // frame, on a machine that follows another's replay and may have joined it late)
            _replayNumber = replay.Started;
            var cars = _cars;
            int seen = count;
            if (replay.FollowsHost)
            {
                cars = _firstCars;
                seen = FirstFrameCars(replay);
            }
            var towards = seen > 0 ? EdgeWard(cars.AsSpan(0, seen), radius) : new Vector3(0, 0, -1);
            // a goal of Ball is decided at the edge the ball went over: where it lies now, the world held still
            if (Step?.World?.Ball is { InPlay: true } gone && (gone.Position with { Y = 0 }).Length() > 0.5f)
                towards = Vector3.Normalize(gone.Position with { Y = 0 });
            _replayYaw = MathF.Atan2(-towards.X, -towards.Z) + 0.55f;
        }
        int n = count == 0 ? FramePoints(ReadOnlySpan<Vector3>.Empty, radius, _points) : 0;
        for (int i = 0; i < count; i++)
        {
            var c = _cars[i];
            _points[n++] = c + new Vector3(CarReach, 0, 0);
            _points[n++] = c - new Vector3(CarReach, 0, 0);
            _points[n++] = c + new Vector3(0, 0, CarReach);
            _points[n++] = c - new Vector3(0, 0, CarReach);
            _points[n++] = c + new Vector3(0, 1.8f, 0);
        }
        if (count > 0) _points[n++] = EdgeWard(_cars.AsSpan(0, count), radius) * (radius + EdgeReach);
        // and the ball, where the replay has it, until it has gone well over
        if (Step?.World?.Ball is { InPlay: true } ball && replay.PoseOf(((IReplayBody)ball).ReplaySlot, out var shown) && shown.Position.Y > -5f)
        {
            var b = shown.Position with { Y = 0 };
            float reach = ArenaBall.Radius * 2f;
            _points[n++] = b + new Vector3(reach, 0, 0);
            _points[n++] = b - new Vector3(reach, 0, 0);
            _points[n++] = b + new Vector3(0, 0, reach);
            _points[n++] = b - new Vector3(0, 0, reach);
        }
        var back = CameraFraming.Back(_replayYaw + replay.Progress * 0.7f, ReplayPitch);
        var (focus, distance) = CameraFraming.Fit(_points.AsSpan(0, n), back, ReplayFieldOfView, aspect, new ViewMargins(0.08f, 0.08f, 0.34f, 0.3f), 13f);
        if (cut)
        {
            _replayFocus = focus;
            _replayDistance = distance;
            return;
        }
        float k = ArenaMath.Smoothing(3f, dt);
        _replayFocus = Vector3.Lerp(_replayFocus, focus, k);
        _replayDistance += (distance - _replayDistance) * ArenaMath.Smoothing(distance > _replayDistance ? 6f : 1.5f, dt);
    }

    /// <summary>The cars in play where the replay's first frame has them (not below the world), into <see cref="_firstCars"/>; how many.</summary>
    private int FirstFrameCars(MatchReplay replay)
    {
        int n = 0;
        for (int p = 1; p <= 2; p++)
        {
            if (Step?.CarOf(p) is not { InPlay: true } car || !replay.FirstPoseOf(((IReplayBody)car).ReplaySlot, out var pose)) continue;
            if (pose.Position.Y < -5f) continue;
            _firstCars[n++] = pose.Position;
        }
        return n;
    }

    /// <summary>The way out from the centre to the car nearest the edge.</summary>
    private static Vector3 EdgeWard(ReadOnlySpan<Vector3> cars, float radius)
    {
        var best = cars[0];
        for (int i = 1; i < cars.Length; i++)
            if (cars[i].X * cars[i].X + cars[i].Z * cars[i].Z > best.X * best.X + best.Z * best.Z) best = cars[i];
        best.Y = 0;
        float length = best.Length();
        return length > 0.01f ? best / length : new Vector3(0, 0, -1);
    }

    /// <summary>Where a point of the world shows in the window, pixels; false when it is behind the eye.</summary>
    internal bool ToScreen(Vector3 point, out float x, out float y)
    {
        var l = Engine.Layout;
        bool seen = CameraFraming.Project(_eye, _target, _fov, l.Width / (float)Math.Max(1, l.Height), point, out float nx, out float ny);
        x = (nx + 1) * 0.5f * l.Width;
        y = (1 - ny) * 0.5f * l.Height;
        return seen;
    }
}
