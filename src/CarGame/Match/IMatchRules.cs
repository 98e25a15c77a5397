namespace TwinThrottle.CarGame.Match;

/// <summary>What the match's step asks of the rules it runs (<see cref="MatchDirector"/> in the arena).</summary>
internal interface IMatchRules
{
    /// <summary>True while the match is held still (paused, or waiting for the friend's machine): no step runs at all.</summary>
    bool HeldStill { get; }

    /// <summary>True once the match is decided.</summary>
    bool Over { get; }

    /// <summary>True while drivers may drive; otherwise every car gets no input.</summary>
    bool DriversEnabled { get; }

    /// <summary>After each physics step (never while paused): read the world, count down, judge the round.</summary>
    void AfterPhysics(float dt);
}
