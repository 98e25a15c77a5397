using System.Numerics;

namespace TwinThrottle.CarGame.Match;

/// <summary>Where the window's edges are kept from what a camera frames, as shares of the view's half-size (0 the edge, 1 the centre).</summary>
internal readonly record struct ViewMargins(float Left, float Right, float Top, float Bottom)
{
    public static readonly ViewMargins None = new(0, 0, 0, 0);
}

/// <summary>
/// Framing for a perspective camera that looks at a point on the ground from a fixed direction: the point and
/// the distance that keep a set of points inside the view, with margins, for any window shape. The projection is
/// the one the window draws with (a vertical field of view, the viewport's aspect).
/// </summary>
internal static class CameraFraming
{
    /// <summary>The way from the point looked at to the eye: <paramref name="yaw"/> turns it about the vertical
    /// (0: the eye on the +Z side), <paramref name="pitch"/> raises it above the ground, both radians.</summary>
    public static Vector3 Back(float yaw, float pitch)
        => new(MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), MathF.Cos(yaw) * MathF.Cos(pitch));

    /// <summary>
    /// The point on the ground to look at and the distance to look from, along <paramref name="back"/>, so that
    /// every point is inside the view within the margins; never nearer than <paramref name="nearest"/>.
    /// </summary>
    public static (Vector3 Focus, float Distance) Fit(ReadOnlySpan<Vector3> points, Vector3 back, float fovDegrees, float aspect,
        in ViewMargins margins, float nearest)
    {
        if (points.Length == 0) return (Vector3.Zero, nearest);
        back = Vector3.Normalize(back);
        Axes(back, out var right, out var up, out var forward);
        float tanV = MathF.Tan(fovDegrees * (MathF.PI / 360f));
        float tanH = tanV * MathF.Max(0.05f, aspect);
        float xLo = -1 + margins.Left, xHi = 1 - margins.Right, yLo = -1 + margins.Bottom, yHi = 1 - margins.Top;

        var focus = Vector3.Zero;
        for (int i = 0; i < points.Length; i++) focus += points[i];
        focus /= points.Length;
        focus.Y = 0;
        // on the ground, the way that moves the view up the screen
        var groundUp = new Vector3(up.X, 0, up.Z);
        float groundUpLength = groundUp.Length();
        groundUp = groundUpLength > 1e-3f ? groundUp / groundUpLength : Vector3.UnitZ * -1;

        float distance = nearest;
        for (int pass = 0; pass < 6; pass++)
        {
            distance = Needed(points, focus, right, up, forward, tanH, tanV, xLo, xHi, yLo, yHi, nearest);
            // centre what is framed in the band the margins leave
            float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
            for (int i = 0; i < points.Length; i++)
            {
                var q = points[i] - focus;
                float z = Vector3.Dot(q, forward) + distance;
                if (z < 1e-3f) continue;
                float x = Vector3.Dot(q, right) / (z * tanH), y = Vector3.Dot(q, up) / (z * tanV);
                minX = MathF.Min(minX, x); maxX = MathF.Max(maxX, x);
                minY = MathF.Min(minY, y); maxY = MathF.Max(maxY, y);
            }
            if (minX > maxX) break;
            float dx = (minX + maxX) / 2 - (xLo + xHi) / 2;
            float dy = (minY + maxY) / 2 - (yLo + yHi) / 2;
            focus += right * (dx * tanH * distance);
            focus += groundUp * (dy * tanV * distance / MathF.Max(0.2f, Vector3.Dot(groundUp, up)));
            focus.Y = 0;
        }
        distance = Needed(points, focus, right, up, forward, tanH, tanV, xLo, xHi, yLo, yHi, nearest);
        return (focus, distance);
    }

    /// <summary>
    /// The least distance along <paramref name="back"/> that keeps every point inside the view within the margins,
    /// looking at <paramref name="focus"/> (a camera gliding towards a framing uses it to hold what it must show);
    /// never nearer than <paramref name="nearest"/>.
    /// </summary>
    public static float DistanceToHold(ReadOnlySpan<Vector3> points, Vector3 focus, Vector3 back, float fovDegrees, float aspect,
        in ViewMargins margins, float nearest)
    {
        if (points.Length == 0) return nearest;
        back = Vector3.Normalize(back);
        Axes(back, out var right, out var up, out var forward);
        float tanV = MathF.Tan(fovDegrees * (MathF.PI / 360f));
        float tanH = tanV * MathF.Max(0.05f, aspect);
        return Needed(points, focus, right, up, forward, tanH, tanV, -1 + margins.Left, 1 - margins.Right, -1 + margins.Bottom, 1 - margins.Top, nearest);
    }

    /// <summary>The least distance that keeps every point inside the band, looking at <paramref name="focus"/>.</summary>
    private static float Needed(ReadOnlySpan<Vector3> points, Vector3 focus, Vector3 right, Vector3 up, Vector3 forward,
        float tanH, float tanV, float xLo, float xHi, float yLo, float yHi, float nearest)
    {
        float d = nearest;
        for (int i = 0; i < points.Length; i++)
        {
            var q = points[i] - focus;
            float x = Vector3.Dot(q, right), y = Vector3.Dot(q, up), depth = Vector3.Dot(q, forward);
            // x / ((depth + d) tanH) within [xLo, xHi], and the same for y: each a least d
            if (x > 0 && xHi > 0) d = MathF.Max(d, x / (tanH * xHi) - depth);
            if (x < 0 && xLo < 0) d = MathF.Max(d, x / (tanH * xLo) - depth);
            if (y > 0 && yHi > 0) d = MathF.Max(d, y / (tanV * yHi) - depth);
            if (y < 0 && yLo < 0) d = MathF.Max(d, y / (tanV * yLo) - depth);
            d = MathF.Max(d, 1f - depth);
        }
        return d;
    }

    /// <summary>The camera's right, up and forward for an eye along <paramref name="back"/> from what it looks at.</summary>
    public static void Axes(Vector3 back, out Vector3 right, out Vector3 up, out Vector3 forward)
    {
        forward = -Vector3.Normalize(back);
        var worldUp = new Vector3(0f, 1f, 0f);
        right = Vector3.Cross(forward, worldUp);
        if (right.LengthSquared() < 1e-6f) right = Vector3.UnitX;
        right = Vector3.Normalize(right);
        up = Vector3.Cross(right, forward);
    }

    /// <summary>Where a point shows in the view, -1..1 across (left to right) and -1..1 up (bottom to top); false behind the eye.</summary>
    public static bool Project(Vector3 eye, Vector3 target, float fovDegrees, float aspect, Vector3 point, out float x, out float y)
    {
        Axes(eye - target, out var right, out var up, out var forward);
        var q = point - eye;
        float z = Vector3.Dot(q, forward);
        x = y = 0;
        if (z < 1e-3f) return false;
        float tanV = MathF.Tan(fovDegrees * (MathF.PI / 360f));
        x = Vector3.Dot(q, right) / (z * tanV * aspect);
        y = Vector3.Dot(q, up) / (z * tanV);
        return true;
    }
}
