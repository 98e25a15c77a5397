using System.Numerics;
using TwinThrottle.Engine.Drawing;
using TwinThrottle.Engine.Objects;

namespace TwinThrottle.CarGame.Content.Arena;

/// <summary>
/// The one shared camera: a 3D view over the whole window that looks down on the platform and frames both
/// cars, moving and zooming smoothly as they chase each other. It opens the view every frame, so it comes
/// first in the scene: everything the arena draws after it lands in its view.
/// </summary>
public sealed class ArenaCamera : Component
{
    private const float FieldOfView = 45f;
    private static readonly Rgba Sky = new(16, 20, 32);

    internal MatchDirector? Director { get; set; }

    private Vector3 _focus;
    private float _distance = 36f;
    private bool _placed;

    /// <summary>Where the camera looks, metres.</summary>
    internal Vector3 Focus => _focus;

    protected override void OnDraw(DrawList draw)
    {
        Follow(Engine.Time.RealDelta);
        var eye = _focus + new Vector3(0, _distance * 0.78f, _distance * 0.66f);
        draw.Background = Sky;
        draw.BeginView(Engine.Layout.Full, eye, _focus, FieldOfView, Sky, true);
    }

    private void Follow(float dt)
    {
        Vector3 sum = Vector3.Zero;
        int count = 0;
        Vector3 a = Vector3.Zero, b = Vector3.Zero;
        for (int p = 1; p <= 2; p++)
        {
            var car = Director?.CarOf(p);
            if (car == null || !car.InPlay) continue;
            var at = car.DrawPosition;
            if (at.Y < -6f) continue; // gone over the edge: frame the one still fighting
            at.Y = 0;
            if (count == 0) a = at; else b = at;
            sum += at;
            count++;
        }
        Vector3 focus;
        float distance;
        if (count == 0) { focus = Vector3.Zero; distance = 40f; }
        else
        {
            focus = sum / count * 0.6f; // leaning towards the centre keeps the near edge in sight
            float apart = count == 2 ? Vector3.Distance(a, b) : 0f;
            distance = Math.Clamp(24f + apart * 0.8f, 30f, 50f);
        }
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
