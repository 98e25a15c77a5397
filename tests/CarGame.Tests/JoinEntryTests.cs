using TwinThrottle.CarGame;
using TwinThrottle.CarGame.Garage;
using TwinThrottle.Engine.Drawing;
using TwinThrottle.Engine.Input;

namespace TwinThrottle.Tests;

/// <summary>
/// The join entry's fields, as the frame's description draws them: a text stays inside its field (clipped to it,
/// never past the field or the entry's edge), and the focused field shows the end of a long text, where the caret is.
/// </summary>
public sealed class JoinEntryTests
{
    private const string LongAddress = "twin-throttle-host.living-room.example.home.arpa:9050"; // longer than the field
    private const string ShortAddress = "10.0.0.7:9050";

    /// <summary>Measures as a font does, each character its own width: digits wide, dots narrow.</summary>
    private sealed class ProportionalFont : ITextMeasure
    {
        public float Width(string text, float size)
            => text.Sum(c => c is '.' or ':' or '-' ? 0.3f : char.IsAsciiDigit(c) ? 0.64f : c == '_' ? 0.5f : 0.58f) * size;
    }

    private static GarageTestRun OpenEntry(int width, int height, bool proportional)
    {
        var run = new GarageTestRun();
        if (proportional) run.Engine.Draw.Measure = new ProportionalFont();
        run.Engine.Layout.Resize(width, height);
        run.Frames(1);
        Assert.True(run.Press(ButtonNames.Join));
        Assert.True(run.Scene.First<NetGaragePanel>()!.EntryOpen);
        // the entry offers the address last joined in this process: start from an empty field
        for (int i = 0; i < NetGaragePanel.MaxAddressLength; i++) Tap(run, Key.BACKSPACE);
        return run;
    }

    private static void Type(GarageTestRun run, string text)
    {
        foreach (char c in text) run.Engine.Input.Type(c);
        run.Frames(1);
    }

    private static void Tap(GarageTestRun run, Key key)
    {
        run.Engine.Input.SetKey(key, true);
        run.Frames(1);
        run.Engine.Input.SetKey(key, false);
        run.Frames(1);
    }

    /// <summary>The text that starts with <paramref name="start"/>, with the clip it is drawn in (the items around it).</summary>
    private static (DrawItem Text, PixelRect Clip) Drawn(GarageTestRun run, string start)
    {
        var items = run.Engine.Draw.Items.ToArray();
        int i = Array.FindIndex(items, it => it.Kind == ItemKind.Text && it.Text!.StartsWith(start, StringComparison.Ordinal));
        Assert.True(i > 0, $"no text starting '{start}' is drawn");
        Assert.Equal(ItemKind.ClipBegin, items[i - 1].Kind);
        Assert.Equal(ItemKind.ClipEnd, items[i + 1].Kind);
        Assert.Equal(0, items[i + 1].State); // back to no clip at all
        return (items[i], items[i - 1].Rect);
    }

    private static bool Inside(PixelRect inner, PixelRect outer)
        => inner.X >= outer.X - 0.01f && inner.Y >= outer.Y - 0.01f
           && inner.X + inner.Width <= outer.X + outer.Width + 0.01f && inner.Y + inner.Height <= outer.Y + outer.Height + 0.01f;

    [Theory]
    [InlineData(1280, 720, false)]
    [InlineData(1280, 720, true)]
    [InlineData(800, 600, true)]
    [InlineData(2560, 1440, false)]
    public void A_long_address_is_clipped_to_its_field_and_shows_its_end_where_the_caret_is(int width, int height, bool proportional)
    {
        var run = OpenEntry(width, height, proportional);
        var layout = run.Engine.Layout;
        var draw = run.Engine.Draw;
        Type(run, LongAddress);

        var (text, clip) = Drawn(run, LongAddress[..8]);
        Assert.Equal(LongAddress + "_", text.Text);
        var field = layout.Resolve(NetGaragePanel.FieldBox(-50));
        var entry = layout.Resolve(GarageLayout.JoinEntry);
        Assert.Equal(NetGaragePanel.TextRoom(layout, field), clip);
        Assert.True(Inside(clip, field) && Inside(field, entry), $"the text's room {clip} lies in the field {field}, in the entry {entry}");
        // the end, the caret with it, ends at the room's right edge; the start is scrolled out past its left one
        float end = text.Rect.X + draw.TextWidth(text.Text!, text.Size);
        Assert.Equal(clip.X + clip.Width, end, 0.01f);
        Assert.True(text.Rect.X < clip.X, "the start of a long address is scrolled out of the field");

        // backspaces bring the end back, still at the right edge, until it all fits and it starts at the left again
        for (int i = 0; i < LongAddress.Length - ShortAddress.Length; i++) Tap(run, Key.BACKSPACE);
        Type(run, ""); // one more frame drawn
        (text, clip) = Drawn(run, LongAddress[..4]);
        Assert.Equal(LongAddress[..ShortAddress.Length] + "_", text.Text);
        Assert.Equal(clip.X, text.Rect.X, 0.01f);
    }

    [Fact]
    public void A_short_address_starts_at_the_fields_left_and_a_long_one_shows_its_start_once_the_code_has_the_caret()
    {
        var run = OpenEntry(1280, 720, proportional: true);
        Type(run, ShortAddress);
        var (text, clip) = Drawn(run, ShortAddress);
        Assert.Equal(ShortAddress + "_", text.Text);
        Assert.Equal(clip.X, text.Rect.X, 0.01f);

        Type(run, LongAddress[ShortAddress.Length..]);
        Tap(run, Key.TAB);
        (text, clip) = Drawn(run, ShortAddress);
        Assert.Equal(ShortAddress + LongAddress[ShortAddress.Length..], text.Text); // no caret: the code field has it
        Assert.Equal(clip.X, text.Rect.X, 0.01f);
        Type(run, "k7qh2m");
        (text, _) = Drawn(run, "k7qh2m");
        Assert.Equal("k7qh2m_", text.Text);
    }
}
