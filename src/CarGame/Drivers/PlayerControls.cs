using TwinThrottle.CarGame.Settings;
using TwinThrottle.CarGame.Vehicles;
using TwinThrottle.Engine.Input;

namespace TwinThrottle.CarGame.Drivers;

/// <summary>
/// The players' controls: the keys the game's settings bind (out of the box player 1: W A S D, horn Q; player 2:
/// arrow keys, horn Right Shift), and pad 1 or pad 2.
/// On a pad: the left stick (or the d-pad) steers, the right trigger (or A) drives, the left trigger (or B) brakes and
/// reverses, Y sounds the horn; the buttons are the ones the settings bind, the triggers and the stick stay.
/// </summary>
internal static class PlayerControls
{
    private const float StickDeadZone = 0.15f;

    /// <summary>What a player's keys and pad ask for this frame.</summary>
    public static DriveInput Read(InputState input, GameSettings keys, int player)
    {
        int p = player == 1 ? 1 : 2;
        float throttle = (input.Down(keys.KeyFor(p, PlayerAction.Throttle)) ? 1f : 0f) - (input.Down(keys.KeyFor(p, PlayerAction.Brake)) ? 1f : 0f);
        float steer = (input.Down(keys.KeyFor(p, PlayerAction.Right)) ? 1f : 0f) - (input.Down(keys.KeyFor(p, PlayerAction.Left)) ? 1f : 0f);

        if (player is 1 or 2)
        {
            var pad = input.GamePad(player - 1);
            float padThrottle = pad.RightTrigger - pad.LeftTrigger;
            if (pad.IsDown(keys.PadFor(p, PlayerAction.Throttle))) padThrottle += 1f;
            if (pad.IsDown(keys.PadFor(p, PlayerAction.Brake))) padThrottle -= 1f;
            float padSteer = MathF.Abs(pad.LeftX) > StickDeadZone ? pad.LeftX : 0f;
            if (pad.IsDown(keys.PadFor(p, PlayerAction.Right))) padSteer += 1f;
            if (pad.IsDown(keys.PadFor(p, PlayerAction.Left))) padSteer -= 1f;
            if (MathF.Abs(padThrottle) > MathF.Abs(throttle)) throttle = padThrottle;
            if (MathF.Abs(padSteer) > MathF.Abs(steer)) steer = padSteer;
        }
        return new DriveInput(Math.Clamp(throttle, -1f, 1f), Math.Clamp(steer, -1f, 1f));
    }

    /// <summary>True in the frame the player's horn key or pad button went down.</summary>
    public static bool HornPressed(InputState input, GameSettings keys, int player)
    {
        if (player is not (1 or 2)) return false;
        return input.Pressed(keys.KeyFor(player, PlayerAction.Horn)) || input.GamePad(player - 1).Pressed(keys.PadFor(player, PlayerAction.Horn));
    }

    /// <summary>True in the frame any of the player's keys, or a face button or the d-pad of their pad, went down.</summary>
    public static bool AnyPressed(InputState input, GameSettings keys, int player)
    {
        if (player is not (1 or 2)) return false;
        for (int a = 0; a < GameSettings.ActionCount; a++)
            if (input.Pressed(keys.KeyFor(player, (PlayerAction)a))) return true;
        var pad = input.GamePad(player - 1);
        for (var b = PadButton.DpadUp; b <= PadButton.FaceUp; b++)
            if (pad.Pressed(b)) return true;
        return false;
    }
}
