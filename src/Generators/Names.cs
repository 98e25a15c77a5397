/*
 * Answers questions about Roslyn symbols and spells values and declarations as C# text. Types are
 * recognised by comparing their displayed full name with the constants here, which Is does for
 * Attribute, DerivesFrom and KindOf. ConfigList and Family read their attributes through Attribute
 * and Named, and KindOf decides which fields can enter the table. The class keeps no changing
 * state, so its methods can be called in any order.
 */
using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace TwinThrottle.Generators;

/// <summary>The engine's types the generated code speaks of, and small helpers for writing C#.</summary>
internal static class Names
{
    /// <summary>
    /// Written without global::, the form Is compares against; with that prefix the name would
    /// match no type.
    /// </summary>
    public const string Component = "TwinThrottle.Engine.Objects.Component";
    public const string SceneObject = "TwinThrottle.Engine.Objects.SceneObject";
    public const string SoundSource = "TwinThrottle.Engine.Audio.SoundSource";
    public const string Configurable = "TwinThrottle.Engine.Config.ConfigurableAttribute";
    public const string NotConfigurable = "TwinThrottle.Engine.Config.NotConfigurableAttribute";
    public const string NumberedFields = "TwinThrottle.Engine.Config.NumberedFieldsAttribute";
    public const string Config = "global::TwinThrottle.Engine.Config";
    public const string GeneratedCode = "[global::System.CodeDom.Compiler.GeneratedCode(\"TwinThrottle.Generators\", \"1.0\")]";

    /// <summary>Fully qualified, with nullable annotations: for declarations.</summary>
    public static readonly SymbolDisplayFormat Declared = SymbolDisplayFormat.FullyQualifiedFormat
        .AddMiscellaneousOptions(SymbolDisplayMiscellaneousOptions.IncludeNullableReferenceTypeModifier);

    /// <summary>Fully qualified, without nullable annotations: for typeof and casts.</summary>
    public static readonly SymbolDisplayFormat Plain = SymbolDisplayFormat.FullyQualifiedFormat;

    /// <summary>
    /// Infinities and NaN have no literal form in C#, so their constants are named. Other values
    /// use the round-trip format and invariant culture, which keeps the decimal point a dot: 0.5
    /// gives 0.5d.
    /// </summary>
    public static string Literal(double d)
        => double.IsNegativeInfinity(d) ? "double.NegativeInfinity" : double.IsPositiveInfinity(d) ? "double.PositiveInfinity"
            : double.IsNaN(d) ? "double.NaN" : d.ToString("R", System.Globalization.CultureInfo.InvariantCulture) + "d";

    public static string Literal(string? text) => text == null ? "null" : SymbolDisplay.FormatLiteral(text, true);

    /// <summary>
    /// Leaves out type arguments: a List&lt;int&gt; comes out as System.Collections.Generic.List.
    /// </summary>
    public static string Full(ITypeSymbol t) => t.ToDisplayString(SymbolDisplayFormat.CSharpErrorMessageFormat.WithGenericsOptions(SymbolDisplayGenericsOptions.None));

    /// <summary>
    /// The format uses C# keywords for built-in types, so int matches "int" and not "System.Int32".
    /// A null type matches nothing.
    /// </summary>
    public static bool Is(ITypeSymbol? t, string fullName)
        => t != null && t.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat.WithGlobalNamespaceStyle(SymbolDisplayGlobalNamespaceStyle.Omitted)) == fullName;

    /// <summary>
    /// The walk starts at the type itself, so a type counts as deriving from itself; interfaces are
    /// not looked at.
    /// </summary>
    public static bool DerivesFrom(ITypeSymbol? t, string fullName)
    {
        for (var b = t; b != null; b = b.BaseType)
            if (Is(b, fullName)) return true;
        return false;
    }

    public static AttributeData? Attribute(ISymbol s, string fullName)
        => s.GetAttributes().FirstOrDefault(a => Is(a.AttributeClass, fullName));

    /// <summary>
    /// The fallback is returned when the argument is absent, null or of another type. Asking for
    /// double? makes an absent number null, where double would give 0, the same as a number set to
    /// 0.
    /// </summary>
    public static T? Named<T>(AttributeData a, string name, T? otherwise = default)
    {
        foreach (var kv in a.NamedArguments)
            if (kv.Key == name && kv.Value.Value is T v) return v;
        return otherwise;
    }

    /// <summary>The configurable kind of a field type as the engine's FieldKind names it, or null.</summary>
    public static string? KindOf(ITypeSymbol t)
    {
        switch (t.SpecialType)
        {
            case SpecialType.System_Int32: return "Int";
            case SpecialType.System_Single: return "Float";
            case SpecialType.System_Boolean: return "Bool";
            case SpecialType.System_String: return "Text";
        }
        // An exact match: a class derived from SceneObject gets no kind here, unlike one derived
        // from Component below.
        if (Is(t, SceneObject)) return "Object";
        // ConstructedFrom displays the type parameter by its declared name, hence List<T> in the
        // comparison; the actual element type is checked separately.
        if (t is INamedTypeSymbol { IsGenericType: true } g && g.TypeArguments.Length == 1
            && Is(g.ConstructedFrom, "System.Collections.Generic.List<T>") && Is(g.TypeArguments[0], SceneObject)) return "Objects";
        if (Is(t, SoundSource)) return "Sound";
        if (DerivesFrom(t, Component)) return "Component";
        return null;
    }

    /// <summary>
    /// The enum is written in full in the arms because the simple name would find this method.
    /// Private and not applicable both end as "private".
    /// </summary>
    public static string Accessibility(Accessibility a) => a switch
    {
        Microsoft.CodeAnalysis.Accessibility.Public => "public",
        Microsoft.CodeAnalysis.Accessibility.Internal => "internal",
        Microsoft.CodeAnalysis.Accessibility.Protected => "protected",
        Microsoft.CodeAnalysis.Accessibility.ProtectedOrInternal => "protected internal",
        Microsoft.CodeAnalysis.Accessibility.ProtectedAndInternal => "private protected",
        _ => "private",
    };

    /// <summary>The type and its containing types, outermost first.</summary>
    public static List<INamedTypeSymbol> Chain(INamedTypeSymbol t)
    {
        var list = new List<INamedTypeSymbol>();
        // Inserting at the front reverses the inside-out walk: Inner within Outer gives Outer,
        // Inner.
        for (var c = t; c != null; c = c.ContainingType) list.Insert(0, c);
        return list;
    }

    /// <summary>
    /// Empty for the global namespace, which has no name to declare.
    /// </summary>
    public static string Namespace(INamedTypeSymbol t)
        => t.ContainingNamespace is { IsGlobalNamespace: false } ns ? ns.ToDisplayString() : "";

    /// <summary>"partial class X" (or record/struct) for re-opening a declared type.</summary>
    public static string PartialHeader(INamedTypeSymbol t)
        => (t.IsStatic ? "static " : "") + "partial " + (t.IsRecord ? "record " : t.TypeKind == TypeKind.Struct ? "struct " : "class ") + t.Name;

    /// <summary>
    /// One declaration with the modifier is enough. A type without source declarations, such as one
    /// from a referenced assembly, gives false.
    /// </summary>
    public static bool IsPartial(INamedTypeSymbol t)
        => t.DeclaringSyntaxReferences.Any(r => r.GetSyntax() is Microsoft.CodeAnalysis.CSharp.Syntax.TypeDeclarationSyntax d
            && d.Modifiers.Any(m => m.IsKind(SyntaxKind.PartialKeyword)));
}
