using TwinThrottle.Engine;

namespace TwinThrottle.Tests.Fixtures;

/// <summary>A frame service that notes each update in the journal (and throws when told to).</summary>
public sealed class NotingService : IFrameService
{
    private readonly string _name;
    public NotingService(string name = "service") => _name = name;
    public bool Fails { get; set; }

    public void Update(GameEngine engine)
    {
        if (Fails) throw new InvalidOperationException(_name + " is broken");
        engine.Get<Journal>()?.Add(_name);
    }
}
