using TwinThrottle.CarGame.Content;
using TwinThrottle.Engine;
using TwinThrottle.Engine.Time;

namespace TwinThrottle.Benchmarks;

/// <summary>The whole game on a virtual clock, as headless runs have it: start a scene, run frames, press buttons.</summary>
internal sealed class HeadlessGame
{
    private readonly ManualClock _clock = new();

    public HeadlessGame(string scene, int? seed = null)
    {
        Boot = GameBoot.Create(_clock, seed);
        Engine.Start(scene);
    }

    public GameBoot Boot { get; }
    public GameEngine Engine => Boot.Engine;

    /// <summary>One whole frame, 1/60 s after the last.</summary>
    public void Frame()
    {
        _clock.AdvanceFrame();
        Engine.RunFrame();
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Frame();
    }

    /// <summary>Press a button in the next frame; throws when no pressable button has that name.</summary>
    public void Press(string name)
    {
        bool pressed = false;
        Engine.QueuePress(name, ok => pressed = ok);
        Frame();
        if (!pressed) throw new InvalidOperationException($"no pressable button {name}");
    }
}
