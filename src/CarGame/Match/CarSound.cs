using TwinThrottle.CarGame.Vehicles;
using TwinThrottle.Engine.Audio;

namespace TwinThrottle.CarGame.Match;

/// <summary>
/// A car's sounds, once a drawn frame: its engine note (one looping voice a player: higher with speed and a little
/// higher again under load, louder on the throttle; silent while the match is paused or over) and its horn.
/// The audio gives each player's voice its own timbre and side.
/// </summary>
internal static class CarSound
{
    /// <summary>The note's pitch at a standstill with the throttle off, and at its highest.</summary>
    internal const float IdlePitch = 0.6f, TopPitch = 2.3f;

    public static void Frame(IAudio audio, int player, VehicleModel vehicle, bool running, bool horn)
    {
        if (player is not (1 or 2)) return;
        if (running && horn) audio.Play("horn");
        float top = Math.Max(5f, vehicle.Design.Stats.TopSpeed);
        var (volume, pitch) = Note(MathF.Abs(vehicle.ForwardSpeed) / top, vehicle.Applied.Throttle);
        audio.Loop(player - 1, running ? volume : 0f, pitch);
    }

    /// <summary>
    /// The engine note for a speed (a share of the car's top speed) and a throttle (-1..1, either way is load):
    /// the pitch rises with both and stays within <see cref="IdlePitch"/>..<see cref="TopPitch"/>.
    /// </summary>
    internal static (float Volume, float Pitch) Note(float speedShare, float throttle)
    {
        float speed = float.IsFinite(speedShare) ? Math.Clamp(speedShare, 0f, 1.3f) : 0f;
        float load = float.IsFinite(throttle) ? Math.Clamp(MathF.Abs(throttle), 0f, 1f) : 0f;
        float pitch = IdlePitch + 1.05f * speed + 0.3f * load;
        float volume = 0.14f + 0.3f * load + 0.06f * Math.Min(speed, 1f);
        return (volume, Math.Clamp(pitch, IdlePitch, TopPitch));
    }

    /// <summary>The player's engine note off (the car leaves with its scene).</summary>
    public static void Silence(IAudio audio, int player)
    {
        if (player is 1 or 2) audio.Loop(player - 1, 0f, 1f);
    }
}
