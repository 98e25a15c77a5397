using TwinThrottle.Engine.Audio;

namespace TwinThrottle.CarGame.Content.Arena;

/// <summary>
/// A car's sounds, once a drawn frame: its engine note (one looping voice a player, louder on the throttle,
/// higher with speed; silent while the match is paused or over) and its horn.
/// </summary>
internal static class CarSound
{
    public static void Frame(IAudio audio, int player, VehicleModel vehicle, bool running, bool horn)
    {
        if (player is not (1 or 2)) return;
        if (running && horn) audio.Play("horn");
        float top = Math.Max(5f, vehicle.Design.Stats.TopSpeed);
        float speed = MathF.Abs(vehicle.ForwardSpeed);
        float volume = running ? 0.16f + 0.3f * MathF.Abs(vehicle.Applied.Throttle) : 0f;
        float pitch = 0.6f + 1.2f * Math.Clamp(speed / top, 0f, 1.3f);
        audio.Loop(player - 1, volume, pitch);
    }

    /// <summary>The player's engine note off (the car leaves with its scene).</summary>
    public static void Silence(IAudio audio, int player)
    {
        if (player is 1 or 2) audio.Loop(player - 1, 0f, 1f);
    }
}
