using TwinThrottle.CarGame.Physics;
using TwinThrottle.CarGame.Settings;
using TwinThrottle.CarGame.Vehicles;
using TwinThrottle.Engine.Input;

namespace TwinThrottle.CarGame.Drivers;

/// <summary>
/// The one player at this machine in network play: either keyboard set (player 1's or player 2's keys) or either pad
/// drives, whichever asks for more; either horn sounds the horn.
/// </summary>
internal sealed class EitherKeysDriver(GameSettings keys) : IDriver
{
    private DriveInput _input;

    public bool Horn { get; private set; }

    /// <summary>What the keys and pads asked for in the last frame read.</summary>
    public DriveInput Current => _input;

    public void ReadFrame(InputState input)
    {
        var a = PlayerControls.Read(input, keys, 1);
        var b = PlayerControls.Read(input, keys, 2);
        _input = new DriveInput(Larger(a.Throttle, b.Throttle), Larger(a.Steer, b.Steer));
        Horn = PlayerControls.HornPressed(input, keys, 1) || PlayerControls.HornPressed(input, keys, 2);
    }

    public DriveInput Next(in DriverView view, float dt) => _input;

    private static float Larger(float x, float y) => MathF.Abs(x) >= MathF.Abs(y) ? x : y;
}
