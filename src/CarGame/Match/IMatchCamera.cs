namespace TwinThrottle.CarGame.Match;

/// <summary>A camera the match's step tells of every step, last, once the rules have had their say.</summary>
internal interface IMatchCamera
{
    /// <summary>After the rules of a step: take in where the cars now stand.</summary>
    void AfterStep();
}
