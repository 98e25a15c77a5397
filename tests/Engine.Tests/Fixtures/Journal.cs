using TwinThrottle.Engine;

namespace TwinThrottle.Tests.Fixtures;

/// <summary>What the test components did, in order, each with the frame it happened in.</summary>
public sealed class Journal
{
    private readonly GameEngine _engine;
    private readonly List<(int Frame, string What)> _entries = new();

    public Journal(GameEngine engine) => _engine = engine;

    public void Add(string what) => _entries.Add((_engine.Time.Frame, what));

    /// <summary>Everything noted, in order.</summary>
    public IReadOnlyList<string> All => _entries.Select(e => e.What).ToList();

    /// <summary>What was noted during one frame, in order.</summary>
    public IReadOnlyList<string> In(int frame) => _entries.Where(e => e.Frame == frame).Select(e => e.What).ToList();

    /// <summary>The frames in which an entry was noted.</summary>
    public IReadOnlyList<int> FramesOf(string what) => _entries.Where(e => e.What == what).Select(e => e.Frame).ToList();

    public int Count(string what) => _entries.Count(e => e.What == what);

    public void Clear() => _entries.Clear();
}
