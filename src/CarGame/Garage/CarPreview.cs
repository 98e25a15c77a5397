using TwinThrottle.CarGame.Cars;
using TwinThrottle.CarGame.Game;
using TwinThrottle.Engine.Config;
using TwinThrottle.Engine.Drawing;
using TwinThrottle.Engine.Objects;

namespace TwinThrottle.CarGame.Garage;

/// <summary>
/// A garage preview: while its object is shown it draws its car on the turntable of its panel's 3D view.
/// The car chooser shows and hides these objects; a hidden one draws nothing.
/// </summary>
public sealed class CarPreview : Component
{
#pragma warning disable CS0649 // set by the scene through Configuration
    [Configurable(Description = "Which car of the catalogue, 1..61", Min = 1, Max = Game.GameStatsSc.CarCount)]
    private int carNumber;

    [Configurable(Description = "The panel whose turntable the car stands on")]
    private GaragePanelView? panel;
#pragma warning restore CS0649

    /// <summary>The car this preview shows.</summary>
    internal CarDesign Car => CarCatalogue.Get(carNumber);

    protected override void OnDraw(DrawList draw)
    {
        // the front wheels swing gently from side to side, on real time like the turntable
        float steer = 0.28f * MathF.Sin((float)(Engine.Time.RealTime * 0.9 % (2 * Math.PI)));
        CarModel.Describe(draw, Car, new System.Numerics.Vector3(0, GaragePanelView.DeckHeight, 0), panel!.Turn, 0, steer);
    }
}
