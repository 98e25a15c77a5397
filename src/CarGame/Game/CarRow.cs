using System.Runtime.CompilerServices;

namespace TwinThrottle.CarGame.Game;

/// <summary>One value per car number, held in place (on the stack): car k at index k - 1.</summary>
[InlineArray(GameStatsSc.CarCount)]
internal struct CarRow<T>
{
    private T _first;
}
