using System.Numerics;
using TwinThrottle.Engine.Drawing;
using TwinThrottle.Engine.Objects;

namespace TwinThrottle.CarGame.Content.Arena;

/// <summary>
/// The one shared camera: a 3D view over the whole window that looks down on the platform and frames both
/// cars, moving and zooming smoothly as they chase each other. After every step of the match it works out
/// the framing the cars' new poses ask for; each drawn frame it glides, on real time, towards the framing
/// between the last two steps. It opens the view every frame, so it comes first in the scene: everything
/// the arena draws after it lands in its view.
/// </summary>
public sealed class ArenaCamera : Component, IMatchCamera
{
    private const float FieldOfView = 45f;
    private static readonly Rgba Sky = new(16, 20, 32);

    /// <summary>The match's step: the cars to frame and the world's time between steps.</summary>
    internal MatchStep? Step { get; set; }

    private Vector3 _focus;
    private float _distance = 36f;
    private bool _placed;
    private bool _framed;
    private (Vector3 Focus, float Distance) _lastFraming, _framing;

    /// <summary>Where the camera looks, metres.</summary>
    internal Vector3 Focus => _focus;

    void IMatchCamera.AfterStep()
    {
        var next = Framing();
        _lastFraming = _framed ? _framing : next;
        _framing = next;
        _framed = true;
    }

    protected override void OnDraw(DrawList draw)
    {
        Follow(Engine.Time.RealDelta);
        var eye = _focus + new Vector3(0, _distance * 0.78f, _distance * 0.66f);
        draw.Background = Sky;
        draw.BeginView(Engine.Layout.Full, eye, _focus, FieldOfView, Sky, true);
    }

    /// <summary>Where to look and from how far for the cars' poses after the last step.</summary>
    private (Vector3 Focus, float Distance) Framing()
    {
        Vector3 sum = Vector3.Zero;
        int count = 0;
        Vector3 a = Vector3.Zero, b = Vector3.Zero;
        for (int p = 1; p <= 2; p++)
        {
            var car = Step?.CarOf(p);
            if (car == null || !car.InPlay) continue;
            var at = car.StepPosition;
            if (at.Y < -6f) continue; // gone over the edge: frame the one still fighting
            at.Y = 0;
            if (count == 0) a = at; else b = at;
            sum += at;
            count++;
        }
        if (count == 0) return (Vector3.Zero, 40f);
        var focus = sum / count * 0.6f; // leaning towards the centre keeps the near edge in sight
        float apart = count == 2 ? Vector3.Distance(a, b) : 0f;
        return (focus, Math.Clamp(24f + apart * 0.8f, 30f, 50f));
    }

    private void Follow(float dt)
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
        float k = ArenaMath.Smoothing(3f, dt);
        _focus = Vector3.Lerp(_focus, focus, k);
        _distance += (distance - _distance) * k;
    }
}
