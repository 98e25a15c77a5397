using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using TwinThrottle.Engine.Audio;
using TwinThrottle.Engine.Objects;
using TwinThrottle.Engine.Scenes;

namespace TwinThrottle.Engine.Config;

/// <summary>A configuration error: unknown component type, unknown field, or a value of the wrong type.</summary>
public sealed class ConfigurationException : Exception
{
    public ConfigurationException(string message) : base(message) { }
}

/// <summary>The kinds of configurable field, as the `fields` record names them.</summary>
public enum FieldKind { Int, Float, Bool, Text, Object, Objects, Sound, Component }

/// <summary>
/// One configurable field of a component type, as the build's table lists it: its name, kind and texts, and the
/// getter and setter that reach it without reflection (typed getters for numbers and booleans read without boxing).
/// </summary>
public sealed class ConfigField
{
    public ConfigField(string name, FieldKind kind, Type fieldType, bool isPublic, string? heading, string? description, bool secret, string? placeholder,
        Func<Component, object?> read, Action<Component, object?> write,
        Func<Component, int>? readInt = null, Func<Component, float>? readFloat = null, Func<Component, bool>? readBool = null)
    {
        Name = name;
        Kind = kind;
        FieldType = fieldType;
        IsPublic = isPublic;
        Heading = heading;
        Description = description;
        Secret = secret;
        Placeholder = placeholder;
        Read = read;
        Write = write;
        ReadInt = readInt;
        ReadFloat = readFloat;
        ReadBool = readBool;
    }

    public string Name { get; }
    public FieldKind Kind { get; }
    public Type FieldType { get; }
    public bool IsPublic { get; }
    public string? Heading { get; }
    public string? Description { get; }
    public bool Secret { get; }
    public string? Placeholder { get; }

    /// <summary>The field's value (boxed for numbers and booleans).</summary>
    public Func<Component, object?> Read { get; }

    /// <summary>Store a value of the field's type.</summary>
    public Action<Component, object?> Write { get; }

    public Func<Component, int>? ReadInt { get; }
    public Func<Component, float>? ReadFloat { get; }
    public Func<Component, bool>? ReadBool { get; }

    /// <summary>The range a number given as text must fall in (both ends inclusive; unbounded unless the field says).</summary>
    public double Min { get; init; } = double.NegativeInfinity;
    public double Max { get; init; } = double.PositiveInfinity;

    public string KindName => Kind switch
    {
        FieldKind.Int => "int", FieldKind.Float => "float", FieldKind.Bool => "bool", FieldKind.Text => "text",
        FieldKind.Object => "object", FieldKind.Objects => "objects", FieldKind.Sound => "sound", _ => "component",
    };

    public override string ToString() => $"{Name}:{KindName}";
}

/// <summary>
/// The one way to set a component's configurable fields by name and value: used by scene builders,
/// by `--set`, by the script's `edit` and by the inspector. It fails loudly, with a
/// <see cref="ConfigurationException"/>, on an unknown type, an unknown field or a value of the wrong type.
/// </summary>
public static class Configuration
{
    private static readonly ConcurrentDictionary<Type, ConfigField[]> s_fields = new();
    private static readonly ConcurrentDictionary<string, Type> s_types = TypesOf(typeof(Component).Assembly);

    /// <summary>Make every component type of an assembly known by its class name (the engine's own are always known).</summary>
    public static void RegisterComponentTypes(Assembly assembly)
    {
        foreach (var (name, t) in TypesOf(assembly)) s_types[name] = t;
    }

    /// <summary>The component types known by name.</summary>
    public static IEnumerable<Type> KnownTypes => s_types.Values;

    private static ConcurrentDictionary<string, Type> TypesOf(Assembly assembly)
    {
        // the assembly's generated tables are registered by its module initializer: make sure it has run
        System.Runtime.CompilerServices.RuntimeHelpers.RunModuleConstructor(assembly.ManifestModule.ModuleHandle);
        var types = new ConcurrentDictionary<string, Type>();
        foreach (var t in ComponentTables.ConcreteTypesOf(assembly)) types[t.Name] = t;
        return types;
    }

