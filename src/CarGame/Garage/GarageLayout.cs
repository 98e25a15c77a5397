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

    // the row of buttons under the panels, centred under them: Play, the CPU driver, Settings, Quit, then Host and
    // Join for network play (Leave in their place)
    private const float RowY = 282, RowHeight = 52, RowGap = 16, NetGap = 10;
    private const float PlayWidth = 200, CpuWidth = 250, SettingsWidth = 170, QuitWidth = 140, NetWidth = 100;

    /// <summary>The bottom row's width from Play's left edge to Join's right edge, layout units.</summary>
    public const float RowWidth = PlayWidth + CpuWidth + SettingsWidth + QuitWidth + 2 * NetWidth + 4 * RowGap + NetGap;

    private const float PlayLeft = -RowWidth / 2, CpuLeft = PlayLeft + PlayWidth + RowGap, SettingsLeft = CpuLeft + CpuWidth + RowGap,
        QuitLeft = SettingsLeft + SettingsWidth + RowGap, HostLeft = QuitLeft + QuitWidth + RowGap, JoinLeft = HostLeft + NetWidth + NetGap;

    public static readonly UiRect Play = new(0.5f, 0.5f, PlayLeft, RowY, PlayWidth, RowHeight);
    public static readonly UiRect CpuToggle = new(0.5f, 0.5f, CpuLeft, RowY, CpuWidth, RowHeight);
    public static readonly UiRect Settings = new(0.5f, 0.5f, SettingsLeft, RowY, SettingsWidth, RowHeight);
    public static readonly UiRect Quit = new(0.5f, 0.5f, QuitLeft, RowY, QuitWidth, RowHeight);
    public static readonly UiRect Host = new(0.5f, 0.5f, HostLeft, RowY, NetWidth, RowHeight);
    public static readonly UiRect Join = new(0.5f, 0.5f, JoinLeft, RowY, NetWidth, RowHeight);
    public static readonly UiRect Leave = new(0.5f, 0.5f, HostLeft, RowY, 2 * NetWidth + NetGap, RowHeight);

    // network play: the entry for joining
    public static readonly UiRect JoinEntry = UiRect.Centered(0.5f, 0.5f, 0, 0, 640, 280);

    // the settings panel: the general settings on the left, each player's keys on the right
    public static readonly UiRect Dialog = UiRect.Centered(0.5f, 0.5f, 0, 0, 1160, 640);
    public const float DialogTitleY = -306, DialogTitleSize = 34, VolumeTextY = -221, VolumeTextSize = 26;
    public const float GeneralLeft = -550, GeneralWidth = 420;

    /// <summary>The line that says no sound device was found, under the general settings' buttons.</summary>
    public const float NoSoundY = 176, NoSoundSize = 16;
    public static readonly UiRect VolumeDown = new(0.5f, 0.5f, GeneralLeft, -234, 90, 52);
    public static readonly UiRect VolumeUp = new(0.5f, 0.5f, GeneralLeft + GeneralWidth - 90, -234, 90, 52);
    /// <summary>The general column's switches, one under another: mute, music, fullscreen, computer driver, its level, the camera's shake.</summary>
    public static UiRect GeneralRow(int row) => new(0.5f, 0.5f, GeneralLeft, -172 + 58 * row, GeneralWidth, 48);
    public static readonly UiRect Mute = GeneralRow(0);
    public static readonly UiRect MusicMute = GeneralRow(1);
    public static readonly UiRect Fullscreen = GeneralRow(2);
    public static readonly UiRect DialogCpu = GeneralRow(3);
    public static readonly UiRect DialogCpuLevel = GeneralRow(4);
    public static readonly UiRect DialogShake = GeneralRow(5);
    public static readonly UiRect Close = UiRect.Centered(0.5f, 0.5f, 0, 266, 220, 52);

    /// <summary>Which pad drives which player: two lines under the general settings, kept left of the Close button.</summary>
    public const float PadsHeadingY = 196, PadsLineY = 226, PadsLineStep = 28, PadsTextSize = 20, PadsLineWidth = GeneralWidth;

    // the keys table: one row per action, a button per player showing the key and the pad button in force
    public const float KeysLabelX = -80, KeysColumnLeft = 60, KeysColumnWidth = 230, KeysColumnGap = 14;
    public const float KeysHeaderY = -270, KeysFirstRowY = -236, KeysRowStep = 56, KeysRowHeight = 46, KeysTextSize = 20;
    public static readonly UiRect ResetKeys = new(0.5f, 0.5f, KeysColumnLeft, 106, KeysColumnWidth * 2 + KeysColumnGap, 46);

    /// <summary>The line under the keys table: what a rebinding waits for, or what became of it.</summary>
    public const float KeysMessageY = 170, KeysMessageSize = 20, KeysMessageWidth = 600;

    /// <summary>Player 1's (row 0) or player 2's button for an action's keys.</summary>
    public static UiRect Rebind(int row, int action)
        => new(0.5f, 0.5f, KeysColumnLeft + row * (KeysColumnWidth + KeysColumnGap), KeysFirstRowY + action * KeysRowStep, KeysColumnWidth, KeysRowHeight);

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
