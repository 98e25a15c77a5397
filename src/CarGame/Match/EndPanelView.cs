using TwinThrottle.CarGame.Garage;
using TwinThrottle.CarGame.Settings;
using TwinThrottle.Engine.Drawing;
using TwinThrottle.Engine.Objects;
using TwinThrottle.Engine.Ui;

namespace TwinThrottle.CarGame.Match;

/// <summary>
/// The panel behind the end buttons, on the "EndPanel" object: shown while the match is paused (titled
/// "Paused") or over (titled with the winner, with each player's figures: rounds won, pushes landed, top speed
/// and time near the edge). The buttons are its children and draw themselves on top.
/// </summary>
public sealed class EndPanelView : MatchPart
{
    private static readonly Rgba Shade = new(0, 0, 0, 140);
    private static readonly Rgba Panel = new(24, 28, 42, 240);
    private static readonly Rgba Border = new(255, 200, 60);
    private static readonly Rgba Title = new(255, 255, 255);
    private static readonly Rgba Subtitle = new(190, 196, 210);
    private static readonly Rgba Row = new(34, 40, 58);
    private static readonly Rgba Label = new(206, 210, 222);

    private const int Rows = 4;

    private static string RowName(int row) => row switch
    {
        0 => "Rounds won",
        1 => "Pushes landed",
        2 => "Top speed (km/h)",
        _ => "Time near the edge (s)",
    };

    /// <summary>The panel's size in layout units, centred on the window.</summary>
    internal static readonly UiRect Area = UiRect.Centered(0.5f, 0.5f, 0, -5, 560, 430);

    /// <summary>The panel at the match's end, with room for the figures above the end buttons.</summary>
    internal static readonly UiRect OverArea = UiRect.Centered(0.5f, 0.5f, 0, -50, 660, 500);

    /// <summary>Layout units a line of a new record takes under the end buttons, and the space over the first.</summary>
    internal const float RecordLine = 30, RecordsGap = 14;

    /// <summary>The panel at the match's end grown downwards for 0 to 4 lines of new records.</summary>
    private static readonly UiRect[] s_overAreas = MakeOverAreas();

    private static UiRect[] MakeOverAreas()
    {
        var areas = new UiRect[ArenaRecord.Kinds + 1];
        areas[0] = OverArea;
        for (int n = 1; n < areas.Length; n++)
        {
            float grow = RecordsGap + n * RecordLine;
            areas[n] = new UiRect(OverArea.AnchorX, OverArea.AnchorY, OverArea.X, OverArea.Y, OverArea.Width, OverArea.Height + grow);
        }
        return areas;
    }

    /// <summary>What the end panel says of a new record: "New record!", then the feat with its unit.</summary>
    internal const string NewRecordText = "New record!";

    private static string RecordName(RecordKind kind) => kind switch
    {
        RecordKind.FastestRound => "Fastest round won (s)",
        RecordKind.LongestPush => "Longest push (m)",
        RecordKind.HardestHit => "Hardest hit (m/s)",
        _ => "Longest in the zone (s)",
    };

    /// <summary>Its constants are made with the scene, not in the first frame that uses them (a frame of play allocates nothing).</summary>
    static EndPanelView() { }

    internal MatchDirector? Director => Parts?.Rules;
    internal MatchFigures? Figures => Parts?.Figures;
    private MatchRecords? _records;

    private protected override void OnJoin(ArenaMatch match) => _records = Object.Scene.First<MatchRecords>();

