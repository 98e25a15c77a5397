namespace TwinThrottle.CarGame.Physics;

/// <summary>
/// What the match's replay offers the arena's bodies: a moving part that is no body of the world (a hazard) is taken in
/// to be recorded too, and while a replay plays it says where to draw each recorded body this frame. Bodies find it
/// in their scene at set-up and draw themselves where it says while it plays, and at their own poses otherwise.
/// </summary>
internal interface IReplayPoses
{
    /// <summary>Where the replay draws the body of <paramref name="slot"/> (<see cref="IReplayBody.ReplaySlot"/>) this frame; false while no replay plays.</summary>
    /// <summary>Record this moving part too, from the next step on.</summary>
    void AddMoving(IReplayBody body);

    bool PoseOf(int slot, out ReplayPose pose);
}
