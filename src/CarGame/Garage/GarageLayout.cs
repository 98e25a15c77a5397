using TwinThrottle.Engine.Drawing;
using TwinThrottle.Engine.Ui;

namespace TwinThrottle.CarGame.Garage;

/// <summary>
/// Where the garage's parts sit, in layout units of the 1280×720 reference, all anchored to the window's centre so
/// the whole screen scales with the window's smaller ratio and stays inside it from 800×600 to 4K.
/// Row 0 is the first player (left panel), row 1 the second (right panel).
/// </summary>
internal static class GarageLayout
{
    public static readonly Rgba Background = new(18, 20, 27);
    public static readonly Rgba PanelFill = new(30, 34, 44);
    public static readonly Rgba Ink = new(232, 234, 240);
    public static readonly Rgba Muted = new(150, 156, 170);
    public static readonly Rgba Gold = new(255, 196, 60);

    /// <summary>Each player's colour: panel edge, bars, turntable ring and button.</summary>
    public static Rgba PlayerColour(int row) => PlayerColours.Of(row);

    /// <summary>Left edge of a player's panel.</summary>
    public static float PanelLeft(int row) => row == 0 ? -630 : 130;

    public const float PanelTop = -300, PanelWidth = 500, PanelHeight = 560;

    public static UiRect Panel(int row) => new(0.5f, 0.5f, PanelLeft(row), PanelTop, PanelWidth, PanelHeight);

    /// <summary>The 3D view with the turntable.</summary>
    public static UiRect View(int row) => new(0.5f, 0.5f, PanelLeft(row) + 10, -258, PanelWidth - 20, 278);

    public const float HeaderY = -292, HeaderSize = 26;

    /// <summary>The player's name in the header, a button that opens it for typing (clear of the device line).</summary>
    public static UiRect NameButton(int row) => new(0.5f, 0.5f, PanelLeft(row) + 8, -298, 150, 36);

    /// <summary>The name being typed: a field over the header's left part and the device line.</summary>
    public static UiRect NameField(int row) => new(0.5f, 0.5f, PanelLeft(row) + 8, -298, 360, 36);

    /// <summary>The line under the name being typed, saying how to keep it.</summary>
    public const float NameHintY = -252, NameHintSize = 18;

    // the records panel: the tally on the left, the arenas' records on the right, Close at the bottom
    public static readonly UiRect RecordsDialog = UiRect.Centered(0.5f, 0.5f, 0, 0, 1160, 640);
    public static readonly UiRect RecordsClose = UiRect.Centered(0.5f, 0.5f, 0, 266, 220, 52);

    /// <summary>The device that drives the player, in the middle of the panel's header.</summary>
    public const float DeviceY = -287, DeviceSize = 18;

    /// <summary>The notice when the player's pad connects or disconnects, over the top of the view.</summary>
    public static UiRect Notice(int row) => UiRect.Centered(0.5f, 0.5f, PanelLeft(row) + PanelWidth / 2, -228, 300, 36);

    public const float NoticeSize = 19;
    public const float NameY = 28, NameSize = 32;
    public const float BarsY = 70, BarStep = 23, BarTextSize = 18, BarLeft = 150, BarWidth = 210, BarHeight = 13;

    /// <summary>The player's one stepping button (low enough that its key badge clears the last bar's figure).</summary>
    public static UiRect StepButton(int row) => UiRect.Centered(0.5f, 0.5f, PanelLeft(row) + PanelWidth / 2, 199, 280, 48);

    public const float HintY = 233, HintSize = 18;

    /// <summary>The widest a line across a player's panel may be (the hint, the car's name), layout units.</summary>
    public const float PanelTextWidth = PanelWidth - 28;

    /// <summary>The widest the device line in a panel's header may be, between the heading and the car's number.</summary>
    public const float DeviceWidth = 230;

    public const float TitleY = -356, TitleSize = 44;

    // the arena choice, between the two panels
    public static readonly UiRect ArenaStrip = new(0.5f, 0.5f, -120, PanelTop, 240, PanelHeight);
    public static readonly UiRect ArenaView = new(0.5f, 0.5f, -110, -258, 220, 190);
    public const float ArenaNameY = -52, ArenaNameSize = 24, ArenaBlurbY = -18, ArenaBlurbSize = 18, ArenaCountY = 8, ArenaHintY = 104;
    /// <summary>The widest a line in the arena strip may be, layout units.</summary>
    public const float ArenaTextWidth = 224;
    public static readonly UiRect ArenaPrev = new(0.5f, 0.5f, -110, 44, 106, 48);
    public static readonly UiRect ArenaNext = new(0.5f, 0.5f, 4, 44, 106, 48);

    // the way to play and the match's length, under the arena in its strip: each a line over its two buttons, which
    // stand either side of a word saying what they step
    public static readonly UiRect ModePrev = new(0.5f, 0.5f, -110, 158, 44, 34);
    public static readonly UiRect ModeNext = new(0.5f, 0.5f, 66, 158, 44, 34);
    public static readonly UiRect RoundsPrev = new(0.5f, 0.5f, -110, 221, 44, 34);
    public static readonly UiRect RoundsNext = new(0.5f, 0.5f, 66, 221, 44, 34);
    public const float ModeNameY = 133, ModeNameSize = 20, ModeWordY = 164, LengthY = 196, LengthWordY = 227, ModeWordSize = 18;

    // the row of buttons under the panels, centred under them: Play, the CPU driver, Settings, Quit, then Host and
    // Join for network play (Leave in their place)
    private const float RowY = 282, RowHeight = 52, ButtonGap = 16, NetGap = 10;
    private const float PlayWidth = 200, CpuWidth = 250, SettingsWidth = 170, RecordsWidth = 150, QuitWidth = 140, NetWidth = 100;

