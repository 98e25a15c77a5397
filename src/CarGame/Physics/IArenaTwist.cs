using System.Numerics;

namespace TwinThrottle.CarGame.Physics;

/// <summary>
/// What makes an arena more than a platform: a crumbling edge, a sweeping arm and bumpers. The match's rules tell it
/// when a round starts and, while the round is fought, run it once a step (after the physics, so what it moves takes
/// effect in the next step). Whatever it chooses at random comes from a generator of its own.
/// </summary>
internal interface IArenaTwist
{
    /// <summary>A new round: everything back as it was at the start; <paramref name="startAngle"/> is where player 1 starts (radians about the centre).</summary>
    void StartRound(float startAngle);

    /// <summary>One fixed step of the round; <paramref name="fighting"/> is false in the countdown and after the round is decided.</summary>
    void Step(float dt, float fightSeconds, bool fighting);

    /// <summary>True when a car may start at that point (nothing of the twist stands there).</summary>
    bool ClearForStart(Vector3 at);
}
