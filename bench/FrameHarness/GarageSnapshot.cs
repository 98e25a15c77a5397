using TwinThrottle.CarGame;
using TwinThrottle.CarGame.Boot;
using TwinThrottle.Engine.Drawing;
using TwinThrottle.Engine.Time;

namespace TwinThrottle.FrameHarness;

/// <summary>
/// One garage frame's drawing description (its rectangles, texts, buttons, the two 3D views and their shapes),
/// taken headless at the window's size and saved in a small binary file, so the bare loop can draw the very same
/// primitives without loading any of the game.
/// </summary>
public static class GarageSnapshot
{
    /// <summary>Build the garage headless at <paramref name="width"/>×<paramref name="height"/> and save its second frame's description.</summary>
    public static void Save(string path, int width, int height)
    {
        var clock = new ManualClock();
        var boot = GameBoot.Create(clock);
        var engine = boot.Engine;
        engine.Layout.Resize(width, height);
        engine.Start(GameScenes.Garage);
        engine.RunFrame();
        clock.AdvanceFrame();
        engine.RunFrame();
        Write(path, engine.Draw, width, height);
    }

    private static void Write(string path, DrawList list, int width, int height)
    {
        using var w = new BinaryWriter(File.Create(path));
        w.Write(width);
        w.Write(height);
        Colour(w, list.Background);
        w.Write(list.ItemCount);
        foreach (ref readonly var it in list.Items)
        {
            w.Write((int)it.Kind);
            w.Write(it.Rect.X); w.Write(it.Rect.Y); w.Write(it.Rect.Width); w.Write(it.Rect.Height);
            Colour(w, it.Color);
            Colour(w, it.Color2);
            w.Write(it.Text ?? "");
            w.Write(it.Size);
            w.Write((int)it.Align);
            w.Write(it.ViewIndex);
            w.Write(it.State);
            w.Write(it.Badge ?? "");
        }
        w.Write(list.ViewCount);
        foreach (ref readonly var v in list.Views)
        {
            w.Write(v.Viewport.X); w.Write(v.Viewport.Y); w.Write(v.Viewport.Width); w.Write(v.Viewport.Height);
            w.Write(v.CameraPosition.X); w.Write(v.CameraPosition.Y); w.Write(v.CameraPosition.Z);
            w.Write(v.CameraTarget.X); w.Write(v.CameraTarget.Y); w.Write(v.CameraTarget.Z);
            w.Write(v.FieldOfView);
            Colour(w, v.Background);
            w.Write(v.ClearBackground);
            var shapes = list.Shapes.Slice(v.FirstShape, v.ShapeCount);
            w.Write(shapes.Length);
            foreach (ref readonly var s in shapes)
            {
                w.Write((int)s.Kind);
                w.Write(s.Position.X); w.Write(s.Position.Y); w.Write(s.Position.Z);
                var q = s.Rotation == default ? System.Numerics.Quaternion.Identity : s.Rotation;
                w.Write(q.X); w.Write(q.Y); w.Write(q.Z); w.Write(q.W);
                w.Write(s.Size.X); w.Write(s.Size.Y); w.Write(s.Size.Z);
                Colour(w, s.Color);
            }
        }
    }

    private static void Colour(BinaryWriter w, Rgba c)
    {
        w.Write(c.R); w.Write(c.G); w.Write(c.B); w.Write(c.A);
    }
}
