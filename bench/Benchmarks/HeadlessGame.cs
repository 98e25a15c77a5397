using TwinThrottle.CarGame.Boot;
using TwinThrottle.Engine;
using TwinThrottle.Engine.Time;
using TwinThrottle.Tests;

namespace TwinThrottle.Benchmarks;

/// <summary>The whole game on the shared test rig (a fresh process state, a virtual clock, as headless runs have it): start a scene, run frames, press buttons.</summary>
internal sealed class HeadlessGame
{
    private readonly TestRig _rig;

    public HeadlessGame(string scene, int? seed = null)
    {
        _rig = TestRig.Game(seed);
        Engine.Start(scene);
    }

    public GameBoot Boot => _rig.Boot!;
    public GameEngine Engine => _rig.Engine;

    /// <summary>One whole frame, 1/60 s after the last.</summary>
    public void Frame() => _rig.Frame();

    public void Frames(int count) => _rig.Frames(count);

    /// <summary>Press a button in the next frame; throws when no pressable button has that name.</summary>
    public void Press(string name)
    {
        if (!_rig.Press(name)) throw new InvalidOperationException($"no pressable button {name}");
    }
}
