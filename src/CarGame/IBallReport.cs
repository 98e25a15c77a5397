namespace TwinThrottle.CarGame;

/// <summary>What a Ball match tells the state dump: where the ball is.</summary>
public interface IBallReport
{
    /// <summary>True in a match of Ball; the rest means nothing otherwise.</summary>
    bool HasBall { get; }
    float BallX { get; }
    float BallZ { get; }
}
