namespace TwinThrottle.CarGame.Game;

/// <summary>
/// The two players' car choices as process-wide flags: <c>car1</c>..<c>car61</c> for the first player and
/// <c>ccar1</c>..<c>ccar61</c> for the second. <c>car</c>k is true when car k is chosen. They live as long as
/// the process: scene changes never reset them. Placed in a scene, an instance has no data of its own.
/// </summary>
public sealed class GameStatsSc : TwinThrottle.Engine.Objects.Component
{
    /// <summary>Car numbers run from 1 to this.</summary>
    public const int CarCount = 61;

    public static bool car1 = true;
    public static bool car2;
    public static bool car3;
    public static bool car4;
    public static bool car5;
    public static bool car6;
    public static bool car7;
    public static bool car8;
    public static bool car9;
    public static bool car10;
    public static bool car11;
    public static bool car12;
    public static bool car13;
    public static bool car14;
    public static bool car15;
    public static bool car16;
    public static bool car17;
    public static bool car18;
    public static bool car19;
    public static bool car20;
    public static bool car21;
    public static bool car22;
    public static bool car23;
    public static bool car24;
    public static bool car25;
    public static bool car26;
    public static bool car27;
    public static bool car28;
    public static bool car29;
    public static bool car30;
    public static bool car31;
    public static bool car32;
    public static bool car33;
    public static bool car34;
    public static bool car35;
    public static bool car36;
    public static bool car37;
    public static bool car38;
    public static bool car39;
    public static bool car40;
    public static bool car41;
    public static bool car42;
    public static bool car43;
    public static bool car44;
    public static bool car45;
    public static bool car46;
    public static bool car47;
    public static bool car48;
    public static bool car49;
    public static bool car50;
    public static bool car51;
    public static bool car52;
    public static bool car53;
    public static bool car54;
    public static bool car55;
    public static bool car56;
    public static bool car57;
    public static bool car58;
    public static bool car59;
    public static bool car60;
    public static bool car61;

    public static bool ccar1 = true;
    public static bool ccar2;
    public static bool ccar3;
    public static bool ccar4;
    public static bool ccar5;
    public static bool ccar6;
    public static bool ccar7;
    public static bool ccar8;
    public static bool ccar9;
    public static bool ccar10;
    public static bool ccar11;
    public static bool ccar12;
    public static bool ccar13;
    public static bool ccar14;
    public static bool ccar15;
    public static bool ccar16;
    public static bool ccar17;
    public static bool ccar18;
    public static bool ccar19;
    public static bool ccar20;
    public static bool ccar21;
    public static bool ccar22;
    public static bool ccar23;
    public static bool ccar24;
    public static bool ccar25;
    public static bool ccar26;
    public static bool ccar27;
    public static bool ccar28;
    public static bool ccar29;
    public static bool ccar30;
    public static bool ccar31;
    public static bool ccar32;
    public static bool ccar33;
    public static bool ccar34;
    public static bool ccar35;
    public static bool ccar36;
    public static bool ccar37;
    public static bool ccar38;
    public static bool ccar39;
    public static bool ccar40;
    public static bool ccar41;
    public static bool ccar42;
    public static bool ccar43;
    public static bool ccar44;
    public static bool ccar45;
    public static bool ccar46;
    public static bool ccar47;
    public static bool ccar48;
    public static bool ccar49;
    public static bool ccar50;
    public static bool ccar51;
    public static bool ccar52;
    public static bool ccar53;
    public static bool ccar54;
    public static bool ccar55;
    public static bool ccar56;
    public static bool ccar57;
    public static bool ccar58;
    public static bool ccar59;
    public static bool ccar60;
    public static bool ccar61;

