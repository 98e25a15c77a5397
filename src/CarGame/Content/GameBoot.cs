using TwinThrottle.Ads;
using TwinThrottle.Engine;
using TwinThrottle.Engine.Time;

namespace TwinThrottle.CarGame.Content;

/// <summary>Everything a run needs, wired the same way in the window, headless and in tests.</summary>
public sealed class GameBoot
{
    public GameEngine Engine { get; }
    public SimulatedAdService Ads { get; }

    private GameBoot(GameEngine engine, SimulatedAdService ads) { Engine = engine; Ads = ads; }

    /// <summary>
    /// A new engine with the game's scenes, the loading bar and the offline ad service (whose full-screen ad is
    /// drawn last, above everything); call <c>Engine.Start</c> next. The ad's close button shows at once; the
    /// window sets <see cref="SimulatedAdService.CloseDelaySeconds"/> to
    /// <see cref="SimulatedAdService.WindowCloseDelaySeconds"/>.
    /// </summary>
    public static GameBoot Create(IRealClock clock, int? seed = null, AdMode ads = AdMode.Fill)
    {
        var engine = new GameEngine(clock, seed);
        engine.Persistent.CreateObject("LoadingBar").Add<LoadingBar>();
        var service = new SimulatedAdService(engine, ads);
        engine.Register(service);
        engine.Register<IAdService>(service);
        engine.AddService(service);
        GameScenes.Register(engine);
        return new GameBoot(engine, service);
    }
}