    protected override void OnDraw(DrawList draw)
    {
        var l = Engine.Layout;
        draw.Rect(l.Full, Shade);
        bool over = Director is { Over: true };
        int records = over ? NewRecords() : 0;
        var r = l.Resolve(over ? s_overAreas[records] : Area);
        draw.Rect(r, Panel);
        draw.Outline(r, Border, l.Px(3));
        if (Director is not { } d) return;
        float fit = r.Width - l.Px(40);
        draw.Text(d.PanelTitle, r.CenterX, r.Y + l.Px(over ? 20 : 28), l.Px(52), over && d.Winner is 1 or 2 ? GarageLayout.PlayerColour(d.Winner - 1) : Title, TextAlign.Center, fit);
        draw.Text(d.PanelSubtitle, r.CenterX, r.Y + l.Px(over ? 80 : 92), l.Px(28), Subtitle, TextAlign.Center, fit);
        if (over) FiguresTable(draw, l, r, d);
        if (records > 0) NewRecordLines(draw, l, r);
    }

    /// <summary>How many records the match set.</summary>
    private int NewRecords()
    {
        if (_records is not { Kept: true } kept) return 0;
        int n = 0;
        for (int k = 0; k < ArenaRecord.Kinds; k++)
            if (kept.NewRecordBy((RecordKind)k) != 0) n++;
        return n;
    }

    /// <summary>Under the end buttons: a line for each record the match set, with its figure and who set it.</summary>
    private void NewRecordLines(DrawList draw, UiLayout l, PixelRect r)
    {
        var kept = _records!;
        float text = GarageLayout.SmallText(l, 21);
        float left = r.X + l.Px(34), name = r.X + l.Px(178), c1 = r.X + r.Width * 0.64f, c2 = r.X + r.Width * 0.86f;
        float column = r.Width * 0.21f;
        float y = r.Y + l.Px(OverArea.Height + RecordsGap - 8);
        for (int k = 0; k < ArenaRecord.Kinds; k++)
        {
            var kind = (RecordKind)k;
            int by = kept.NewRecordBy(kind);
            if (by == 0) continue;
            draw.Text(NewRecordText, left, y, text, Border);
            draw.Text(RecordName(kind), name, y, text, Label, TextAlign.Left, c1 - name - column / 2);
            draw.Text(NumberTexts.Tenths(kept.NewRecordFigure(kind)), c1, y, text, Title, TextAlign.Center);
            draw.Text(kept.Outcome.Names[by - 1], c2, y, text, GarageLayout.PlayerColour(by - 1), TextAlign.Center, column);
            y += l.Px(RecordLine);
        }
    }

    private void FiguresTable(DrawList draw, UiLayout l, PixelRect r, MatchDirector d)
    {
        float text = GarageLayout.SmallText(l, 21);
        float left = r.X + l.Px(34), c1 = r.X + r.Width * 0.64f, c2 = r.X + r.Width * 0.86f;
        float y = r.Y + l.Px(128);
        float column = r.Width * 0.21f;
        draw.Text(d.NameOf(1), c1, y, text, GarageLayout.PlayerColour(0), TextAlign.Center, column);
        draw.Text(d.NameOf(2), c2, y, text, GarageLayout.PlayerColour(1), TextAlign.Center, column);
        y += l.Px(32);
        for (int row = 0; row < Rows; row++)
        {
            var band = new PixelRect(r.X + l.Px(20), y - l.Px(4), r.Width - l.Px(40), l.Px(31));
            if (row % 2 == 0) draw.Rect(band, Row);
            draw.Text(RowName(row), left, y, text, Label);
            draw.Text(Figure(d, row, 1), c1, y, text, Title, TextAlign.Center);
            draw.Text(Figure(d, row, 2), c2, y, text, Title, TextAlign.Center);
            y += l.Px(34);
        }
    }

    private string Figure(MatchDirector d, int row, int player) => row switch
    {
        0 => NumberTexts.Of(player == 1 ? d.ScoreP1 : d.ScoreP2),
        1 => NumberTexts.Of(Figures?.Pushes(player) ?? 0),
        2 => NumberTexts.Of((Figures?.TopSpeed(player) ?? 0) * 3.6f),
        _ => NumberTexts.Of(Figures?.NearEdgeSeconds(player) ?? 0),
    };
}
