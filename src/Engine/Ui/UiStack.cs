namespace TwinThrottle.Engine.Ui;

/// <summary>
/// A panel's column of rows, laid out top to bottom in layout units: each row asks for its height and gets the place
/// under the one before, a gap apart, so a row put in moves every row below it. Rows are buttons' rectangles
/// (<see cref="Row"/>) or lines drawn by a component (<see cref="Line"/>), which keeps the top it is given.
/// </summary>
public sealed class UiStack
{
    private readonly float _anchorX, _anchorY;

    /// <param name="anchorX">the window's point the column hangs from, 0..1 across</param>
    /// <param name="anchorY">the window's point the column hangs from, 0..1 down</param>
    /// <param name="left">the column's left edge from the anchor</param>
    /// <param name="top">the first row's top from the anchor</param>
    /// <param name="width">the rows' width</param>
    /// <param name="gap">the space under a row, unless the row asks for another</param>
    public UiStack(float anchorX, float anchorY, float left, float top, float width, float gap)
    {
        _anchorX = anchorX;
        _anchorY = anchorY;
        Left = left;
        Top = top;
        Width = width;
        Gap = gap;
    }

    public float Left { get; }
    public float Width { get; }
    public float Gap { get; }

    /// <summary>Where the next row's top is.</summary>
    public float Top { get; private set; }

    /// <summary>The next row, as wide as the column; the one after starts <paramref name="gapAfter"/> (else the column's gap) below it.</summary>
    public UiRect Row(float height, float? gapAfter = null)
    {
        var rect = new UiRect(_anchorX, _anchorY, Left, Top, Width, height);
        Top += height + (gapAfter ?? Gap);
        return rect;
    }

    /// <summary>Room for a line drawn in the column (a heading, a note): its top; the next row starts under it as under a row.</summary>
    public float Line(float height, float? gapAfter = null) => Row(height, gapAfter).Y;

    /// <summary>More space before the next row.</summary>
    public void Skip(float units) => Top += units;

    /// <summary>A part of a row: <paramref name="width"/> wide, <paramref name="from"/> right of the row's left edge.</summary>
    public static UiRect Part(UiRect row, float from, float width) => row with { X = row.X + from, Width = width };

    /// <summary>Where a text of <paramref name="size"/> starts so that it stands in the middle of the row's height.</summary>
    public static float TextTop(UiRect row, float size) => row.Y + (row.Height - size) / 2;
}
