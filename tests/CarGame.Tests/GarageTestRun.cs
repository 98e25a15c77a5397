using TwinThrottle.CarGame;
using TwinThrottle.CarGame.Game;
using TwinThrottle.CarGame.Garage;
using TwinThrottle.CarGame.Settings;
using TwinThrottle.Engine;
using TwinThrottle.Engine.Logging;
using TwinThrottle.Engine.Scenes;
using TwinThrottle.Engine.Time;

namespace TwinThrottle.Tests;

/// <summary>
/// The game on the shared test rig (a fresh process state, the virtual clock, the log captured), started in the
/// garage (or another scene); its first frame runs with the first call to <see cref="Frames"/>.
/// </summary>
internal sealed class GarageTestRun
{
    private readonly TestRig _rig = TestRig.Game();

    public ManualClock Clock => _rig.Clock;
    public GameEngine Engine => _rig.Engine;
    public CapturingLogSink Log => _rig.Log;

    /// <param name="stored">changes to the garage made when it is built, before any of its steps (values stored with the scene)</param>
    /// <param name="start">the first scene</param>
    /// <param name="scenes">more scenes to register before the start</param>
    public GarageTestRun(Action<Scene>? stored = null, string start = GameScenes.Garage, Action<SceneList>? scenes = null)
    {
        if (stored != null)
            Engine.Scenes.Replace(GameScenes.Garage, 0, s => { GarageScene.Build(s); stored(s); });
        scenes?.Invoke(Engine.Scenes);
        Assert.True(Engine.Start(start));
    }

    /// <summary>The game's settings (new defaults for every run).</summary>
    public GameSettings Settings => GameSettings.Of(Engine);

    public Scene Scene => Engine.ActiveScene ?? throw new InvalidOperationException("no frame has run yet");

    public MenuMAnager Menu => Scene.First<MenuMAnager>() ?? throw new InvalidOperationException("no car chooser in " + Scene.Name);

    /// <summary>Run whole frames, each 1/60 s of virtual real time.</summary>
    public void Frames(int count = 1) => _rig.Frames(count);

    /// <summary>Press a button by name in the next frame, run that frame, and tell whether its action was called.</summary>
    public bool Press(string button) => _rig.Press(button);

    /// <summary>Car numbers whose flag is true in a row (0 first player), ascending.</summary>
    public static int[] Flags(int row)
        => Enumerable.Range(1, GameStatsSc.CarCount).Where(car => GameStatsSc.Get(row, car)).ToArray();

    /// <summary>Car numbers whose preview's own shown state is true in a row, ascending.</summary>
    public int[] Shown(int row)
        => Enumerable.Range(1, GameStatsSc.CarCount).Where(car => Menu.Preview(row, car) is { IsDestroyed: false, ShownSelf: true }).ToArray();

    public IEnumerable<CapturingLogSink.Entry> Errors => _rig.Errors;

    public IEnumerable<CapturingLogSink.Entry> Faults => _rig.Faults;
}
