using TwinThrottle.Ads;
using TwinThrottle.CarGame.Arenas;
using TwinThrottle.CarGame.Garage;
using TwinThrottle.CarGame.Match;
using TwinThrottle.CarGame.Network;
using TwinThrottle.CarGame.Settings;
using TwinThrottle.CarGame.Sounds;
using TwinThrottle.Engine;
using TwinThrottle.Engine.Time;
using TwinThrottle.Engine.Tools;

namespace TwinThrottle.CarGame.Boot;

/// <summary>Everything a run needs, wired the same way in the window, headless and in tests.</summary>
public sealed class GameBoot
{
    public GameEngine Engine { get; }
    public SimulatedAdService Ads { get; }

    /// <summary>The player's settings this game owns (registered with the engine).</summary>
    public GameSettings Settings { get; }

    private GameBoot(GameEngine engine, SimulatedAdService ads, GameSettings settings) { Engine = engine; Ads = ads; Settings = settings; }

    /// <summary>
    /// A new engine with the game's scenes, the loading bar, the tools and the offline ad service; call
    /// <c>Engine.Start</c> next. Persistent objects are drawn in the order they are made, so the full-screen ad,
    /// made last, covers everything. Headless runs close ads at once; the window shows a countdown first.
    /// The settings are new defaults unless <paramref name="settings"/> are given.
    /// </summary>
    public static GameBoot Create(IRealClock clock, int? seed = null, AdMode ads = AdMode.Fill, bool headless = true, GameSettings? settings = null)
    {
        var engine = new GameEngine(clock, seed);
        settings ??= new GameSettings();
        engine.Register(settings);
        // what carries over from match to match: the tally and the arenas' records
        engine.Register(new RecordBook());
        engine.Persistent.CreateObject("LoadingBar").Add<LoadingBar>();
        var tools = engine.Persistent.CreateObject("Tools");
        tools.Add<LogConsole>().Listen();
        tools.Add<SceneBrowser>().Listen();
        tools.Add<HowToPlay>();
        tools.Add<HelpOverlay>();

        // network play: idle (listening nowhere) until the garage's Host or Join, or the command line, asks
        var network = engine.Persistent.CreateObject("Network");
        var net = network.Add<NetPlay>();
        network.Add<NetOverlay>();
        engine.Register(net);
        engine.AddService(net);
        engine.PressRelay = net;
        engine.SwitchGate = net.MayStartNextScene;

        var service = new SimulatedAdService(engine, ads)
        {
            CloseDelaySeconds = headless ? 0f : SimulatedAdService.WindowCloseDelaySeconds,
        };
        engine.Register(service);
        engine.Register<IAdService>(service);
        engine.AddService(service);
        engine.AddService(new GameSound(settings));
        RegisterScenes(engine);
        return new GameBoot(engine, service, settings);
    }

    /// <summary>The game's scenes with their builders: the garage, then every arena of the list at its build index.</summary>
    private static void RegisterScenes(GameEngine engine)
    {
        GameScenes.RegisterComponentTypes();
        engine.Scenes.Register(GameScenes.Garage, 0, GarageScene.Build);
        foreach (var arena in ArenaList.All)
        {
            var info = arena;
            engine.Scenes.Register(info.Scene, info.BuildIndex, scene => ArenaScene.Build(scene, info));
        }
    }
}
