/*
 * Checks DrawListRenderer.LastCover, which takes the items of a draw list and a window size and
 * gives the index of the last item that hides all before it, or -1. Each test fills a DrawList in
 * painting order and compares that index with the place where the covering rectangle was added. An
 * index given wrongly would leave a visible part of the scene undrawn.
 */
using TwinThrottle.Desktop.Window;
using TwinThrottle.Engine.Drawing;

namespace TwinThrottle.Tests;

/// <summary>The window leaves undrawn what an opaque rectangle over the whole window covers (the game under a full-screen advertisement).</summary>
public sealed class CoveredDrawingTests
{
    /// <summary>
    /// SeeThrough has an alpha of 254, one step under 255, so a cover that is only almost opaque is
    /// told apart.
    /// </summary>
    private static readonly Rgba Opaque = new(16, 12, 38), SeeThrough = new(16, 12, 38, 254);

    public static TheoryData<string, float, float, float, float, bool, int> Covers => new()
    {
        // what is drawn last over the scene (two items), and the index drawing starts from (-1: everything)
        { "the whole window, opaque", 0, 0, 1280, 720, true, 2 },
        { "more than the window", -10, -10, 1300, 740, true, 2 },
        { "see-through", 0, 0, 1280, 720, false, -1 },
        { "a pixel short at the right", 0, 0, 1279, 720, true, -1 },
        { "a pixel short at the bottom", 0, 0, 1280, 719, true, -1 },
        { "starting a pixel in", 1, 0, 1280, 720, true, -1 },
    };

    [Theory]
    [MemberData(nameof(Covers))]
    public void Only_an_opaque_rectangle_over_the_whole_window_hides_what_came_before(string what, float x, float y, float w, float h, bool opaque, int first)
    {
        var list = new DrawList();
        list.Rect(new PixelRect(0, 0, 100, 100), new Rgba(1, 2, 3));
        list.Text("under", 10, 10, 20, Rgba.White);
        // Two items come before this one, so its index is 2, the number the covering rows expect.
        list.Rect(new PixelRect(x, y, w, h), opaque ? Opaque : SeeThrough);
        list.Text("over", 10, 10, 20, Rgba.White);
        Assert.True(DrawListRenderer.LastCover(list.Items, 1280, 720) == first, what);
    }

    [Fact]
    public void The_last_of_two_covers_is_where_drawing_starts_and_a_rounded_one_covers_nothing()
    {
        var list = new DrawList();
        list.Rect(new PixelRect(0, 0, 640, 360), Opaque);
        list.Text("under", 10, 10, 20, Rgba.White);
        list.Rect(new PixelRect(0, 0, 640, 360), Opaque);
        // This item has index 3 and fills the window, yet 2 is expected, since rounded corners let
        // the scene show.
        list.RoundedRect(new PixelRect(0, 0, 640, 360), Opaque);
        Assert.Equal(2, DrawListRenderer.LastCover(list.Items, 640, 360));
        // A window one pixel wider than the rectangles keeps a visible strip at the right, so
        // neither covers it.
        Assert.Equal(-1, DrawListRenderer.LastCover(list.Items, 641, 360));
    }

    [Fact]
    public void A_rectangle_over_the_whole_window_inside_a_clip_covers_nothing()
    {
        var list = new DrawList();
        list.Text("under", 10, 10, 20, Rgba.White);
        list.Clip(new PixelRect(100, 100, 200, 50));
        list.Rect(new PixelRect(0, 0, 1280, 720), Opaque);
        list.EndClip();
        list.Text("over", 10, 10, 20, Rgba.White);
        Assert.Equal(-1, DrawListRenderer.LastCover(list.Items, 1280, 720));
        list.Rect(new PixelRect(0, 0, 1280, 720), Opaque); // outside the clip it covers again
        // Counting back from the end keeps the check independent of how many items Clip and
        // EndClip add.
        Assert.Equal(list.ItemCount - 1, DrawListRenderer.LastCover(list.Items, 1280, 720));
    }
}
