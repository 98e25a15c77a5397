namespace TwinThrottle.Engine.Config;

/// <summary>
/// Declares a numbered family of fields on a partial class: <c>prefix1</c> .. <c>prefixCount</c>, each its own named
/// field of <paramref name="type"/>. The build writes the fields (configurable unless told otherwise, the heading on
/// the first, the description on each) and, with <see cref="Accessor"/>, the body of a partial method that reaches a
/// field by row and number (or by number alone): declared <c>ref T Name(int row, int number)</c> it throws for a row
/// or number out of range; declared <c>T Name(int row, int number)</c> it returns the default there.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true)]
public sealed class NumberedFieldsAttribute : Attribute
{
    public NumberedFieldsAttribute(string prefix, int count, Type type)
    {
        Prefix = prefix;
        Count = count;
        Type = type;
    }

    public string Prefix { get; }
    public int Count { get; }
    public Type Type { get; }

    /// <summary>Shown above the family's first field.</summary>
    public string? Heading { get; init; }

    /// <summary>Shown with each field of the family.</summary>
    public string? Description { get; init; }

    /// <summary>Whether the fields are set in the scene (true unless told otherwise; static fields never are).</summary>
    public bool Configurable { get; init; } = true;

    /// <summary>Public fields instead of private ones.</summary>
    public bool Public { get; init; }

    /// <summary>Static fields, one set for the process.</summary>
    public bool Static { get; init; }

    /// <summary>The first field's initial value (the others start at their type's default).</summary>
    public object? FirstValue { get; init; }

    /// <summary>The configurable field the family follows in declaration order; the start of the class when null.</summary>
    public string? After { get; init; }

    /// <summary>The partial method that reaches the family's fields by number.</summary>
    public string? Accessor { get; init; }

    /// <summary>The family's row under <see cref="Accessor"/>.</summary>
    public int Row { get; init; }
}
