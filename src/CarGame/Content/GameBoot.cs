using TwinThrottle.Ads;
using TwinThrottle.Engine;
using TwinThrottle.Engine.Time;
using TwinThrottle.Engine.Tools;

namespace TwinThrottle.CarGame.Content;

/// <summary>Everything a run needs, wired the same way in the window, headless and in tests.</summary>
public sealed class GameBoot
{
    public GameEngine Engine { get; }
    public SimulatedAdService Ads { get; }

    private GameBoot(GameEngine engine, SimulatedAdService ads) { Engine = engine; Ads = ads; }

    /// <summary>A new engine with the game's scenes and the offline ad service; call <c>Engine.Start</c> next. Headless runs close ads at once; the window shows a countdown first.</summary>
    public static GameBoot Create(IRealClock clock, int? seed = null, AdMode ads = AdMode.Fill, bool headless = true)
    {
        var engine = new GameEngine(clock, seed);
        var service = new SimulatedAdService(engine, ads);
        engine.Register(service);
        engine.AddService(service);
        GameScenes.Register(engine);
        var tools = engine.Persistent.CreateObject("Tools");
        tools.Add<LogConsole>().Listen();
        tools.Add<InspectorPanel>().Listen();
        tools.Add<HelpOverlay>();
        return new GameBoot(engine, service);
    }
}