    /// <summary>The flag of a row (0: first player, 1: second) and car number 1..61, by reference; no allocation.</summary>
    public static ref bool Flag(int row, int car)
    {
        if (row == 0)
        {
            switch (car)
            {
                case 1: return ref car1;
                case 2: return ref car2;
                case 3: return ref car3;
                case 4: return ref car4;
                case 5: return ref car5;
                case 6: return ref car6;
                case 7: return ref car7;
                case 8: return ref car8;
                case 9: return ref car9;
                case 10: return ref car10;
                case 11: return ref car11;
                case 12: return ref car12;
                case 13: return ref car13;
                case 14: return ref car14;
                case 15: return ref car15;
                case 16: return ref car16;
                case 17: return ref car17;
                case 18: return ref car18;
                case 19: return ref car19;
                case 20: return ref car20;
                case 21: return ref car21;
                case 22: return ref car22;
                case 23: return ref car23;
                case 24: return ref car24;
                case 25: return ref car25;
                case 26: return ref car26;
                case 27: return ref car27;
                case 28: return ref car28;
                case 29: return ref car29;
                case 30: return ref car30;
                case 31: return ref car31;
                case 32: return ref car32;
                case 33: return ref car33;
                case 34: return ref car34;
                case 35: return ref car35;
                case 36: return ref car36;
                case 37: return ref car37;
                case 38: return ref car38;
                case 39: return ref car39;
                case 40: return ref car40;
                case 41: return ref car41;
                case 42: return ref car42;
                case 43: return ref car43;
                case 44: return ref car44;
                case 45: return ref car45;
                case 46: return ref car46;
                case 47: return ref car47;
                case 48: return ref car48;
                case 49: return ref car49;
                case 50: return ref car50;
                case 51: return ref car51;
                case 52: return ref car52;
                case 53: return ref car53;
                case 54: return ref car54;
                case 55: return ref car55;
                case 56: return ref car56;
                case 57: return ref car57;
                case 58: return ref car58;
                case 59: return ref car59;
                case 60: return ref car60;
                case 61: return ref car61;
            }
        }
        else if (row == 1)
        {
            switch (car)
            {
                case 1: return ref ccar1;
                case 2: return ref ccar2;
                case 3: return ref ccar3;
                case 4: return ref ccar4;
                case 5: return ref ccar5;
                case 6: return ref ccar6;
                case 7: return ref ccar7;
                case 8: return ref ccar8;
                case 9: return ref ccar9;
                case 10: return ref ccar10;
                case 11: return ref ccar11;
                case 12: return ref ccar12;
                case 13: return ref ccar13;
                case 14: return ref ccar14;
                case 15: return ref ccar15;
                case 16: return ref ccar16;
                case 17: return ref ccar17;
                case 18: return ref ccar18;
                case 19: return ref ccar19;
                case 20: return ref ccar20;
                case 21: return ref ccar21;
                case 22: return ref ccar22;
                case 23: return ref ccar23;
                case 24: return ref ccar24;
                case 25: return ref ccar25;
                case 26: return ref ccar26;
                case 27: return ref ccar27;
                case 28: return ref ccar28;
                case 29: return ref ccar29;
                case 30: return ref ccar30;
                case 31: return ref ccar31;
                case 32: return ref ccar32;
                case 33: return ref ccar33;
                case 34: return ref ccar34;
                case 35: return ref ccar35;
                case 36: return ref ccar36;
                case 37: return ref ccar37;
                case 38: return ref ccar38;
                case 39: return ref ccar39;
                case 40: return ref ccar40;
                case 41: return ref ccar41;
                case 42: return ref ccar42;
                case 43: return ref ccar43;
                case 44: return ref ccar44;
                case 45: return ref ccar45;
                case 46: return ref ccar46;
                case 47: return ref ccar47;
                case 48: return ref ccar48;
                case 49: return ref ccar49;
                case 50: return ref ccar50;
                case 51: return ref ccar51;
                case 52: return ref ccar52;
                case 53: return ref ccar53;
                case 54: return ref ccar54;
                case 55: return ref ccar55;
                case 56: return ref ccar56;
                case 57: return ref ccar57;
                case 58: return ref ccar58;
                case 59: return ref ccar59;
                case 60: return ref ccar60;
                case 61: return ref ccar61;
            }
        }
        throw new ArgumentOutOfRangeException(nameof(car), $"no flag for row {row}, car {car}");
    }

    /// <summary>Read a flag by row and car number.</summary>
    public static bool Get(int row, int car) => Flag(row, car);

    /// <summary>Write a flag by row and car number.</summary>
    public static void Set(int row, int car, bool value) => Flag(row, car) = value;

    /// <summary>Back to the values of a new process (tests only: a real process never does this).</summary>
    internal static void ResetForTests()
    {
        for (int row = 0; row < 2; row++)
            for (int car = 1; car <= CarCount; car++)
                Flag(row, car) = car == 1;
    }
}
