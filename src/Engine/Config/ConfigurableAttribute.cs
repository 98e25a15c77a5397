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

    /// <summary>For numbers: the smallest value the field takes (inclusive); a value given as text below it is refused.</summary>
    public double Min { get; init; } = double.NegativeInfinity;

    /// <summary>For numbers: the largest value the field takes (inclusive); a value given as text above it is refused.</summary>
    public double Max { get; init; } = double.PositiveInfinity;
}

/// <summary>Marks a field as not configurable although it is public.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotConfigurableAttribute : Attribute { }
