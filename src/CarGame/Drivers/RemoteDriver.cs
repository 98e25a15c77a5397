using TwinThrottle.CarGame.Physics;
using TwinThrottle.CarGame.Vehicles;
using TwinThrottle.Engine.Input;

namespace TwinThrottle.CarGame.Drivers;

/// <summary>
/// The player at the other machine in network play: on the host, the client's newest driving input as it arrives;
/// on the client, the host's car is placed from the host's snapshots and this driver asks for nothing.
/// </summary>
internal sealed class RemoteDriver : IDriver
{
    /// <summary>The newest input heard from the other machine (none until one arrives).</summary>
    public DriveInput Input { get; set; }

    public bool Horn => false;

    public void ReadFrame(InputState input) { }

    public DriveInput Next(in DriverView view, float dt) => Input;
}
