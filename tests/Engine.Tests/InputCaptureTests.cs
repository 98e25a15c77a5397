/*
 * Covers input capture, where ordinary key and pad queries are blanked while raw state stays
 * readable, and the texts given to keys and pad buttons. Captures change over at EndFrame, so the
 * tests call it to step from one frame to the next.
 */
using TwinThrottle.Engine.Input;

namespace TwinThrottle.Tests;

public class InputCaptureTests
{
    [Fact]
    public void A_capture_holds_for_the_frame_after_each_ask_and_lapses_when_no_one_asks_again()
    {
        var input = new InputState();
        input.SetKey(Key.W, true);
        Assert.True(input.Down(Key.W));
        input.HoldCapture();
        Assert.False(input.Capturing); // from the next frame on
        // Turns the ask into a capture for the coming frame. No further ask follows, so the second
        // EndFrame releases it, and W, held down throughout, reads as down again.
        input.EndFrame();
        Assert.True(input.Capturing);
        Assert.False(input.Down(Key.W));
        Assert.False(input.KeysFree);
        Assert.True(input.RawDown(Key.W));
        input.Pad(0).Connected = true;
        Assert.False(input.GamePad(0).Connected);
        input.EndFrame();
        Assert.False(input.Capturing);
        Assert.True(input.Down(Key.W));
        Assert.True(input.GamePad(0).Connected);
    }

    [Theory]
    [InlineData(Key.ONE, "1")]
    [InlineData(Key.MINUS, "-")]
    [InlineData(Key.ESCAPE, "ESC")]
    [InlineData(Key.RIGHT_SHIFT, "RIGHT SHIFT")]
    [InlineData(Key.F3, "F3")]
    public void Keys_are_labelled_as_printed_on_them(Key key, string label) => Assert.Equal(label, KeyNames.Label(key));

    [Theory]
    [InlineData(PadButton.FaceDown, "A", "A")]
    [InlineData(PadButton.FaceRight, "B", "B")]
    [InlineData(PadButton.DpadLeft, "DPAD_LEFT", "D-PAD ←")]
    [InlineData(PadButton.LeftShoulder, "LB", "LB")]
    [InlineData(PadButton.Start, "START", "START")]
    public void Pad_buttons_have_a_name_for_the_file_and_a_label_for_the_screen(PadButton button, string name, string label)
    {
        Assert.Equal(name, PadNames.Name(button));
        Assert.Equal(label, PadNames.Label(button));
        Assert.True(PadNames.TryParse(name, out var back));
        Assert.Equal(button, back);
        // Parsing must refuse a near miss such as "ax" or "lbx" instead of accepting a known
        // beginning.
        Assert.False(PadNames.TryParse(name.ToLowerInvariant() + "x", out _));
    }
}
