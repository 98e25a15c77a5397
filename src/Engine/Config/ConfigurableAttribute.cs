namespace TwinThrottle.Engine.Config;

/// <summary>
/// Marks a private field as set in the scene. Public fields are configurable without it; use it on them
/// too to give a heading (shown above this field, as the first of its group), a description or secrecy.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ConfigurableAttribute : Attribute
{
    public string? Heading { get; init; }
    public string? Description { get; init; }

    /// <summary>A secret's value is never shown, logged or traced; only whether the placeholder is in use.</summary>
    public bool Secret { get; init; }

    /// <summary>For secrets: the placeholder default that a build or run is expected to replace.</summary>
    public string? Placeholder { get; init; }
}

/// <summary>Marks a field as not configurable although it is public.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotConfigurableAttribute : Attribute { }
