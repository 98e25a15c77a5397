using TwinThrottle.Engine.Config;
using TwinThrottle.Engine.Objects;

namespace TwinThrottle.CarGame.Game;

/// <summary>
/// Switches the match between normal speed (game-time scale 1) and slow motion (0.3) with two on-screen
/// buttons, of which one is shown at a time: <c>slowBtn</c> at normal speed, <c>fastBtn</c> in slow motion.
/// Each operation sets the scale first, then <c>fastBtn</c>, then <c>slowBtn</c>, and reads nothing.
/// </summary>
public sealed class SpeedSc : Component
{
    private const float NormalScale = 1f;
    private const float SlowScale = 0.3f;

#pragma warning disable CS0649 // set by the scene's configuration
    [Configurable]
    private SceneObject? slowBtn;

    [Configurable]
    private SceneObject? fastBtn;
#pragma warning restore CS0649

    /// <summary>Set-up step: normal speed before the scene's first frame, whatever an earlier scene left.</summary>
    protected override void OnSetUp()
    {
        Engine.TimeScale = NormalScale;
        fastBtn!.SetActive(false);
        slowBtn!.SetActive(true);
    }

    /// <summary>Back to normal speed.</summary>
    public void SpeedUP()
    {
        Engine.TimeScale = NormalScale;
        fastBtn!.SetActive(false);
        slowBtn!.SetActive(true);
    }

    /// <summary>Slow motion.</summary>
    public void SpeedDown()
    {
        Engine.TimeScale = SlowScale;
        fastBtn!.SetActive(true);
        slowBtn!.SetActive(false);
    }
}
