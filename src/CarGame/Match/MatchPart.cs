using TwinThrottle.Engine.Objects;

namespace TwinThrottle.CarGame.Match;

/// <summary>
/// A component that is a part of a match (its rules, replay, camera, effects, figures, step, HUD, network link): it
/// knows the match's other parts through the one match object (<see cref="ArenaMatch"/>), handed to it once when the
/// match is made; until then, or in a scene with no match, it has none.
/// </summary>
public abstract class MatchPart : Component
{
    /// <summary>The match this is a part of.</summary>
    private protected ArenaMatch? Parts { get; private set; }

    internal void Join(ArenaMatch match)
    {
        Parts = match;
        OnJoin(match);
    }

    /// <summary>Called once the match is made, with every part in place.</summary>
    private protected virtual void OnJoin(ArenaMatch match) { }
}
