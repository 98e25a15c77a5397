using TwinThrottle.Engine;

namespace TwinThrottle.Ads;

/// <summary>The offline ad service (placeholder until ads land): never opens a socket, never writes a file.</summary>
public sealed class SimulatedAdService : IFrameService
{
    public SimulatedAdService(GameEngine engine, AdMode mode) { Engine = engine; Mode = mode; }
    public GameEngine Engine { get; }

    /// <summary>Affects later calls only.</summary>
    public AdMode Mode { get; set; }

    public void Update(GameEngine engine) { }
}
