/*
 * Reads the [NumberedFields] attributes of a class symbol into Family objects. Of takes prefix,
 * count and type from the three constructor arguments and the rest from named arguments through
 * Names.Named. ConfigList.Of then keeps the Listed ones and expands them into table entries,
 * naming each through FieldName.
 */
using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace TwinThrottle.Generators;

/// <summary>
/// One numbered family of fields as a <c>[NumberedFields]</c> attribute declares it: <c>prefix1</c> .. <c>prefixN</c>,
/// all of one type, optionally configurable (the heading on the first), grouped by row under an indexed accessor.
/// </summary>
internal sealed class Family
{
    public string Prefix = "";
    public int Count;
    public ITypeSymbol Type = null!;
    public string? Heading;
    public string? Description;
    public bool Configurable = true;
    public bool Public;
    public bool Static;
    /// <summary>
    /// C# source text of the value, not the value itself; null when the attribute gives none.
    /// </summary>
    public string? FirstValue;
    /// <summary>
    /// Null puts a listed family at the start of the table.
    /// </summary>
    public string? After;
    public string? Accessor;
    public int Row;
    public Location? Location;

    /// <summary>
    /// Numbers start at 1 in ConfigList: prefix "wheel" with Count 2 gives wheel1 and wheel2.
    /// </summary>
    public string FieldName(int number) => Prefix + number.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Whether the engine lists it among the class's configurable fields.</summary>
    public bool Listed => !Static && (Configurable || Public);

    public static List<Family> Of(INamedTypeSymbol type)
    {
        var list = new List<Family>();
        foreach (var a in type.GetAttributes())
        {
            if (!Names.Is(a.AttributeClass, Names.NumberedFields) || a.ConstructorArguments.Length != 3) continue;
            // An argument of another type, or one without a value, makes the attribute be skipped
            // without a diagnostic.
            if (a.ConstructorArguments[0].Value is not string prefix || a.ConstructorArguments[1].Value is not int count
                || a.ConstructorArguments[2].Value is not ITypeSymbol fieldType) continue;
            var f = new Family
            {
                Prefix = prefix,
                Count = count,
                Type = fieldType,
                Heading = Names.Named<string>(a, "Heading"),
                Description = Names.Named<string>(a, "Description"),
                Configurable = Names.Named(a, "Configurable", true),
                Public = Names.Named(a, "Public", false),
                Static = Names.Named(a, "Static", false),
                After = Names.Named<string>(a, "After"),
                Accessor = Names.Named<string>(a, "Accessor"),
                Row = Names.Named(a, "Row", 0),
                Location = a.ApplicationSyntaxReference?.GetSyntax().GetLocation(),
            };
            // Read apart from the other arguments because its type is open: ToCSharpString turns
            // the constant into source text, so the string a becomes "a" with its quotes.
            foreach (var kv in a.NamedArguments)
                if (kv.Key == "FirstValue" && !kv.Value.IsNull) f.FirstValue = kv.Value.ToCSharpString();
            list.Add(f);
        }
        return list;
    }
}