    /// <summary>The bottom row's width from Play's left edge to Join's right edge, layout units.</summary>
    public const float RowWidth = PlayWidth + CpuWidth + SettingsWidth + RecordsWidth + QuitWidth + 2 * NetWidth + 5 * ButtonGap + NetGap;

    private const float PlayLeft = -RowWidth / 2, CpuLeft = PlayLeft + PlayWidth + ButtonGap, SettingsLeft = CpuLeft + CpuWidth + ButtonGap,
        RecordsLeft = SettingsLeft + SettingsWidth + ButtonGap, QuitLeft = RecordsLeft + RecordsWidth + ButtonGap,
        HostLeft = QuitLeft + QuitWidth + ButtonGap, JoinLeft = HostLeft + NetWidth + NetGap;

    public static readonly UiRect Play = new(0.5f, 0.5f, PlayLeft, RowY, PlayWidth, RowHeight);
    public static readonly UiRect CpuToggle = new(0.5f, 0.5f, CpuLeft, RowY, CpuWidth, RowHeight);
    public static readonly UiRect Settings = new(0.5f, 0.5f, SettingsLeft, RowY, SettingsWidth, RowHeight);
    public static readonly UiRect Records = new(0.5f, 0.5f, RecordsLeft, RowY, RecordsWidth, RowHeight);
    public static readonly UiRect Quit = new(0.5f, 0.5f, QuitLeft, RowY, QuitWidth, RowHeight);
    public static readonly UiRect Host = new(0.5f, 0.5f, HostLeft, RowY, NetWidth, RowHeight);
    public static readonly UiRect Join = new(0.5f, 0.5f, JoinLeft, RowY, NetWidth, RowHeight);
    public static readonly UiRect Leave = new(0.5f, 0.5f, HostLeft, RowY, 2 * NetWidth + NetGap, RowHeight);

    // network play: the entry for joining
    // the entry for joining: its title and fields, and under them the games found on the local network
    public static readonly UiRect JoinEntry = UiRect.Centered(0.5f, 0.5f, 0, 55, 640, 400);

    // the settings panel: the general settings on the left, each player's keys on the right, each a column of rows
    // stacked from the top (GarageSettings.Build), Close at the bottom in the middle
    public static readonly UiRect Dialog = UiRect.Centered(0.5f, 0.5f, 0, 0, 1160, 640);
    public const float DialogTitleY = -306, DialogTitleSize = 34, VolumeTextSize = 26;
    public const float GeneralLeft = -550, GeneralWidth = 420, GeneralTop = -234, RowGap = 10;
    public const float VolumeRowHeight = 52, VolumeButtonWidth = 90, SwitchHeight = 48;

    /// <summary>The general settings' column: the volume's row, then a row per setting, then the lines under them.</summary>
    public static UiStack GeneralColumn() => new(0.5f, 0.5f, GeneralLeft, GeneralTop, GeneralWidth, RowGap);

    /// <summary>The line that says no sound device was found, under the general settings' rows, and the space under it.</summary>
    public const float NoSoundSize = 16, NoSoundGap = 4;

    /// <summary>Which pad drives which player: a heading and two lines under the general settings, kept left of the Close button.</summary>
    public const float PadsTextSize = 20, PadsLineGap = 8, PadsLineWidth = GeneralWidth;

    public static readonly UiRect Close = UiRect.Centered(0.5f, 0.5f, 0, 266, 220, 52);

    // the keys table: its heading, then one row per action, a button per player showing the key and the pad button in force
    public const float KeysLabelX = -80, KeysColumnLeft = 60, KeysColumnWidth = 230, KeysColumnGap = 14;
    public const float KeysHeaderY = -270, KeysHeaderGap = 14, KeysRowHeight = 46, KeysTextSize = 20;

    /// <summary>How far an action's name stands below its row's top.</summary>
    public const float KeysLabelDrop = 12;

    /// <summary>The space over Reset keys, beyond a row's, and the space under it before the line under the table.</summary>
    public const float ResetKeysGap = 6, KeysMessageGap = 18;

    /// <summary>The line under the keys table: what a rebinding waits for, or what became of it.</summary>
    public const float KeysMessageSize = 20, KeysMessageWidth = 600;

    /// <summary>The keys table's column: both players' buttons side by side in each row.</summary>
    public static UiStack KeysColumn() => new(0.5f, 0.5f, KeysColumnLeft, KeysHeaderY, KeysColumnWidth * 2 + KeysColumnGap, RowGap);

    // the question Escape asks in the garage
    public static readonly UiRect Question = UiRect.Centered(0.5f, 0.5f, 0, 0, 520, 240);
    public const float QuestionTitleY = -80, QuestionTitleSize = 34;
    public static readonly UiRect QuitConfirm = UiRect.Centered(0.5f, 0.5f, -120, 40, 200, 56);
    public static readonly UiRect QuitCancel = UiRect.Centered(0.5f, 0.5f, 120, 40, 200, 56);

    /// <summary>
    /// The pixel size of a small text (stats, hints): the layout's size, grown by up to a quarter in small windows so it
    /// stays about 13 pixels or more at 800×600 (big texts simply follow the layout).
    /// </summary>
    public static float SmallText(UiLayout layout, float size) => layout.Px(size) * Math.Clamp(0.75f / layout.Scale, 1f, 1.25f);

    /// <summary>A point given in layout units from the window's centre, in pixels.</summary>
    public static (float X, float Y) Point(UiLayout layout, float x, float y)
        => (layout.Width * 0.5f + x * layout.Scale, layout.Height * 0.5f + y * layout.Scale);
}
