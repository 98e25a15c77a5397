using TwinThrottle.Engine.Config;

namespace TwinThrottle.CarGame.Game;

/// <summary>
/// The two players' car choices as process-wide flags: <c>car1</c>..<c>car61</c> for the first player and
/// <c>ccar1</c>..<c>ccar61</c> for the second. <c>car</c>k is true when car k is chosen. They live as long as
/// the process: scene changes never reset them. Placed in a scene, an instance has no data of its own.
/// The 122 flags are public static fields written at build time from the two lines below, in that order.
/// </summary>
[NumberedFields("car", CarCount, typeof(bool), Static = true, Public = true, Configurable = false, FirstValue = true, Accessor = nameof(Flag), Row = 0)]
[NumberedFields("ccar", CarCount, typeof(bool), Static = true, Public = true, Configurable = false, FirstValue = true, Accessor = nameof(Flag), Row = 1)]
public sealed partial class GameStatsSc : TwinThrottle.Engine.Objects.Component
{
    /// <summary>Car numbers run from 1 to this.</summary>
    public const int CarCount = 61;

    /// <summary>The flag of a row (0: first player, 1: second) and car number 1..61, by reference; no allocation.</summary>
    public static partial ref bool Flag(int row, int car);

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
