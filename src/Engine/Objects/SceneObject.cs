using System.Numerics;
using TwinThrottle.Engine.Scenes;

namespace TwinThrottle.Engine.Objects;

/// <summary>
/// An object placed in a scene: a name, its own shown state, a parent, a world position and rotation,
/// and the components attached to it. It is visible only when it and all its parents are shown.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private readonly List<SceneObject> _children = new();
    private bool _shown = true;
    private bool _destroyed;

    internal SceneObject(Scene scene, string name, SceneObject? parent)
    {
        Scene = scene;
        Name = name;
        Parent = parent;
        parent?._children.Add(this);
    }

    public Scene Scene { get; }
    public string Name { get; }
    public SceneObject? Parent { get; }
    public IReadOnlyList<SceneObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;

    /// <summary>World position in metres.</summary>
    public Vector3 Position { get; set; }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation { get; set; } = Quaternion.Identity;

    /// <summary>The object's own shown state (parents ignored).</summary>
    public bool ShownSelf
    {
        get { ThrowIfDestroyed(); return _shown; }
    }

    /// <summary>True when the object has been destroyed (its scene was replaced).</summary>
    public bool IsDestroyed => _destroyed;

    /// <summary>True when the object and all its parents are shown and none is destroyed.</summary>
    public bool IsVisible
    {
        get
        {
            for (var o = this; o != null; o = o.Parent)
                if (!o._shown || o._destroyed) return false;
            return true;
        }
    }

    /// <summary>Show (true) or hide (false) the object.</summary>
    public void SetActive(bool shown)
    {
        ThrowIfDestroyed();
        _shown = shown;
    }

    /// <summary>The first component of type T on this object, or null.</summary>
    public T? Get<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t) return t;
        return null;
    }

    /// <summary>The first component assignable to <paramref name="type"/>, or null.</summary>
    public Component? Get(Type type)
    {
        for (int i = 0; i < _components.Count; i++)
            if (type.IsInstanceOfType(_components[i])) return _components[i];
        return null;
    }

    /// <summary>Attach a new component; its creation step runs with the scene's (or at once in a live scene).</summary>
    public T Add<T>() where T : Component, new() => Attach(new T());

    /// <summary>Attach the given component.</summary>
    public T Attach<T>(T component) where T : Component
    {
        ThrowIfDestroyed();
        component.Object = this;
        _components.Add(component);
        Scene.Register(component);
        return component;
    }

    internal void MarkDestroyed() => _destroyed = true;

    internal void SetShownRaw(bool shown) => _shown = shown;

    private void ThrowIfDestroyed()
    {
        if (_destroyed) throw new MissingReferenceException($"the object '{Name}' has been destroyed but is still used");
    }

    public override string ToString() => Name;
}

/// <summary>The platform's missing-reference error: an empty reference, or one whose object was destroyed, was used.</summary>
public sealed class MissingReferenceException : NullReferenceException
{
    public MissingReferenceException(string message) : base(message) { }
}
