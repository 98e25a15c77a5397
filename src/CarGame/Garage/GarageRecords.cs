using System.Globalization;
using TwinThrottle.CarGame.Arenas;
using TwinThrottle.CarGame.Settings;
using TwinThrottle.Engine.Audio;
using TwinThrottle.Engine.Drawing;
using TwinThrottle.Engine.Objects;
using TwinThrottle.Engine.Ui;

namespace TwinThrottle.CarGame.Garage;

/// <summary>
/// The garage's records panel (Records; Close or ESCAPE closes it): the running tally between the names, a row for each
/// pair and way to play, the most recently played first (matches and rounds each has won), and under it every arena's
/// records (the fastest round won, the longest push, the hardest hit, the longest stay in King of the Hill's zone), each
/// with the name of who set it. Opening it hides the garage's own controls, as the settings panel does. Its lines are
/// made when it opens and again only when the records change.
/// </summary>
public sealed class GarageRecords : Component
{
    internal const string Heading = "Records";
    internal const string TallyHeading = "The tally";
    internal const string ArenasHeading = "Arena records";
    internal const string NoTally = "No match played to its end yet: the tally starts with the first.";
    internal const string NoRecord = "-";

    /// <summary>The tally's rows the panel shows at most (the most recently played).</summary>
    internal const int ShownTallies = 6;

    private static readonly Rgba Dim = new(8, 10, 14, 190);
    private static readonly Rgba Band = new(38, 43, 56);
    private static readonly string[] s_tallyColumns = { "Players", "Way to play", "Matches", "Rounds" };
    private static readonly string[] s_featColumns = { "Fastest round won", "Longest push", "Hardest hit", "Longest in the zone" };
    private static readonly string[] s_units = { " s", " m", " m/s", " s" };
    private static readonly float[] s_tallyX = { -540, -120, 210, 420 };
    private static readonly float[] s_featX = { -240, 0, 220, 440 };

    private readonly List<string[]> _tally = new();
    private readonly List<(string Arena, string[] Figures, string?[] By)> _arenas = new();
    private int _madeAt = -1;

    /// <summary>The garage's controls, hidden while the panel is open.</summary>
    internal SceneObject? Controls { get; set; }

    /// <summary>Played when the panel opens or closes, when set.</summary>
    internal SoundSource? ClickSounds { get; set; }

    /// <summary>The tally's lines as shown: names, way to play, matches, rounds.</summary>
    internal IReadOnlyList<string[]> TallyLines
    {
        get
        {
            Make();
            return _tally;
        }
    }

    /// <summary>Each arena's line as shown: its name, each feat's figure ("-" for none) and who set it.</summary>
    internal IReadOnlyList<(string Arena, string[] Figures, string?[] By)> ArenaLines
    {
        get
        {
            Make();
            return _arenas;
        }
    }

    /// <summary>Button action (Records): open the panel over the garage.</summary>
    public void Show()
    {
        Click();
        if (Controls != null) Controls.SetActive(false);
        Object.SetActive(true);
        Make();
    }

    /// <summary>Button action (RecordsClose): close the panel and give the garage its controls back.</summary>
    public void Close()
    {
        Click();
        Object.SetActive(false);
        if (Controls != null) Controls.SetActive(true);
    }

    /// <summary>The lines from the book, made again only when it changed.</summary>
    private void Make()
    {
        var book = RecordBook.Of(Engine);
        if (book.Revision == _madeAt && _madeAt >= 0) return;
        _madeAt = book.Revision;
        _tally.Clear();
        for (int i = 0; i < book.Tally.Count && i < ShownTallies; i++)
        {
            var row = book.Tally[i];
            _tally.Add([
                $"{row.Names[0]} vs {row.Names[1]}",
                MatchModes.Of(row.Mode).Label,
                $"{row.Matches[0]} : {row.Matches[1]}",
                $"{row.Rounds[0]} : {row.Rounds[1]}",
            ]);
        }
        _arenas.Clear();
        foreach (var arena in book.Arenas)
        {
            var figures = new string[ArenaRecord.Kinds];
            var by = new string?[ArenaRecord.Kinds];
            for (int k = 0; k < ArenaRecord.Kinds; k++)
            {
                var kind = (RecordKind)k;
                figures[k] = arena.Best(kind) is float best ? best.ToString("0.0", CultureInfo.InvariantCulture) + s_units[k] : NoRecord;
                by[k] = arena.By(kind);
            }
            int index = ArenaList.IndexOf(arena.Arena);
            _arenas.Add((index >= 0 ? ArenaList.All[index].Name : arena.Arena, figures, by));
        }
    }

