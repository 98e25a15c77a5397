using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace TwinThrottle.Generators;

/// <summary>One configurable field of a class as the generated table lists it.</summary>
internal sealed class TableField
{
    public string Name = "";
    public string Kind = "";
    public ITypeSymbol Type = null!;
    public bool IsPublic;
    public string? Heading;
    public string? Description;
    public bool Secret;
    public string? Placeholder;
    public double? Min;
    public double? Max;
}

/// <summary>
/// The configurable fields a class declares itself, in declaration order: public instance fields and those marked
/// [Configurable], neither read-only nor [NotConfigurable], of a kind the engine can set. The numbered families
/// sit where their attribute puts them: at the start, or right after the field named by After.
/// </summary>
internal static class ConfigList
{
    public static List<TableField> Of(INamedTypeSymbol type, List<Diagnostic> problems)
    {
        var families = Family.Of(type).Where(f => f.Listed).ToList();
        var result = new List<TableField>();
        foreach (var f in families.Where(f => f.After == null)) AddFamily(result, f);
        foreach (var member in type.GetMembers())
        {
            if (member is not IFieldSymbol field || field.IsImplicitlyDeclared || field.IsStatic || field.IsConst) continue;
            var attr = Names.Attribute(field, Names.Configurable);
            if (field.IsReadOnly || Names.Attribute(field, Names.NotConfigurable) != null) continue;
            bool isPublic = field.DeclaredAccessibility == Accessibility.Public;
            if (attr == null && !isPublic) continue;
            var kind = Names.KindOf(field.Type);
            if (kind == null)
            {
                if (attr != null)
                    problems.Add(Diagnostic.Create(Diagnostics.NotConfigurableType, field.Locations.FirstOrDefault(),
                        type.Name, field.Name, field.Type.ToDisplayString()));
                continue;
            }
            result.Add(new TableField
            {
                Name = field.Name,
                Kind = kind,
                Type = field.Type,
                IsPublic = isPublic,
                Heading = attr == null ? null : Names.Named<string>(attr, "Heading"),
                Description = attr == null ? null : Names.Named<string>(attr, "Description"),
                Secret = attr != null && Names.Named(attr, "Secret", false),
                Placeholder = attr == null ? null : Names.Named<string>(attr, "Placeholder"),
                Min = attr == null ? null : Names.Named<double?>(attr, "Min"),
                Max = attr == null ? null : Names.Named<double?>(attr, "Max"),
            });
            foreach (var f in families.Where(f => f.After == field.Name)) AddFamily(result, f);
        }
        foreach (var f in families.Where(f => f.After != null && !result.Any(r => r.Name == f.After)))
            problems.Add(Diagnostic.Create(Diagnostics.NoAnchor, f.Location, type.Name, f.Prefix, f.After));
        return result;
    }

    private static void AddFamily(List<TableField> result, Family f)
    {
        var kind = Names.KindOf(f.Type);
        if (kind == null) return; // reported where the family is declared
        for (int n = 1; n <= f.Count; n++)
            result.Add(new TableField
            {
                Name = f.FieldName(n),
                Kind = kind,
                Type = f.Type,
                IsPublic = f.Public,
                Heading = n == 1 ? f.Heading : null,
                Description = f.Description,
            });
    }
}
