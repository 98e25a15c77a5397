using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace TwinThrottle.Generators;

/// <summary>
/// Two outputs for every assembly that holds components:
/// <list type="bullet">
/// <item>the numbered field families a class declares with <c>[NumberedFields]</c>: the fields themselves, their
/// configurable attributes and headings, and the body of the class's indexed accessor (a partial method);</item>
/// <item>for every component class, a table of its configurable fields (name, kind, heading, description, secrecy,
/// placeholder, getter and setter, in declaration order) and of its public parameterless actions, registered with
/// the engine by a module initializer, so configuration, the inspector and buttons need no reflection.</item>
/// </list>
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class ComponentGenerator : IIncrementalGenerator
{
    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var families = context.SyntaxProvider.ForAttributeWithMetadataName(Names.NumberedFields,
            static (node, _) => node is ClassDeclarationSyntax,
            static (ctx, _) => FamilyOutput((INamedTypeSymbol)ctx.TargetSymbol));
        context.RegisterSourceOutput(families, static (spc, output) => output.Emit(spc));

        var tables = context.SyntaxProvider.CreateSyntaxProvider(
                static (node, _) => node is ClassDeclarationSyntax { BaseList: not null },
                static (ctx, _) => ctx.SemanticModel.GetDeclaredSymbol((ClassDeclarationSyntax)ctx.Node) is INamedTypeSymbol t ? TableOf(t) : null)
            .Where(static t => t != null)
            .Collect();
        var assembly = context.CompilationProvider.Select(static (c, _) => c.AssemblyName ?? "Assembly");
        context.RegisterSourceOutput(tables.Combine(assembly), static (spc, pair) => EmitRegistry(spc, pair.Left!, pair.Right));
    }

    // ------------------------------------------------------------------------------------------------ families

    private static Output FamilyOutput(INamedTypeSymbol type)
    {
        var problems = new List<Diagnostic>();
        var families = Family.Of(type);
        if (!Names.Chain(type).All(Names.IsPartial))
        {
            problems.Add(Diagnostic.Create(Diagnostics.NotPartial, type.Locations.FirstOrDefault(), type.Name, "it declares numbered fields"));
            return new Output(HintName(type) + ".Fields.g.cs", null, problems);
        }
        var body = new StringBuilder();
        foreach (var f in families)
        {
            if (f.Configurable && !f.Static && Names.KindOf(f.Type) == null)
                problems.Add(Diagnostic.Create(Diagnostics.BadFamily, f.Location, type.Name, f.Prefix, f.Type.ToDisplayString()));
            string declared = f.Type.IsReferenceType
                ? f.Type.WithNullableAnnotation(NullableAnnotation.Annotated).ToDisplayString(Names.Declared)
                : f.Type.ToDisplayString(Names.Declared);
            for (int n = 1; n <= f.Count; n++)
            {
                if (f.Configurable && !f.Static)
                {
                    var args = new List<string>();
                    if (n == 1 && f.Heading != null) args.Add("Heading = " + Names.Literal(f.Heading));
                    if (f.Description != null) args.Add("Description = " + Names.Literal(f.Description));
                    body.Append("    [").Append(Names.Config).Append(".Configurable")
                        .Append(args.Count == 0 ? "" : "(" + string.Join(", ", args) + ")").Append("]\n");
                }
                body.Append("    ").Append(Names.GeneratedCode).Append('\n');
                body.Append("    ").Append(f.Public ? "public " : "private ").Append(f.Static ? "static " : "")
                    .Append(declared).Append(' ').Append(f.FieldName(n));
                if (n == 1 && f.FirstValue != null) body.Append(" = ").Append(f.FirstValue);
                body.Append(";\n");
            }
            body.Append('\n');
        }
        foreach (var group in families.Where(f => f.Accessor != null).GroupBy(f => f.Accessor!))
            AppendAccessor(body, type, group.Key, group.ToList(), problems);
        return new Output(HintName(type) + ".Fields.g.cs", Wrap(type, body.ToString(), Names.Chain(type)), problems);
    }

    private static void AppendAccessor(StringBuilder body, INamedTypeSymbol type, string name, List<Family> rows, List<Diagnostic> problems)
    {
        var method = type.GetMembers(name).OfType<IMethodSymbol>().FirstOrDefault(m => m.IsPartialDefinition
            && m.Parameters.Length is 1 or 2 && m.Parameters.All(p => p.Type.SpecialType == SpecialType.System_Int32));
        if (method == null)
        {
            problems.Add(Diagnostic.Create(Diagnostics.NoAccessor, rows[0].Location, type.Name, name));
            return;
        }
        bool byRef = method.ReturnsByRef;
        string ret = method.ReturnType.ToDisplayString(Names.Declared);
        var ps = method.Parameters;
        body.Append("    ").Append(Names.GeneratedCode).Append('\n');
        body.Append("    ").Append(Names.Accessibility(method.DeclaredAccessibility)).Append(method.IsStatic ? " static" : "")
            .Append(" partial ").Append(byRef ? "ref " : "").Append(ret).Append(' ').Append(name).Append('(')
            .Append(string.Join(", ", ps.Select(p => "int " + p.Name))).Append(")\n    {\n");
        string number = ps[ps.Length - 1].Name;
        string give = byRef ? "return ref " : "return ";
        if (ps.Length == 2)
        {
            body.Append("        switch (").Append(ps[0].Name).Append(")\n        {\n");
            foreach (var f in rows.OrderBy(f => f.Row))
            {
                body.Append("            case ").Append(f.Row).Append(":\n                switch (").Append(number).Append(")\n                {\n");
                for (int n = 1; n <= f.Count; n++)
                    body.Append("                    case ").Append(n).Append(": ").Append(give).Append(f.FieldName(n)).Append(";\n");
                body.Append("                }\n                break;\n");
            }
            body.Append("        }\n");
        }
        else
        {
            var f = rows[0];
            body.Append("        switch (").Append(number).Append(")\n        {\n");
            for (int n = 1; n <= f.Count; n++)
                body.Append("            case ").Append(n).Append(": ").Append(give).Append(f.FieldName(n)).Append(";\n");
            body.Append("        }\n");
        }
        if (byRef)
        {
            string where = ps.Length == 2 ? "row {" + ps[0].Name + "}, number {" + number + "}" : "number {" + number + "}";
            body.Append("        throw new global::System.ArgumentOutOfRangeException(nameof(").Append(number).Append("), $\"")
                .Append(name).Append(": no field at ").Append(where).Append("\");\n");
        }
        else body.Append("        return default!;\n");
        body.Append("    }\n\n");
        AppendRows(body, method, name, rows);
    }

    /// <summary>
    /// <c>NameRow(row, into)</c> copies a row's fields, in number order, into a span; <c>SetNameRow(row, values)</c>
    /// stores a span into them, field 1 first. One call a row, so a loop over a row costs no call per field.
    /// </summary>
    private static void AppendRows(StringBuilder body, IMethodSymbol method, string name, List<Family> rows)
    {
        var element = rows[0];
        if (rows.Any(f => f.Count != element.Count || !SymbolEqualityComparer.Default.Equals(f.Type, element.Type))) return;
        string type = element.Type.IsReferenceType
            ? element.Type.WithNullableAnnotation(NullableAnnotation.Annotated).ToDisplayString(Names.Declared)
            : element.Type.ToDisplayString(Names.Declared);
        bool byRow = method.Parameters.Length == 2;
        string head = "    " + Names.GeneratedCode + "\n    " + Names.Accessibility(method.DeclaredAccessibility) + (method.IsStatic ? " static" : "") + " void ";
        string rowParam = byRow ? "int row, " : "";
        for (int write = 0; write < 2; write++)
        {
            body.Append(head).Append(write == 0 ? name + "Row(" + rowParam + "global::System.Span<" : "Set" + name + "Row(" + rowParam + "global::System.ReadOnlySpan<")
                .Append(type).Append(write == 0 ? "> into)\n    {\n" : "> values)\n    {\n");
            string span = write == 0 ? "into" : "values";
            body.Append("        _ = ").Append(span).Append('[').Append(element.Count - 1).Append("];\n");
            if (byRow) body.Append("        switch (row)\n        {\n");
            foreach (var f in byRow ? rows.OrderBy(f => f.Row).ToList() : new List<Family> { element })
            {
                string indent = byRow ? "                " : "        ";
                if (byRow) body.Append("            case ").Append(f.Row).Append(":\n");
                for (int n = 1; n <= f.Count; n++)
                {
                    body.Append(indent);
                    if (write == 0) body.Append("into[").Append(n - 1).Append("] = ").Append(f.FieldName(n)).Append(";\n");
                    else body.Append(f.FieldName(n)).Append(" = values[").Append(n - 1).Append("];\n");
                }
                body.Append(indent).Append("return;\n");
            }
            if (byRow)
            {
                body.Append("        }\n");
                body.Append("        throw new global::System.ArgumentOutOfRangeException(nameof(row), $\"").Append(name).Append(": no row {row}\");\n");
            }
            body.Append("    }\n\n");
        }
    }

    // ------------------------------------------------------------------------------------------------ tables

    private static Table? TableOf(INamedTypeSymbol type)
    {
        if (Names.Is(type, Names.Component) || !Names.DerivesFrom(type, Names.Component) || type.IsGenericType) return null;
        foreach (var c in Names.Chain(type)) if (c.IsGenericType) return null;
        var problems = new List<Diagnostic>();
        var fields = ConfigList.Of(type, problems);
        string id = Id(type);
        string self = type.ToDisplayString(Names.Plain);
        var text = new StringBuilder();
        text.Append("    internal static ").Append(Names.Config).Append(".ComponentTable Table_").Append(id).Append("() => new(\n");
        text.Append("        typeof(").Append(self).Append("),\n");
        text.Append("        new ").Append(Names.Config).Append(".ConfigField[]\n        {\n");
        var externs = new StringBuilder();
        for (int i = 0; i < fields.Count; i++)
        {
            var f = fields[i];
            string access = "F_" + id + "_" + i;
            string plain = f.Type.ToDisplayString(Names.Plain);
            string declared = f.Type.IsReferenceType
                ? f.Type.WithNullableAnnotation(NullableAnnotation.Annotated).ToDisplayString(Names.Declared)
                : plain;
            string unbox = f.Type.IsValueType ? "(" + plain + ")v!" : "(" + declared + ")v";
            text.Append("            new(").Append(Names.Literal(f.Name)).Append(", ").Append(Names.Config).Append(".FieldKind.").Append(f.Kind)
                .Append(", typeof(").Append(plain).Append("), ").Append(f.IsPublic ? "true" : "false").Append(", ")
                .Append(Names.Literal(f.Heading)).Append(", ").Append(Names.Literal(f.Description)).Append(", ")
                .Append(f.Secret ? "true" : "false").Append(", ").Append(Names.Literal(f.Placeholder)).Append(",\n")
                .Append("                static c => ").Append(access).Append("((").Append(self).Append(")c), ")
                .Append("static (c, v) => ").Append(access).Append("((").Append(self).Append(")c) = ").Append(unbox);
            string? typed = f.Kind switch { "Int" => "readInt", "Float" => "readFloat", "Bool" => "readBool", _ => null };
            if (typed != null) text.Append(",\n                ").Append(typed).Append(": static c => ").Append(access).Append("((").Append(self).Append(")c)");
            text.Append(')');
            var range = new List<string>();
            if (f.Min is double min) range.Add("Min = " + Names.Literal(min));
            if (f.Max is double max) range.Add("Max = " + Names.Literal(max));
            if (range.Count > 0) text.Append(" { ").Append(string.Join(", ", range)).Append(" }");
            text.Append(",\n");
            externs.Append("    [global::System.Runtime.CompilerServices.UnsafeAccessor(global::System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = ")
                .Append(Names.Literal(f.Name)).Append(")]\n    private static extern ref ").Append(declared).Append(' ').Append(access)
                .Append('(').Append(self).Append(" c);\n");
        }
        text.Append("        },\n");
        text.Append("        new ").Append(Names.Config).Append(".ComponentAction[]\n        {\n");
        int actions = 0;
        foreach (var m in type.GetMembers().OfType<IMethodSymbol>())
        {
            if (m.MethodKind != MethodKind.Ordinary || m.DeclaredAccessibility != Accessibility.Public || m.IsStatic
                || m.Parameters.Length != 0 || m.IsGenericMethod) continue;
            actions++;
            text.Append("            new(").Append(Names.Literal(m.Name)).Append(", ")
                .Append(m.ReturnsVoid ? "static c => ((" + self + ")c)." + m.Name : "null").Append("),\n");
        }
        text.Append("        });\n");
        text.Append(externs);

        bool reachable = Names.Chain(type).All(c => c.DeclaredAccessibility is Accessibility.Public or Accessibility.Internal or Accessibility.ProtectedOrInternal);
        INamedTypeSymbol? host = null;
        // a private nested class that declares nothing configurable needs no table (the engine reads none as empty)
        if (!reachable && fields.Count == 0 && actions == 0 && problems.Count == 0)
            return new Table(self, id, type.IsAbstract, null, null, null, problems);
        if (!reachable)
        {
            host = type.ContainingType;
            bool hostOk = host != null && Names.Chain(host).All(c => c.DeclaredAccessibility is Accessibility.Public or Accessibility.Internal or Accessibility.ProtectedOrInternal)
                && Names.Chain(host).All(Names.IsPartial);
            if (!hostOk)
            {
                problems.Add(Diagnostic.Create(Diagnostics.NotPartial, type.Locations.FirstOrDefault(),
                    type.ContainingType?.Name ?? type.Name, "a component nested in it needs its generated table there"));
                return new Table(self, id, type.IsAbstract, null, null, null, problems);
            }
        }
        string register = Names.Config + ".ComponentTables.Register(typeof(" + self + "), " + (type.IsAbstract ? "true" : "false") + ", Table_" + id + ");";
        string factory = register;
        if (host != null)
        {
            // the registry cannot name a private nested class: its containing class registers it
            text.Append("    internal static void Register_").Append(id).Append("() => ").Append(register).Append('\n');
            factory = host.ToDisplayString(Names.Plain) + ".Register_" + id + "();";
        }
        string? hosted = host == null ? null : Wrap(host, text.ToString(), Names.Chain(host));
        return new Table(self, id, type.IsAbstract, host == null ? text.ToString() : null, hosted, factory, problems);
    }

    private static void EmitRegistry(SourceProductionContext spc, ImmutableArray<Table?> tables, string assembly)
    {
        var seen = new HashSet<string>();
        var list = new List<Table>();
        foreach (var t in tables)
            if (t != null && seen.Add(t.Self)) list.Add(t);
        if (list.Count == 0) return;
        list.Sort((a, b) => string.CompareOrdinal(a.Self, b.Self));
        string registry = "ComponentTables_" + Sanitize(assembly);
        var text = new StringBuilder();
        text.Append("// <auto-generated/>\n#nullable enable\n#pragma warning disable CA2255\n\nnamespace TwinThrottle.Generated\n{\n");
        text.Append("/// <summary>The component tables of this assembly, registered with the engine when the assembly loads.</summary>\n");
        text.Append(Names.GeneratedCode).Append("\ninternal static class ").Append(registry).Append("\n{\n");
        text.Append("    [global::System.Runtime.CompilerServices.ModuleInitializer]\n    internal static void Register()\n    {\n");
        foreach (var t in list)
        {
            foreach (var d in t.Problems) spc.ReportDiagnostic(d);
            if (t.Factory == null) continue;
            text.Append("        ").Append(t.Factory).Append('\n');
        }
        text.Append("    }\n\n");
        foreach (var t in list)
            if (t.Body != null) text.Append(t.Body).Append('\n');
        text.Append("}\n}\n");
        spc.AddSource(registry + ".g.cs", text.ToString());
        foreach (var t in list)
            if (t.Hosted != null) spc.AddSource("Table_" + t.Id + ".g.cs", t.Hosted);
    }

    // ------------------------------------------------------------------------------------------------ helpers

    private static string Wrap(INamedTypeSymbol type, string body, List<INamedTypeSymbol> chain)
    {
        var text = new StringBuilder("// <auto-generated/>\n#nullable enable\n\n");
        string ns = Names.Namespace(type);
        if (ns.Length > 0) text.Append("namespace ").Append(ns).Append(";\n\n");
        foreach (var c in chain) text.Append(Names.PartialHeader(c)).Append("\n{\n");
        text.Append(body);
        foreach (var _ in chain) text.Append("}\n");
        return text.ToString();
    }

    private static string HintName(INamedTypeSymbol type) => Id(type);

    private static string Id(INamedTypeSymbol type) => Sanitize(type.ToDisplayString(Names.Plain).Replace("global::", ""));

    private static string Sanitize(string s)
    {
        var b = new StringBuilder(s.Length);
        foreach (char ch in s) b.Append(char.IsLetterOrDigit(ch) ? ch : '_');
        return b.ToString();
    }

    private sealed class Output
    {
        public Output(string hint, string? source, List<Diagnostic> problems) { Hint = hint; Source = source; Problems = problems; }
        public string Hint { get; }
        public string? Source { get; }
        public List<Diagnostic> Problems { get; }

        public void Emit(SourceProductionContext spc)
        {
            foreach (var d in Problems) spc.ReportDiagnostic(d);
            if (Source != null) spc.AddSource(Hint, Source);
        }
    }

    private sealed class Table
    {
        public Table(string self, string id, bool isAbstract, string? body, string? hosted, string? factory, List<Diagnostic> problems)
        {
            Self = self; Id = id; IsAbstract = isAbstract; Body = body; Hosted = hosted; Factory = factory; Problems = problems;
        }
        public string Self { get; }
        public string Id { get; }
        public bool IsAbstract { get; }
        public string? Body { get; }
        public string? Hosted { get; }
        public string? Factory { get; }
        public List<Diagnostic> Problems { get; }

        public override bool Equals(object? obj) => obj is Table t && t.Self == Self && t.IsAbstract == IsAbstract && t.Body == Body
            && t.Hosted == Hosted && t.Factory == Factory && t.Problems.Count == 0 && Problems.Count == 0;
        public override int GetHashCode() => Self.GetHashCode();
    }
}
