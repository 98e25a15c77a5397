using TwinThrottle.Engine.Audio;
using TwinThrottle.Engine.Config;
using TwinThrottle.Engine.Drawing;
using TwinThrottle.Engine.Objects;

namespace TwinThrottle.CarGame.Garage;

/// <summary>
/// The question ESCAPE asks in the garage before the game ends, on the object that holds its two answers: QuitConfirm
/// (ENTER or a pad's A) quits, QuitCancel (ESCAPE or a pad's B) gives the garage its controls back. While it shows the
/// garage's own controls are hidden, so only the answers can be pressed. Pressing Quit itself still quits at once.
/// </summary>
public sealed class QuitQuestion : Component
{
    internal const string Text = "Quit Twin Throttle?";
    private static readonly Rgba Dim = new(8, 10, 14, 190);

#pragma warning disable CS0649 // set by the scene through Configuration
    [Configurable(Heading = "Garage", Description = "Hidden while the question shows")]
    private SceneObject? controls;

    [Configurable(Description = "Played when the question opens and when it is answered with stay, when set")]
    private SoundSource? clickSounds;
#pragma warning restore CS0649

    /// <summary>True while the question is on screen.</summary>
    public bool Showing => Object.ShownSelf;

    /// <summary>The Quit button's key: ask first.</summary>
    public void Ask()
    {
        Click();
        controls!.SetActive(false);
        Object.SetActive(true);
    }

    /// <summary>Button action (QuitCancel): put the question away and give the garage its controls back.</summary>
    public void Stay()
    {
        Click();
        Object.SetActive(false);
        controls!.SetActive(true);
    }

    protected override void OnDraw(DrawList draw)
    {
        var layout = Engine.Layout;
        draw.Rect(layout.Full, Dim);
        var box = layout.Resolve(GarageLayout.Question);
        draw.RoundedRect(box, GarageLayout.PanelFill, 0.08f);
        draw.Outline(box, GarageLayout.Gold, layout.Px(2));
        var (tx, ty) = GarageLayout.Point(layout, 0, GarageLayout.QuestionTitleY);
        draw.Text(Text, tx, ty, layout.Px(GarageLayout.QuestionTitleSize), GarageLayout.Ink, TextAlign.Center);
    }

    private void Click()
    {
        if (Exists(clickSounds)) clickSounds.Play();
    }
}
