using TwinThrottle.CarGame.Physics;

namespace TwinThrottle.CarGame.Match;

/// <summary>
/// Ties the match's step to a match on another machine (network play): after the vehicles and before the physics of
/// every step it may put cars where the other machine says they are, and after the replay recorded the step it may
/// correct what was recorded.
/// </summary>
internal interface IMatchLink
{
    /// <summary>Between the vehicles and the physics of one fixed step.</summary>
    void BeforePhysics(ArenaWorld world, float dt);

    /// <summary>After the physics of one fixed step, once the replay recorded it.</summary>
    void AfterRecord(ArenaWorld world);
}