    /// <summary>The component type of that class name.</summary>
    public static Type FindType(string name)
        => s_types.TryGetValue(name, out var t) ? t : throw new ConfigurationException($"unknown component type '{name}'");

    /// <summary>The configurable fields of a component type, in declaration order, base classes first.</summary>
    public static ConfigField[] FieldsOf(Type type) => s_fields.GetOrAdd(type, Collect);

    public static ConfigField Field(Type type, string name)
    {
        foreach (var f in FieldsOf(type)) if (f.Name == name) return f;
        throw new ConfigurationException($"{type.Name} has no configurable field '{name}'");
    }

    /// <summary>The public action without arguments of that name on a component's class or its base classes.</summary>
    public static Action Action(Component target, string name)
    {
        for (var t = target.GetType(); t != null && t != typeof(Component); t = t.BaseType)
            foreach (var a in TableOf(t).Actions)
                if (a.Name == name)
                    return a.Bind?.Invoke(target) ?? throw new ArgumentException($"{target.GetType().Name}.{name} returns a value: not a button action");
        throw new ArgumentException($"{target.GetType().Name} has no public action {name}()");
    }

    private static ConfigField[] Collect(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType) chain.Insert(0, t);
        var list = new List<ConfigField>();
        foreach (var t in chain) list.AddRange(TableOf(t).Fields);
        return list.ToArray();
    }

    private static readonly ComponentTable s_nothing = new(typeof(Component), Array.Empty<ConfigField>(), Array.Empty<ComponentAction>());

    /// <summary>
    /// The table the build wrote for a class. It writes none only for a private nested class that declares no
    /// configurable field and no public action, so none reads as nothing configurable.
    /// </summary>
    private static ComponentTable TableOf(Type type) => ComponentTables.Of(type) ?? s_nothing;

    /// <summary>Parse "Type.field=value" into its three parts. An error never repeats the value (it may be a secret).</summary>
    public static (string Type, string Field, string Value) ParseAssignment(string text)
    {
        int eq = text.IndexOf('=');
        int dot = eq < 0 ? -1 : text.LastIndexOf('.', eq);
        if (eq < 0) throw new ConfigurationException("the setting given has no '=' (the form is Type.field=value)");
        if (dot <= 0 || dot == eq - 1)
            throw new ConfigurationException($"'{text[..eq]}=…' is not of the form Type.field=value");
        return (text[..dot], text[(dot + 1)..eq], text[(eq + 1)..]);
    }

    /// <summary>
    /// Check an assignment without a scene: the type and field exist, and numbers, booleans and texts parse.
    /// References are resolved when a scene is built.
    /// </summary>
    public static ConfigField Validate(string typeName, string fieldName, string value)
    {
        var field = Field(FindType(typeName), fieldName);
        switch (field.Kind)
        {
            case FieldKind.Int: ParseInt(field, value); break;
            case FieldKind.Float: ParseFloat(field, value); break;
            case FieldKind.Bool: ParseBool(field, value); break;
        }
        return field;
    }

    /// <summary>Set a field from its text form; references are object names of the component's scene.</summary>
    public static void Set(Component component, string fieldName, string value)
    {
        var field = Field(component.GetType(), fieldName);
        object? v = field.Kind switch
        {
            FieldKind.Int => ParseInt(field, value),
            FieldKind.Float => ParseFloat(field, value),
            FieldKind.Bool => ParseBool(field, value),
            FieldKind.Text => value,
            FieldKind.Object => ResolveObject(component.Object.Scene, field, value),
            FieldKind.Objects => ResolveList(component.Object.Scene, field, value),
            FieldKind.Sound => ResolveComponent(component.Object.Scene, field, value, typeof(SoundSource)),
            _ => ResolveComponent(component.Object.Scene, field, value, field.FieldType),
        };
        field.Write(component, v);
    }

    /// <summary>Set a field to a typed value (scene builders).</summary>
    public static void SetValue(Component component, string fieldName, object? value)
    {
        var field = Field(component.GetType(), fieldName);
        var ft = field.FieldType;
        if (value == null ? ft.IsValueType : !ft.IsInstanceOfType(value))
            throw new ConfigurationException($"{component.GetType().Name}.{fieldName} is {field.KindName}; a {(value?.GetType().Name ?? "null")} does not fit");
        field.Write(component, value);
    }

    public static object? Get(Component component, ConfigField field) => field.Read(component);

    // Errors about a value given as text never repeat it: it may be a secret typed into the wrong field.

    private static int ParseInt(ConfigField f, string v)
        => int.TryParse(v.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i) ? InRange(f, i)
            : throw new ConfigurationException($"{f.Name} is a 32-bit integer; the value given is not one");

    /// <summary>A finite 32-bit number, or NaN (which the game's delays read as no wait); never an infinity.</summary>
    private static float ParseFloat(ConfigField f, string v)
    {
        var s = v.Trim();
        if (s is "NaN" or "nan") return float.NaN;
        if (float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var x))
        {
            if (float.IsInfinity(x))
                throw new ConfigurationException(s.Contains("inf", StringComparison.OrdinalIgnoreCase)
                    ? $"{f.Name} is a finite number; the value given is infinite"
                    : $"{f.Name} is a 32-bit number; the value given is too large for one");
            return InRange(f, x);
        }
        throw new ConfigurationException($"{f.Name} is a number; the value given is not one");
    }

    /// <summary>The number, when the field's declared range holds it (NaN is no number, so no range refuses it).</summary>
    private static T InRange<T>(ConfigField f, T value) where T : INumber<T>
    {
        double d = double.CreateChecked(value);
        if (d < f.Min || d > f.Max)
            throw new ConfigurationException($"{f.Name} takes {Bound(f.Min)} to {Bound(f.Max)}; the value given is outside that");
        return value;
    }

    private static string Bound(double d) => double.IsInfinity(d) ? (d < 0 ? "any lower number" : "any higher number") : d.ToString("R", CultureInfo.InvariantCulture);

    private static bool ParseBool(ConfigField f, string v)
        => v.Trim().ToLowerInvariant() switch
        {
            "true" => true,
            "false" => false,
            _ => throw new ConfigurationException($"{f.Name} is true or false; the value given is neither"),
        };

    private static SceneObject? ResolveObject(Scene scene, ConfigField f, string v)
    {
        var name = v.Trim();
        if (name is "null" or "") return null;
        return scene.Find(name) ?? throw new ConfigurationException($"{f.Name}: the name given names no object in scene {scene.Name}");
    }

    private static List<SceneObject> ResolveList(Scene scene, ConfigField f, string v)
    {
        var s = v.Trim();
        if (s.StartsWith('[') && s.EndsWith(']')) s = s[1..^1];
        var list = new List<SceneObject>();
        if (s.Trim().Length == 0) return list;
        var parts = s.Split(',');
        for (int i = 0; i < parts.Length; i++)
        {
            var name = parts[i].Trim().Trim('"');
            list.Add(scene.Find(name) ?? throw new ConfigurationException($"{f.Name}: name {i + 1} of the list given names no object in scene {scene.Name}"));
        }
        return list;
    }

    private static Component? ResolveComponent(Scene scene, ConfigField f, string v, Type type)
    {
        var o = ResolveObject(scene, f, v);
        if (o == null) return null;
        return o.Get(type) ?? throw new ConfigurationException($"{f.Name}: the object given has no {type.Name}");
    }

    /// <summary>A field's value in the form the `fields` record shows: names for references, null for secrets.</summary>
    public static object? Display(Component component, ConfigField field)
    {
        if (field.Secret) return null;
        var v = field.Read(component);
        return v switch
        {
            SceneObject o => o.IsDestroyed ? null : o.Name,
            List<SceneObject> l => l.Select(o => o == null || o.IsDestroyed ? null : o.Name).ToList(),
            Component c => Component.Exists(c) ? c.Object.Name : null,
            _ => v,
        };
    }

    /// <summary>For a secret: whether its placeholder default is still in use.</summary>
    public static bool UsesPlaceholder(Component component, ConfigField field)
        => field.Placeholder != null && Equals(field.Read(component), field.Placeholder);
}
