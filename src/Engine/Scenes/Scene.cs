using System.Numerics;
using TwinThrottle.Engine.Objects;

namespace TwinThrottle.Engine.Scenes;

/// <summary>A loaded (or prepared) scene: its objects and their components, in the order they were made.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _objects = new();
    private readonly List<Component> _components = new();
    private bool _live;

    internal Scene(GameEngine engine, string name, int buildIndex)
    {
        Engine = engine;
        Name = name;
        BuildIndex = buildIndex;
    }

    public GameEngine Engine { get; }
    public string Name { get; }
    public int BuildIndex { get; }
    public IReadOnlyList<SceneObject> Objects => _objects;
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Make a scene object (shown), optionally under a parent.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(this, name, parent);
        _objects.Add(o);
        return o;
    }

    /// <summary>Make an object with one component.</summary>
    public T Create<T>(string name, SceneObject? parent = null) where T : Component, new()
        => CreateObject(name, parent).Add<T>();

    /// <summary>The object of that name, or null (names are unique within a scene).</summary>
    public SceneObject? Find(string name)
    {
        for (int i = 0; i < _objects.Count; i++)
            if (!_objects[i].IsDestroyed && _objects[i].Name == name) return _objects[i];
        return null;
    }

    /// <summary>Every component of type T, in scene order.</summary>
    public IEnumerable<T> All<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) yield return t;
    }

    /// <summary>The first component of type T in the scene, or null.</summary>
    public T? First<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) return t;
        return null;
    }

    /// <summary>
    /// A copy of a template object (and its components) at the top level of the scene, at a world
    /// position and rotation. In a live scene the copy's creation steps run at once.
    /// </summary>
    public SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation)
    {
        if (template.IsDestroyed) throw new MissingReferenceException($"the template '{template.Name}' has been destroyed");
        var copy = new SceneObject(this, UniqueName(template.Name), null) { Position = position, Rotation = rotation };
        copy.SetShownRaw(template.ShownSelf);
        _objects.Add(copy);
        // attach every component first, so each creation step sees the whole copy
        bool live = _live;
        _live = false;
        try
        {
            foreach (var c in template.Components) copy.Attach(c.CloneForCopy());
        }
        finally
        {
            _live = live;
        }
        if (live)
        {
            var components = copy.Components;
            for (int i = 0; i < components.Count; i++) Engine.RunCreation(components[i]);
        }
        return copy;
    }

    private int _copies;
    private string UniqueName(string baseName)
    {
        string name;
        do name = $"{baseName} ({++_copies})"; while (Find(name) != null);
        return name;
    }

    internal void Register(Component c)
    {
        _components.Add(c);
        if (_live) Engine.RunCreation(c);
    }

    internal void GoLive() => _live = true;

    internal void DestroyAll()
    {
        _live = false;
        for (int i = 0; i < _objects.Count; i++) _objects[i].MarkDestroyed();
        for (int i = 0; i < _components.Count; i++) _components[i].IsDestroyed = true;
    }

    public override string ToString() => $"{Name} ({BuildIndex})";
}
