using TwinThrottle.CarGame.Physics;
using TwinThrottle.CarGame.Settings;
using TwinThrottle.CarGame.Vehicles;
using TwinThrottle.Engine.Input;

namespace TwinThrottle.CarGame.Drivers;

/// <summary>
/// A player at the keyboard or a pad (<see cref="PlayerControls"/>, with the keys the settings bind): the keys
/// and the pad are read once a drawn frame, and every fixed step of that frame drives with what they said.
/// </summary>
internal sealed class HumanDriver(GameSettings keys, int player) : IDriver
{
    private DriveInput _input;

    public bool Horn { get; private set; }

    public void ReadFrame(InputState input)
    {
        _input = PlayerControls.Read(input, keys, player);
        Horn = PlayerControls.HornPressed(input, keys, player);
    }

    public DriveInput Next(in DriverView view, float dt) => _input;
}
