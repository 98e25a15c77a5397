using TwinThrottle.CarGame.Vehicles;
using TwinThrottle.Engine.Input;

namespace TwinThrottle.CarGame.Physics;

/// <summary>
/// Who drives a car: a player at the keys or a pad, or the computer; a player far away or a replay take the
/// same place. The match's step asks the driver for the car's input once every fixed step while drivers may
/// drive (never in a countdown, a round's end or a pause).
/// </summary>
internal interface IDriver
{
    /// <summary>Once a drawn frame, before the frame's fixed steps: take in what is read per frame (keys, pads).</summary>
    void ReadFrame(InputState input);

    /// <summary>True in the frame the driver sounds the horn.</summary>
    bool Horn { get; }

    /// <summary>The car's input for one fixed step.</summary>
    DriveInput Next(in DriverView view, float dt);
}
