using System.Numerics;
using Raylib_cs;
using TwinThrottle.Engine.Drawing;
using static Raylib_cs.Raylib;

namespace TwinThrottle.Desktop.Window;

/// <summary>
/// Draws a 3D view: its camera into its viewport (with the viewport's own aspect), and its lit shapes. Lighting is
/// computed here on the CPU (one fixed sun plus sky light, per face for boxes, per vertex for round shapes) and sent as
/// vertex colours with raylib's default shader, so no lighting shader is needed and the software renderer stays quick.
/// Everything in a view goes out as quads in one batch.
/// </summary>
internal sealed class ShapeRenderer
{
    /// <summary>
    /// In this mode every four vertices form one face, so each shape method must emit vertices in
    /// multiples of four.
    /// </summary>
    private const int RlQuads = 0x0007;
    private const float NearPlane = 0.05f, FarPlane = 2000f;
    private const int CylinderSegments = 20, DiscSegments = 48, SphereRings = 10, SphereSegments = 16;

    /// <summary>Direction towards the light (high, from the front left).</summary>
    private static readonly Vector3 s_light = Vector3.Normalize(new Vector3(-0.45f, 0.85f, 0.35f));

    /// <summary>
    /// One entry more than there are segments, so the side loops can read i + 1 on the last segment
    /// without wrapping.
    /// </summary>
    private readonly float[] _cylCos = new float[CylinderSegments + 1], _cylSin = new float[CylinderSegments + 1];
    private readonly float[] _discCos = new float[DiscSegments + 1], _discSin = new float[DiscSegments + 1];
    /// <summary>
    /// Points of a unit sphere, row by row from the +Y pole to the -Y pole, with the first column
    /// repeated at the end of each row. Each point serves as both position and normal.
    /// </summary>
    private readonly Vector3[] _sphere = new Vector3[(SphereRings + 1) * (SphereSegments + 1)];

    public ShapeRenderer()
    {
        Circle(_cylCos, _cylSin);
        Circle(_discCos, _discSin);
        for (int j = 0; j <= SphereRings; j++)
        {
            float phi = MathF.PI * j / SphereRings;
            for (int i = 0; i <= SphereSegments; i++)
            {
                float theta = 2 * MathF.PI * i / SphereSegments;
                _sphere[j * (SphereSegments + 1) + i] = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
            }
        }
    }

    private static void Circle(float[] cos, float[] sin)
    {
        int n = cos.Length - 1;
        for (int i = 0; i <= n; i++)
        {
            // The modulo gives the last entry the same angle as the first, so the seam closes
            // exactly: with 20 segments, i = 20 yields angle 0 instead of a rounded full turn.
            float a = 2 * MathF.PI * (i % n) / n;
            cos[i] = MathF.Cos(a);
            sin[i] = MathF.Sin(a);
        }
    }

