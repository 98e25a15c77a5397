using TwinThrottle.Engine.Drawing;

namespace TwinThrottle.CarGame;

/// <summary>Each player's colour, the same in the garage, on the car in the match and on the end panel: player 1 orange, player 2 blue.</summary>
public static class PlayerColours
{
    /// <summary>The colour of the player of <paramref name="row"/> (0 for player 1, 1 for player 2).</summary>
    public static Rgba Of(int row) => row == 0 ? new Rgba(255, 150, 40) : new Rgba(70, 190, 255);
}
