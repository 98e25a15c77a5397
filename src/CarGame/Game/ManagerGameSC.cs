using TwinThrottle.Engine.Config;
using TwinThrottle.Engine.Objects;

namespace TwinThrottle.CarGame.Game;

/// <summary>
/// Shows each player's chosen car in a match. When the match scene is created it reads the car choice flags
/// (<see cref="GameStatsSc"/>) and, for every flag that is set, shows that car of the player and hides the
/// player's other 60 cars. It changes nothing but the shown state of its 122 car objects: the configurable
/// references <c>araba1</c>..<c>araba61</c> (first player) and <c>aaraba1</c>..<c>aaraba61</c> (second), written
/// at build time from the two lines below.
/// </summary>
[NumberedFields("araba", GameStatsSc.CarCount, typeof(SceneObject), Heading = "Birinci arabalar", Accessor = nameof(CarObject), Row = 0)]
[NumberedFields("aaraba", GameStatsSc.CarCount, typeof(SceneObject), Heading = "ikinci arabalar", Accessor = nameof(CarObject), Row = 1)]
public sealed partial class ManagerGameSC : Component
{
    /// <summary>Checks only: told of every show or hide call, after the call was made.</summary>
    internal Action<SceneObject, bool>? CallWatcher;

    /// <summary>
    /// Creation step: 122 independent tests, <c>car1</c>..<c>car61</c> then <c>ccar1</c>..<c>ccar61</c>. Each flag is
    /// read at its own test; a set flag makes 61 calls on its row, car 1 first: the chosen car shown, the others
    /// hidden. The references are not tested: an empty one fails there and ends the step.
    /// </summary>
    protected override void OnCreate()
    {
        for (int row = 0; row < 2; row++)
        {
            for (int chosen = 1; chosen <= GameStatsSc.CarCount; chosen++)
            {
                if (!GameStatsSc.Get(row, chosen)) continue;
                for (int car = 1; car <= GameStatsSc.CarCount; car++)
                {
                    var target = CarObject(row, car)!;
                    target.SetActive(car == chosen);
                    CallWatcher?.Invoke(target, car == chosen);
                }
            }
        }
    }

    /// <summary>The car object of a row (0 first player, 1 second) and car 1..61, or null (also for any other row or car).</summary>
    internal partial SceneObject? CarObject(int row, int car);
}
