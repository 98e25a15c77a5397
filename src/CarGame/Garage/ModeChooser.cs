using TwinThrottle.CarGame.Settings;
using TwinThrottle.Engine.Audio;
using TwinThrottle.Engine.Drawing;
using TwinThrottle.Engine.Objects;

namespace TwinThrottle.CarGame.Garage;

/// <summary>
/// The garage's choice of how to play, under the arena in its strip: the mode (push-off, King of the Hill) and
/// the match's length (first to 1, 3, 5 or 7 rounds or goals), each with a button to step on and one to step back,
/// both wrapping round. The choice is the game's settings' (saved), which the arena's match reads when it starts. The
/// length's buttons show only for a mode the length decides; King of the Hill is always played to its own points.
/// </summary>
public sealed class ModeChooser : Component
{
    /// <summary>Played on every choice, when set.</summary>
    internal SoundSource? Click { get; set; }

    /// <summary>The objects of the length's two buttons, hidden where the mode fixes its target.</summary>
    internal SceneObject? LengthButtons { get; set; }

    private GameSettings? _settings;
    private GameSettings Settings => _settings ??= GameSettings.Of(Engine);

    /// <summary>The mode chosen.</summary>
    public MatchMode Mode => Settings.Mode;

    /// <summary>The score that wins the chosen mode's match.</summary>
    public int Target => Settings.Target;

    /// <summary>Button action: the next mode (after the last, the first).</summary>
    public void NextMode() => ChooseMode(1);

    /// <summary>Button action: the previous mode (before the first, the last).</summary>
    public void PreviousMode() => ChooseMode(-1);

    /// <summary>Button action: a longer match (after the longest, the shortest).</summary>
    public void Longer() => ChooseLength(1);

    /// <summary>Button action: a shorter match (before the shortest, the longest).</summary>
    public void Shorter() => ChooseLength(-1);

    private void ChooseMode(int by)
    {
        if (Exists(Click)) Click.Play();
        Settings.Mode = MatchModes.Step(Settings.Mode, by);
        ShowLengthButtons();
    }

    private void ChooseLength(int by)
    {
        if (Exists(Click)) Click.Play();
        Settings.Length = MatchModes.StepLength(Settings.Length, by);
    }

    protected override void OnSetUp() => ShowLengthButtons();

    protected override void OnFrame() => ShowLengthButtons();

    private void ShowLengthButtons()
    {
        bool shown = MatchModes.HasLength(Settings.Mode);
        if (LengthButtons is { } buttons && buttons.ShownSelf != shown) buttons.SetActive(shown);
    }

    private const string ModeWord = "mode", LengthWord = "length";

    protected override void OnDraw(DrawList draw)
    {
        var layout = Engine.Layout;
        var mode = Settings.Mode;
        float fit = layout.Px(GarageLayout.ArenaTextWidth);
        float small = GarageLayout.SmallText(layout, GarageLayout.ModeWordSize);
        var (mx, my) = GarageLayout.Point(layout, 0, GarageLayout.ModeNameY);
        draw.Text(MatchModes.Of(mode).Label, mx, my, GarageLayout.SmallText(layout, GarageLayout.ModeNameSize), GarageLayout.Ink, TextAlign.Center, fit);
        var (wx, wy) = GarageLayout.Point(layout, 0, GarageLayout.ModeWordY);
        draw.Text(ModeWord, wx, wy, small, GarageLayout.Muted, TextAlign.Center);
        var (lx, ly) = GarageLayout.Point(layout, 0, GarageLayout.LengthY);
        draw.Text(MatchModes.LengthText(mode, Settings.Length), lx, ly, small, GarageLayout.Gold, TextAlign.Center, fit);
        if (!MatchModes.HasLength(mode)) return;
        var (qx, qy) = GarageLayout.Point(layout, 0, GarageLayout.LengthWordY);
        draw.Text(LengthWord, qx, qy, small, GarageLayout.Muted, TextAlign.Center);
    }
}
