namespace TwinThrottle.CarGame.Physics;

/// <summary>A body of the arena the replay records every step and draws again while it plays.</summary>
internal interface IReplayBody
{
    /// <summary>Where the body stood after the world's last step.</summary>
    ReplayPose StepPose { get; }

    /// <summary>The body's place in each recorded frame; given by the replay when it takes the body in.</summary>
    int ReplaySlot { get; set; }
}