    /// <summary>Draw one view. The caller is inside the frame's drawing; 2D drawing state is restored afterwards.</summary>
    public void DrawView(in View3D view, ReadOnlySpan<Shape3D> shapes, int screenWidth, int screenHeight)
    {
        var vp = view.Viewport;
        int vx = (int)MathF.Floor(vp.X), vy = (int)MathF.Floor(vp.Y);
        int vw = (int)MathF.Ceiling(vp.X + vp.Width) - vx, vh = (int)MathF.Ceiling(vp.Y + vp.Height) - vy;
        int cx0 = Math.Max(0, vx), cy0 = Math.Max(0, vy);
        int cx1 = Math.Min(screenWidth, vx + vw), cy1 = Math.Min(screenHeight, vy + vh);
        if (vw <= 0 || vh <= 0 || cx1 <= cx0 || cy1 <= cy0) return;

        BeginScissorMode(cx0, cy0, cx1 - cx0, cy1 - cy0); // also sends what was drawn so far
        if (view.ClearBackground)
        {
            ClearBackground(WindowHost.ToColor(view.Background)); // clears colour and depth inside the scissor
        }
        else
        {
            Rlgl.ColorMask(false, false, false, false); // depth only
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }

        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        int renderHeight = GetRenderHeight();
        float scaleY = screenHeight > 0 ? renderHeight / (float)screenHeight : 1f;
        float scaleX = screenWidth > 0 ? GetRenderWidth() / (float)screenWidth : 1f;
        Rlgl.Viewport((int)(vx * scaleX), (int)(renderHeight - (vy + vh) * scaleY), (int)(vw * scaleX), (int)(vh * scaleY));

        float fov = view.FieldOfView is > 1f and < 179f ? view.FieldOfView : 45f;
        Rlgl.SetMatrixProjection(Raymath.MatrixPerspective(fov * (MathF.PI / 180f), vw / (double)vh, NearPlane, FarPlane));
        var forward = view.CameraTarget - view.CameraPosition;
        var up = new Vector3(0, 1, 0);
        if (forward.LengthSquared() < 1e-10f) forward = -Vector3.UnitZ;
        if (Vector3.Cross(Vector3.Normalize(forward), up).LengthSquared() < 1e-6f) up = -Vector3.UnitZ; // looking straight down or up
        Rlgl.SetMatrixModelView(Raymath.MatrixLookAt(view.CameraPosition, view.CameraPosition + forward, up));
        Rlgl.EnableDepthTest();

        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(RlQuads);
        Rlgl.TexCoord2f(0.5f, 0.5f);
        // opaque shapes are drawn without blending (a CPU renderer would read every covered pixel back to blend it
        // with nothing); a see-through one turns it on again, in the shapes' own order
        bool blending = true;
        for (int i = 0; i < shapes.Length; i++)
        {
            ref readonly var s = ref shapes[i];
            if ((s.Color.A == 255) == blending)
            {
                Rlgl.End();
                Rlgl.DrawRenderBatchActive();
                blending = !blending;
                if (blending) Rlgl.EnableColorBlend();
                else Rlgl.DisableColorBlend();
                Rlgl.Begin(RlQuads);
                Rlgl.TexCoord2f(0.5f, 0.5f);
            }
            switch (s.Kind)
            {
                case ShapeKind.Box: Box(in s); break;
                case ShapeKind.Cylinder: Cylinder(in s, s.Size.Y, _cylCos, _cylSin); break;
                case ShapeKind.Disc: Cylinder(in s, s.Size.Y > 0 ? s.Size.Y : MathF.Max(0.01f, s.Size.X * 0.02f), _discCos, _discSin); break;
                case ShapeKind.Sphere: Sphere(in s); break;
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        if (!blending) Rlgl.EnableColorBlend();

        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
        Rlgl.Viewport(0, 0, GetRenderWidth(), renderHeight);
        EndScissorMode();
    }

    /// <summary>How bright a surface facing <paramref name="n"/> is: ambient, sky from above, and the sun.</summary>
    private static float Shade(Vector3 n)
        => 0.34f + 0.16f * (0.5f + 0.5f * n.Y) + 0.6f * MathF.Max(0f, Vector3.Dot(n, s_light));

    /// <summary>
    /// A surface turned straight at the light gets a factor of about 1.09, so each channel is
    /// capped at 255 before the byte cast. Alpha is not shaded.
    /// </summary>
    private static void Tint(Rgba c, float f)
        => Rlgl.Color4ub((byte)MathF.Min(255f, c.R * f), (byte)MathF.Min(255f, c.G * f), (byte)MathF.Min(255f, c.B * f), c.A);

    private static void V(Vector3 p) => Rlgl.Vertex3f(p.X, p.Y, p.Z);

    private static void Box(in Shape3D s)
    {
        var q = s.Rotation == default ? Quaternion.Identity : s.Rotation;
        var ax = Vector3.Transform(Vector3.UnitX, q);
        var ay = Vector3.Transform(new Vector3(0, 1, 0), q);
        var az = Vector3.Transform(Vector3.UnitZ, q);
        // Half extents along the rotated axes. The absolute value keeps a negative size from
        // reversing the corner order of the faces.
        var hx = ax * (MathF.Abs(s.Size.X) * 0.5f);
        var hy = ay * (MathF.Abs(s.Size.Y) * 0.5f);
        var hz = az * (MathF.Abs(s.Size.Z) * 0.5f);
        // each face: its outward normal n and two edge directions u, v with u × v = n, so the corners run counter-clockwise
        Face(s.Position + hx, ax, hy, hz, s.Color);
        Face(s.Position - hx, -ax, hz, hy, s.Color);
        Face(s.Position + hy, ay, hz, hx, s.Color);
        Face(s.Position - hy, -ay, hx, hz, s.Color);
        Face(s.Position + hz, az, hx, hy, s.Color);
        Face(s.Position - hz, -az, hy, hx, s.Color);
    }

    /// <summary>
    /// One normal shades the whole face. The order of u and v decides the winding, so swapping them
    /// would turn the face inward for back-face culling.
    /// </summary>
    private static void Face(Vector3 center, Vector3 normal, Vector3 u, Vector3 v, Rgba color)
    {
        Tint(color, Shade(normal));
        V(center - u - v);
        V(center + u - v);
        V(center + u + v);
        V(center - u + v);
    }

    /// <summary>
    /// Size.X is the radius, not the full width as in a box, while height is the full length,
    /// centred on the position along the rotated Y axis.
    /// </summary>
    private static void Cylinder(in Shape3D s, float height, float[] cos, float[] sin)
    {
        var q = s.Rotation == default ? Quaternion.Identity : s.Rotation;
        var ax = Vector3.Transform(Vector3.UnitX, q);
        var ay = Vector3.Transform(new Vector3(0, 1, 0), q);
        var az = Vector3.Transform(Vector3.UnitZ, q);
        float r = MathF.Abs(s.Size.X);
        var top = s.Position + ay * (MathF.Abs(height) * 0.5f);
        var bottom = s.Position - ay * (MathF.Abs(height) * 0.5f);
        int n = cos.Length - 1;
        var c = s.Color;

        for (int i = 0; i < n; i++)
        {
            // The side normals point straight out from the axis and are shaded per vertex, so
            // colour blends across each quad and the side looks round.
            var n0 = ax * cos[i] + az * sin[i];
            var n1 = ax * cos[i + 1] + az * sin[i + 1];
            float f0 = Shade(n0), f1 = Shade(n1);
            Tint(c, f0); V(bottom + n0 * r);
            Tint(c, f0); V(top + n0 * r);
            Tint(c, f1); V(top + n1 * r);
            Tint(c, f1); V(bottom + n1 * r);
        }

        Tint(c, Shade(ay));
        for (int i = 0; i < n; i++)
        {
            var p0 = top + (ax * cos[i] + az * sin[i]) * r;
            var p1 = top + (ax * cos[i + 1] + az * sin[i + 1]) * r;
            // A triangle sent as a quad with its last corner doubled. Going from X towards Z runs
            // clockwise seen from above, so p1 comes before p0 here, and the bottom cap uses the
            // opposite order.
            V(top); V(p1); V(p0); V(p0);
        }
        Tint(c, Shade(-ay));
        for (int i = 0; i < n; i++)
        {
            var p0 = bottom + (ax * cos[i] + az * sin[i]) * r;
            var p1 = bottom + (ax * cos[i + 1] + az * sin[i + 1]) * r;
            V(bottom); V(p0); V(p1); V(p1);
        }
    }

    /// <summary>
    /// Size.X is the radius; rotation and the other sizes are not used.
    /// </summary>
    private void Sphere(in Shape3D s)
    {
        float r = MathF.Abs(s.Size.X);
        var c = s.Color;
        const int row = SphereSegments + 1;
        for (int j = 0; j < SphereRings; j++)
        {
            for (int i = 0; i < SphereSegments; i++)
            {
                // Corners of one patch between two rings. In the first ring b and d both lie on
                // the pole, so the quad shrinks to a triangle.
                var a = _sphere[(j + 1) * row + i];
                var b = _sphere[j * row + i];
                var d = _sphere[j * row + i + 1];
                var e = _sphere[(j + 1) * row + i + 1];
                Tint(c, Shade(a)); V(s.Position + a * r);
                Tint(c, Shade(b)); V(s.Position + b * r);
                Tint(c, Shade(d)); V(s.Position + d * r);
                Tint(c, Shade(e)); V(s.Position + e * r);
            }
        }
    }
}
