using TwinThrottle.Engine.Config;
using TwinThrottle.Engine.Objects;

namespace TwinThrottle.CarGame.Game;

/// <summary>
/// Shows each player's chosen car in a match. When the match scene is created it reads the car choice flags
/// (<see cref="GameStatsSc"/>) and, for every flag that is set, shows that car of the player and hides the
/// player's other 60 cars. It changes nothing but the shown state of its 122 car objects.
/// </summary>
public sealed class ManagerGameSC : Component
{
#pragma warning disable CS0649 // set by the scene's configuration
    [Configurable(Heading = "Birinci arabalar")]
    private SceneObject? araba1;
    [Configurable]
    private SceneObject? araba2;
    [Configurable]
    private SceneObject? araba3;
    [Configurable]
    private SceneObject? araba4;
    [Configurable]
    private SceneObject? araba5;
    [Configurable]
    private SceneObject? araba6;
    [Configurable]
    private SceneObject? araba7;
    [Configurable]
    private SceneObject? araba8;
    [Configurable]
    private SceneObject? araba9;
    [Configurable]
    private SceneObject? araba10;
    [Configurable]
    private SceneObject? araba11;
    [Configurable]
    private SceneObject? araba12;
    [Configurable]
    private SceneObject? araba13;
    [Configurable]
    private SceneObject? araba14;
    [Configurable]
    private SceneObject? araba15;
    [Configurable]
    private SceneObject? araba16;
    [Configurable]
    private SceneObject? araba17;
    [Configurable]
    private SceneObject? araba18;
    [Configurable]
    private SceneObject? araba19;
    [Configurable]
    private SceneObject? araba20;
    [Configurable]
    private SceneObject? araba21;
    [Configurable]
    private SceneObject? araba22;
    [Configurable]
    private SceneObject? araba23;
    [Configurable]
    private SceneObject? araba24;
    [Configurable]
    private SceneObject? araba25;
    [Configurable]
    private SceneObject? araba26;
    [Configurable]
    private SceneObject? araba27;
    [Configurable]
    private SceneObject? araba28;
    [Configurable]
    private SceneObject? araba29;
    [Configurable]
    private SceneObject? araba30;
    [Configurable]
    private SceneObject? araba31;
    [Configurable]
    private SceneObject? araba32;
    [Configurable]
    private SceneObject? araba33;
    [Configurable]
    private SceneObject? araba34;
    [Configurable]
    private SceneObject? araba35;
    [Configurable]
    private SceneObject? araba36;
    [Configurable]
    private SceneObject? araba37;
    [Configurable]
    private SceneObject? araba38;
    [Configurable]
    private SceneObject? araba39;
    [Configurable]
    private SceneObject? araba40;
    [Configurable]
    private SceneObject? araba41;
    [Configurable]
    private SceneObject? araba42;
    [Configurable]
    private SceneObject? araba43;
    [Configurable]
    private SceneObject? araba44;
    [Configurable]
    private SceneObject? araba45;
    [Configurable]
    private SceneObject? araba46;
    [Configurable]
    private SceneObject? araba47;
    [Configurable]
    private SceneObject? araba48;
    [Configurable]
    private SceneObject? araba49;
    [Configurable]
    private SceneObject? araba50;
    [Configurable]
    private SceneObject? araba51;
    [Configurable]
    private SceneObject? araba52;
    [Configurable]
    private SceneObject? araba53;
    [Configurable]
    private SceneObject? araba54;
    [Configurable]
    private SceneObject? araba55;
    [Configurable]
    private SceneObject? araba56;
    [Configurable]
    private SceneObject? araba57;
    [Configurable]
    private SceneObject? araba58;
    [Configurable]
    private SceneObject? araba59;
    [Configurable]
    private SceneObject? araba60;
    [Configurable]
    private SceneObject? araba61;

    [Configurable(Heading = "ikinci arabalar")]
    private SceneObject? aaraba1;
    [Configurable]
    private SceneObject? aaraba2;
    [Configurable]
    private SceneObject? aaraba3;
    [Configurable]
    private SceneObject? aaraba4;
    [Configurable]
    private SceneObject? aaraba5;
    [Configurable]
    private SceneObject? aaraba6;
    [Configurable]
    private SceneObject? aaraba7;
    [Configurable]
    private SceneObject? aaraba8;
    [Configurable]
    private SceneObject? aaraba9;
    [Configurable]
    private SceneObject? aaraba10;
    [Configurable]
    private SceneObject? aaraba11;
    [Configurable]
    private SceneObject? aaraba12;
    [Configurable]
    private SceneObject? aaraba13;
    [Configurable]
    private SceneObject? aaraba14;
    [Configurable]
    private SceneObject? aaraba15;
    [Configurable]
    private SceneObject? aaraba16;
    [Configurable]
    private SceneObject? aaraba17;
    [Configurable]
    private SceneObject? aaraba18;
    [Configurable]
    private SceneObject? aaraba19;
    [Configurable]
    private SceneObject? aaraba20;
    [Configurable]
    private SceneObject? aaraba21;
    [Configurable]
    private SceneObject? aaraba22;
    [Configurable]
    private SceneObject? aaraba23;
    [Configurable]
    private SceneObject? aaraba24;
    [Configurable]
    private SceneObject? aaraba25;
    [Configurable]
    private SceneObject? aaraba26;
    [Configurable]
    private SceneObject? aaraba27;
    [Configurable]
    private SceneObject? aaraba28;
    [Configurable]
    private SceneObject? aaraba29;
    [Configurable]
    private SceneObject? aaraba30;
    [Configurable]
    private SceneObject? aaraba31;
    [Configurable]
    private SceneObject? aaraba32;
    [Configurable]
    private SceneObject? aaraba33;
    [Configurable]
    private SceneObject? aaraba34;
    [Configurable]
    private SceneObject? aaraba35;
    [Configurable]
    private SceneObject? aaraba36;
    [Configurable]
    private SceneObject? aaraba37;
    [Configurable]
    private SceneObject? aaraba38;
    [Configurable]
    private SceneObject? aaraba39;
    [Configurable]
    private SceneObject? aaraba40;
    [Configurable]
    private SceneObject? aaraba41;
    [Configurable]
    private SceneObject? aaraba42;
    [Configurable]
    private SceneObject? aaraba43;
    [Configurable]
    private SceneObject? aaraba44;
    [Configurable]
    private SceneObject? aaraba45;
    [Configurable]
    private SceneObject? aaraba46;
    [Configurable]
    private SceneObject? aaraba47;
    [Configurable]
    private SceneObject? aaraba48;
    [Configurable]
    private SceneObject? aaraba49;
    [Configurable]
    private SceneObject? aaraba50;
    [Configurable]
    private SceneObject? aaraba51;
    [Configurable]
    private SceneObject? aaraba52;
    [Configurable]
    private SceneObject? aaraba53;
    [Configurable]
    private SceneObject? aaraba54;
    [Configurable]
    private SceneObject? aaraba55;
    [Configurable]
    private SceneObject? aaraba56;
    [Configurable]
    private SceneObject? aaraba57;
    [Configurable]
    private SceneObject? aaraba58;
    [Configurable]
    private SceneObject? aaraba59;
    [Configurable]
    private SceneObject? aaraba60;
    [Configurable]
    private SceneObject? aaraba61;

#pragma warning restore CS0649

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