    protected override void OnDraw(DrawList draw)
    {
        Make();
        var layout = Engine.Layout;
        draw.Rect(layout.Full, Dim);
        var box = layout.Resolve(GarageLayout.RecordsDialog);
        draw.RoundedRect(box, GarageLayout.PanelFill, 0.06f);
        draw.Outline(box, GarageLayout.Gold, layout.Px(2));
        var (tx, ty) = GarageLayout.Point(layout, 0, GarageLayout.DialogTitleY);
        draw.Text(Heading, tx, ty, layout.Px(GarageLayout.DialogTitleSize), GarageLayout.Gold, TextAlign.Center);

        float text = GarageLayout.SmallText(layout, 20);
        float heading = layout.Px(24);
        Say(draw, TallyHeading, -540, -252, heading, GarageLayout.Gold);
        for (int c = 0; c < s_tallyColumns.Length; c++) Say(draw, s_tallyColumns[c], s_tallyX[c], -220, text, GarageLayout.Muted, c >= 2);
        if (_tally.Count == 0) Say(draw, NoTally, -540, -190, text, GarageLayout.Ink);
        for (int i = 0; i < _tally.Count; i++)
        {
            float y = -190 + 27 * i;
            if (i % 2 == 0) draw.Rect(layout.Resolve(new UiRect(0.5f, 0.5f, -552, y - 3, 1104, 27)), Band);
            var line = _tally[i];
            for (int c = 0; c < line.Length; c++) Say(draw, line[c], s_tallyX[c], y, text, c == 0 ? GarageLayout.Ink : GarageLayout.Ink, c >= 2, c == 0 ? 400 : 0);
        }

        Say(draw, ArenasHeading, -540, -22, heading, GarageLayout.Gold);
        for (int c = 0; c < s_featColumns.Length; c++) Say(draw, s_featColumns[c], s_featX[c], 8, text, GarageLayout.Muted, centred: true, width: 210);
        for (int i = 0; i < _arenas.Count; i++)
        {
            float y = 36 + 48 * i;
            if (i % 2 == 0) draw.Rect(layout.Resolve(new UiRect(0.5f, 0.5f, -552, y - 4, 1104, 48)), Band);
            var (name, figures, by) = _arenas[i];
            Say(draw, name, -540, y + 8, text, GarageLayout.Ink, width: 170);
            for (int k = 0; k < figures.Length; k++)
            {
                // a figure with its holder under it takes the band's upper line; one alone sits level with the arena's name
                Say(draw, figures[k], s_featX[k], by[k] is null ? y + 8 : y, text, GarageLayout.Ink, centred: true);
                if (by[k] is { } holder) Say(draw, holder, s_featX[k], y + 21, GarageLayout.SmallText(layout, 16), GarageLayout.Muted, centred: true, width: 200);
            }
        }
    }

    /// <summary>A text at a point in layout units from the window's centre.</summary>
    private void Say(DrawList draw, string text, float x, float y, float size, Rgba colour, bool centred = false, float width = 0)
    {
        var layout = Engine.Layout;
        var (px, py) = GarageLayout.Point(layout, x, y);
        draw.Text(text, px, py, size, colour, centred ? TextAlign.Center : TextAlign.Left, width > 0 ? layout.Px(width) : 0);
    }

    private void Click()
    {
        if (Exists(ClickSounds)) ClickSounds.Play();
    }
}
