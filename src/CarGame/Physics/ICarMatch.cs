namespace TwinThrottle.CarGame.Physics;

/// <summary>
/// The match's side of every car: who drives it and how it sounds. A car in play finds it in its scene when it joins
/// the world and hands itself over at set-up, once every frame and when it leaves; a world without a match (a test
/// track) drives its cars with the drivers they were given.
/// </summary>
internal interface ICarMatch
{
    /// <summary>The car joined the world: it gets its driver.</summary>
    void Joined(ArenaCar car);

    /// <summary>Once a frame for a car in play: its driver as the settings say now, what the driver reads, its sound.</summary>
    void Frame(ArenaCar car);

    /// <summary>The car leaves with its scene.</summary>
    void Left(ArenaCar car);
}