    /// <summary>The car object of a row (0 first player, 1 second) and car 1..61, or null.</summary>
    internal SceneObject? CarObject(int row, int car)
    {
        if (row == 0)
        {
            switch (car)
            {
                case 1: return araba1;
                case 2: return araba2;
                case 3: return araba3;
                case 4: return araba4;
                case 5: return araba5;
                case 6: return araba6;
                case 7: return araba7;
                case 8: return araba8;
                case 9: return araba9;
                case 10: return araba10;
                case 11: return araba11;
                case 12: return araba12;
                case 13: return araba13;
                case 14: return araba14;
                case 15: return araba15;
                case 16: return araba16;
                case 17: return araba17;
                case 18: return araba18;
                case 19: return araba19;
                case 20: return araba20;
                case 21: return araba21;
                case 22: return araba22;
                case 23: return araba23;
                case 24: return araba24;
                case 25: return araba25;
                case 26: return araba26;
                case 27: return araba27;
                case 28: return araba28;
                case 29: return araba29;
                case 30: return araba30;
                case 31: return araba31;
                case 32: return araba32;
                case 33: return araba33;
                case 34: return araba34;
                case 35: return araba35;
                case 36: return araba36;
                case 37: return araba37;
                case 38: return araba38;
                case 39: return araba39;
                case 40: return araba40;
                case 41: return araba41;
                case 42: return araba42;
                case 43: return araba43;
                case 44: return araba44;
                case 45: return araba45;
                case 46: return araba46;
                case 47: return araba47;
                case 48: return araba48;
                case 49: return araba49;
                case 50: return araba50;
                case 51: return araba51;
                case 52: return araba52;
                case 53: return araba53;
                case 54: return araba54;
                case 55: return araba55;
                case 56: return araba56;
                case 57: return araba57;
                case 58: return araba58;
                case 59: return araba59;
                case 60: return araba60;
                case 61: return araba61;
            }
        }
        else if (row == 1)
        {
            switch (car)
            {
                case 1: return aaraba1;
                case 2: return aaraba2;
                case 3: return aaraba3;
                case 4: return aaraba4;
                case 5: return aaraba5;
                case 6: return aaraba6;
                case 7: return aaraba7;
                case 8: return aaraba8;
                case 9: return aaraba9;
                case 10: return aaraba10;
                case 11: return aaraba11;
                case 12: return aaraba12;
                case 13: return aaraba13;
                case 14: return aaraba14;
                case 15: return aaraba15;
                case 16: return aaraba16;
                case 17: return aaraba17;
                case 18: return aaraba18;
                case 19: return aaraba19;
                case 20: return aaraba20;
                case 21: return aaraba21;
                case 22: return aaraba22;
                case 23: return aaraba23;
                case 24: return aaraba24;
                case 25: return aaraba25;
                case 26: return aaraba26;
                case 27: return aaraba27;
                case 28: return aaraba28;
                case 29: return aaraba29;
                case 30: return aaraba30;
                case 31: return aaraba31;
                case 32: return aaraba32;
                case 33: return aaraba33;
                case 34: return aaraba34;
                case 35: return aaraba35;
                case 36: return aaraba36;
                case 37: return aaraba37;
                case 38: return aaraba38;
                case 39: return aaraba39;
                case 40: return aaraba40;
                case 41: return aaraba41;
                case 42: return aaraba42;
                case 43: return aaraba43;
                case 44: return aaraba44;
                case 45: return aaraba45;
                case 46: return aaraba46;
                case 47: return aaraba47;
                case 48: return aaraba48;
                case 49: return aaraba49;
                case 50: return aaraba50;
                case 51: return aaraba51;
                case 52: return aaraba52;
                case 53: return aaraba53;
                case 54: return aaraba54;
                case 55: return aaraba55;
                case 56: return aaraba56;
                case 57: return aaraba57;
                case 58: return aaraba58;
                case 59: return aaraba59;
                case 60: return aaraba60;
                case 61: return aaraba61;
            }
        }
        return null;
    }
}
