/*
 * Checks the layout arithmetic of UiStack: where each row or line lands as the top moves down, and
 * how a row is split and its text centred.
 */
using TwinThrottle.Engine.Ui;

namespace TwinThrottle.Tests;

public class UiStackTests
{
    [Fact]
    public void Each_row_stands_under_the_one_before_a_gap_apart_so_a_row_put_in_moves_the_rest()
    {
        var stack = new UiStack(0.5f, 0.5f, -100, -50, 200, 10);
        Assert.Equal(new UiRect(0.5f, 0.5f, -100, -50, 200, 40), stack.Row(40));
        Assert.Equal(0, stack.Line(20, gapAfter: 4));
        stack.Skip(6);
        // The line stood at -50 + 40 + 10 = 0; 20 + 4 + 6 more gives 30.
        Assert.Equal(new UiRect(0.5f, 0.5f, -100, 30, 200, 30), stack.Row(30));
        Assert.Equal(70, stack.Top);

        var longer = new UiStack(0.5f, 0.5f, -100, -50, 200, 10);
        longer.Row(40);
        longer.Row(48); // one row more
        // -50 + 40 + 10 + 48 + 10 = 58.
        Assert.Equal(58, longer.Line(20, gapAfter: 4));
    }

    [Fact]
    public void A_part_of_a_row_keeps_its_height_and_a_text_stands_in_its_middle()
    {
        var row = new UiRect(0.5f, 0.5f, -100, 20, 200, 52);
        Assert.Equal(new UiRect(0.5f, 0.5f, 10, 20, 90, 52), UiStack.Part(row, 110, 90));
        // 20 + (52 - 26) / 2 = 33.
        Assert.Equal(33, UiStack.TextTop(row, 26));
    }
}
