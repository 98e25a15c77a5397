using System.Collections.Concurrent;
using System.Reflection;
using TwinThrottle.Engine.Objects;

namespace TwinThrottle.Engine.Config;

/// <summary>A public action without arguments of a component class, by name; <see cref="Bind"/> is null when it returns a value.</summary>
public sealed record ComponentAction(string Name, Func<Component, Action>? Bind);

/// <summary>What the build writes for one component class: the configurable fields and public actions it declares itself.</summary>
public sealed class ComponentTable
{
    public ComponentTable(Type type, ConfigField[] fields, ComponentAction[] actions)
    {
        Type = type;
        Fields = fields;
        Actions = actions;
    }

    public Type Type { get; }

    /// <summary>The configurable fields declared by this class (not its base classes), in declaration order.</summary>
    public IReadOnlyList<ConfigField> Fields { get; }

    /// <summary>The public parameterless actions declared by this class.</summary>
    public IReadOnlyList<ComponentAction> Actions { get; }
}

/// <summary>
/// The component tables of every loaded assembly. The build gives each assembly with components a module
/// initializer that registers its classes here, so nothing is found by scanning or reflecting over types.
/// </summary>
public static class ComponentTables
{
    private sealed class Entry(Type type, bool isAbstract, Func<ComponentTable> make)
    {
        public readonly Type Type = type;
        public readonly bool IsAbstract = isAbstract;
        public readonly Lazy<ComponentTable> Table = new(make, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    private static readonly ConcurrentDictionary<Type, Entry> s_entries = new();
    private static readonly ConcurrentDictionary<Assembly, ConcurrentQueue<Type>> s_byAssembly = new();

    /// <summary>Called by generated code: the table of a component class, made when first asked for.</summary>
    public static void Register(Type type, bool isAbstract, Func<ComponentTable> table)
    {
        if (s_entries.TryAdd(type, new Entry(type, isAbstract, table)))
            s_byAssembly.GetOrAdd(type.Assembly, _ => new ConcurrentQueue<Type>()).Enqueue(type);
    }

    /// <summary>The table written for a class, or null when its assembly was built without one.</summary>
    public static ComponentTable? Of(Type type) => s_entries.TryGetValue(type, out var e) ? e.Table.Value : null;

    /// <summary>The non-abstract component classes of an assembly that has tables.</summary>
    public static IEnumerable<Type> ConcreteTypesOf(Assembly assembly)
    {
        if (!s_byAssembly.TryGetValue(assembly, out var types)) yield break;
        foreach (var t in types)
            if (!s_entries[t].IsAbstract) yield return t;
    }

    /// <summary>Every non-abstract component class registered so far.</summary>
    public static IEnumerable<Type> ConcreteTypes()
    {
        foreach (var e in s_entries.Values)
            if (!e.IsAbstract) yield return e.Type;
    }
}
