/*
 * Checks the clip stack and text widths of DrawList by reading back the items it recorded, with
 * nothing shown on a screen. Each test fills a fresh list, then compares the kinds, rectangles and
 * State values of its items. FixedFont gives widths that are easy to reckon by hand.
 */
using TwinThrottle.Engine.Drawing;

namespace TwinThrottle.Tests;

/// <summary>A frame's description clips what it draws to rectangles, nested, and says how wide a text is drawn.</summary>
public sealed class DrawListClipTests
{
    private sealed class FixedFont : ITextMeasure
    {
        public float Width(string text, float size) => text.Length * 10f + size;
    }

    [Fact]
    public void Clips_nest_by_their_overlap_and_each_end_goes_back_to_the_clip_outside_it()
    {
        var list = new DrawList();
        list.Clip(new PixelRect(0, 0, 100, 100));
        // Reaches to 150 by 180, past the outer clip, so only x 50 to 100 and y 80 to 100 remain:
        // 50 wide and 20 high.
        list.Clip(new PixelRect(50, 80, 100, 100));
        list.Text("inner", 60, 85, 10, Rgba.White);
        list.EndClip();
        list.EndClip();
        list.EndClip(); // one too many: nothing is open, nothing is drawn
        var items = list.Items.ToArray();
        Assert.Equal(new[] { ItemKind.ClipBegin, ItemKind.ClipBegin, ItemKind.Text, ItemKind.ClipEnd, ItemKind.ClipEnd }, items.Select(i => i.Kind));
        Assert.Equal(new PixelRect(0, 0, 100, 100), items[0].Rect);
        Assert.Equal(new PixelRect(50, 80, 50, 20), items[1].Rect);
        // State is 1 while an outer clip is still in force, with Rect giving that clip back; 0
        // means none is left.
        Assert.Equal((1, new PixelRect(0, 0, 100, 100)), (items[3].State, items[3].Rect));
        Assert.Equal(0, items[4].State);
        Assert.False(list.Clipping);
    }

    [Fact]
    public void Clips_that_do_not_overlap_leave_nothing_and_a_new_frame_starts_with_none_open()
    {
        var list = new DrawList();
        list.Clip(new PixelRect(0, 0, 10, 10));
        list.Clip(new PixelRect(20, 20, 10, 10));
        Assert.Equal(0, list.Items[1].Rect.Width * list.Items[1].Rect.Height);
        list.Clear();
        Assert.False(list.Clipping);
        list.EndClip();
        Assert.Equal(0, list.ItemCount);
    }

    [Fact]
    public void A_texts_width_comes_from_the_font_when_one_is_set_and_is_estimated_without()
    {
        var list = new DrawList();
        Assert.Equal(5 * 20 * DrawList.EstimatedAdvance, list.TextWidth("hello", 20), 0.001f);
        list.Measure = new FixedFont();
        // 5 letters × 10 + size 20 = 70.
        Assert.Equal(70f, list.TextWidth("hello", 20));
    }
}
