namespace TwinThrottle.Engine.Scenes;

/// <summary>A scene of the build: a name, a build index and the builder that places its content.</summary>
public sealed record SceneEntry(string Name, int BuildIndex, Action<Scene> Build);

/// <summary>The scenes of the build, by name and by build index.</summary>
public sealed class SceneList
{
    private readonly List<SceneEntry> _entries = new();

    public IReadOnlyList<SceneEntry> Entries => _entries;

    public void Register(string name, int buildIndex, Action<Scene> build)
    {
        if (Find(name) != null) throw new ArgumentException($"a scene named '{name}' is already registered");
        if (Find(buildIndex) != null) throw new ArgumentException($"build index {buildIndex} is already taken");
        _entries.Add(new SceneEntry(name, buildIndex, build));
    }

    /// <summary>Replace the builder of a registered scene (or register it).</summary>
    public void Replace(string name, int buildIndex, Action<Scene> build)
    {
        _entries.RemoveAll(e => e.Name == name || e.BuildIndex == buildIndex);
        _entries.Add(new SceneEntry(name, buildIndex, build));
    }

    public SceneEntry? Find(string? name)
    {
        foreach (var e in _entries) if (e.Name == name) return e;
        return null;
    }

    public SceneEntry? Find(int buildIndex)
    {
        foreach (var e in _entries) if (e.BuildIndex == buildIndex) return e;
        return null;
    }
}

/// <summary>How a scene came to be active, as the trace names it.</summary>
public enum LoadHow { Start, Plain, Background }

/// <summary>A background scene load: prepared now, switched in at the start of a later frame.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(SceneEntry entry) => Entry = entry;
    internal SceneEntry Entry { get; }
    internal Scene? Prepared;

    /// <summary>True from the switch on.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>0 to 1, for a loading bar.</summary>
    public float Progress { get; internal set; }

    /// <summary>True when a later load request replaced this one before it switched in.</summary>
    public bool IsAbandoned { get; internal set; }
}
