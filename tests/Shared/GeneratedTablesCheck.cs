/*
 * Holds the expected side of the table tests: reflection works out which fields and actions a
 * component class should offer, and the assertions compare that with what Configuration returns.
 * Reflected applies the selection rules and FieldsMatch checks the tables against its result,
 * first names and order, then each field's properties, then reads and writes on a live instance.
 * ActionsMatch does the same for methods, looking each one up by name. ReflectionCalls works apart
 * from these, reading an assembly's metadata from disk and returning the listed members it
 * references.
 */
using System.CodeDom.Compiler;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using TwinThrottle.Engine.Audio;
using TwinThrottle.Engine.Config;
using TwinThrottle.Engine.Objects;

namespace TwinThrottle.Tests;

/// <summary>
/// Checks the component tables written at build time against what reflection finds in the compiled classes: the
/// same configurable fields with the same kinds, texts and ranges, in declaration order, getters and setters that
/// reach those very fields, and the same public actions. Also scans assemblies for the reflection calls the
/// tables replaced.
/// </summary>
internal static class GeneratedTablesCheck
{
    /// <summary>Every class deriving from the engine's component class in these assemblies, private nested ones too.</summary>
    public static IEnumerable<object[]> ComponentTypes(params Assembly[] assemblies)
        => assemblies.SelectMany(a => a.GetTypes())
            .Where(t => t.IsClass && !t.ContainsGenericParameters && typeof(Component).IsAssignableFrom(t) && t != typeof(Component))
            .OrderBy(t => t.FullName, StringComparer.Ordinal)
            .Select(t => new object[] { t });

    /// <summary>The configurable fields as reflection finds them, each class's own in metadata order, base classes first.</summary>
    public static List<FieldInfo> Reflected(Type type)
    {
        var chain = new List<Type>();
        // Inserting at the front puts the base first: for C deriving from B deriving from
        // Component the chain is B, C. Component itself is left out, so its own fields are not
        // expected in a table.
        for (var t = type; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType) chain.Insert(0, t);
        var list = new List<FieldInfo>();
        foreach (var t in chain)
            foreach (var fi in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                         .OrderBy(f => f.MetadataToken))
            {
                var attr = fi.GetCustomAttribute<ConfigurableAttribute>();
                // Exclusion comes first: a readonly field or one marked NotConfigurable is dropped
                // even if it also carries Configurable.
                if (fi.IsInitOnly || fi.GetCustomAttribute<NotConfigurableAttribute>() != null) continue;
                // A public field counts without an attribute; a non-public one only with
                // Configurable.
                if (attr == null && !fi.IsPublic) continue;
                // A field of an unsupported type is left out silently, even when it is marked
                // Configurable.
                if (KindOf(fi.FieldType) != null) list.Add(fi);
            }
        return list;
    }

    /// <summary>
    /// Null means the type cannot be configured. Matches are exact except for components, where a
    /// subclass also gives Component.
    /// </summary>
    private static FieldKind? KindOf(Type t)
    {
        if (t == typeof(int)) return FieldKind.Int;
        if (t == typeof(float)) return FieldKind.Float;
        if (t == typeof(bool)) return FieldKind.Bool;
        if (t == typeof(string)) return FieldKind.Text;
        if (t == typeof(SceneObject)) return FieldKind.Object;
        if (t == typeof(List<SceneObject>)) return FieldKind.Objects;
        if (t == typeof(SoundSource)) return FieldKind.Sound;
        if (typeof(Component).IsAssignableFrom(t)) return FieldKind.Component;
        return null;
    }

    /// <summary>
    /// Looks for the attribute on the field itself, not on its class.
    /// </summary>
    private static bool Generated(FieldInfo f) => f.GetCustomAttribute<GeneratedCodeAttribute>() != null;

    public static void FieldsMatch(Type type)
    {
        var table = Configuration.FieldsOf(type);
        var reflected = Reflected(type);
        // Throws when two fields share a name, so a class that hides a configurable base field
        // with another of the same name fails here.
        var byName = reflected.ToDictionary(f => f.Name);
        // Sorted names are compared first, so a missing, extra or repeated field fails here and
        // the byName lookups below cannot miss.
        Assert.Equal(reflected.Select(f => f.Name).OrderBy(n => n, StringComparer.Ordinal), table.Select(f => f.Name).OrderBy(n => n, StringComparer.Ordinal));

        // the order: fields written in the class's source keep their order; generated families keep theirs (where a
        // family sits among the written fields is the class's own declaration, checked by its own tests)
        Assert.Equal(reflected.Where(f => !Generated(f)).Select(f => f.Name), table.Where(f => !Generated(byName[f.Name])).Select(f => f.Name));
        // Only the order inside each group counts: with reflected a, b, g1, g2, where the g fields
        // are generated, a table of a, g1, b, g2 passes and one with g2 before g1 fails.
        Assert.Equal(reflected.Where(Generated).Select(f => f.Name), table.Where(f => Generated(byName[f.Name])).Select(f => f.Name));

        foreach (var f in table)
        {
            var fi = byName[f.Name];
            var attr = fi.GetCustomAttribute<ConfigurableAttribute>();
            Assert.Equal(KindOf(fi.FieldType), f.Kind);
            Assert.Equal(fi.FieldType, f.FieldType);
            Assert.Equal(fi.IsPublic, f.IsPublic);
            Assert.Equal(attr?.Heading, f.Heading);
            Assert.Equal(attr?.Description, f.Description);
            // Without an attribute the table must hold false here, null texts, and a range from
            // minus to plus infinity.
            Assert.Equal(attr?.Secret ?? false, f.Secret);
            Assert.Equal(attr?.Placeholder, f.Placeholder);
            Assert.Equal(attr?.Min ?? double.NegativeInfinity, f.Min);
            Assert.Equal(attr?.Max ?? double.PositiveInfinity, f.Max);
        }

        // An abstract class cannot be instantiated, so its check ends with the descriptions above.
        if (type.IsAbstract) return;
        var instance = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        foreach (var f in table)
        {
            var fi = byName[f.Name];
            // Read before anything is written to this field, so the table's getter is compared
            // with the value construction left in it.
            Assert.Equal(fi.GetValue(instance), f.Read(instance));
            object? other = f.Kind switch
            {
                FieldKind.Int => 12345,
                FieldKind.Float => 1.5f,
                FieldKind.Bool => !(bool)fi.GetValue(instance)!,
                FieldKind.Text => "written",
                FieldKind.Objects => new List<SceneObject>(),
                _ => null,
            };
            f.Write(instance, other);
            // The table writes and reflection reads back, so a getter and setter that both reach
            // the same wrong field cannot confirm each other.
            Assert.Equal(other, fi.GetValue(instance));
            // These three kinds also have typed readers, which must see the value just written; a
            // reader left null fails the test with an exception.
            switch (f.Kind)
            {
                case FieldKind.Int: Assert.Equal(12345, f.ReadInt!(instance)); break;
                case FieldKind.Float: Assert.Equal(1.5f, f.ReadFloat!(instance)); break;
                case FieldKind.Bool: Assert.Equal((bool)other!, f.ReadBool!(instance)); break;
            }
        }
    }

    public static void ActionsMatch(Type type)
    {
        if (type.IsAbstract) return;
        var instance = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        // Inherited methods are included, and an override counts as declared by the overriding
        // class, so a component's own ToString() is expected to be refused as returning a value.
        var methods = type.GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => !m.IsSpecialName && !m.IsGenericMethod && m.GetParameters().Length == 0
                        && m.DeclaringType != typeof(Component) && m.DeclaringType != typeof(object))
            .ToList();
        foreach (var m in methods)
        {
            if (m.ReturnType == typeof(void))
            {
                var action = Configuration.Action(instance, m.Name);
                // The delegate is inspected but not invoked, so no action's side effects run.
                Assert.Same(instance, action.Target);
                Assert.Equal(m.Name, action.Method.Name);
            }
            else
            {
                var e = Assert.Throws<ArgumentException>(() => Configuration.Action(instance, m.Name));
                Assert.Contains("returns a value", e.Message);
            }
        }
        var missing = Assert.Throws<ArgumentException>(() => Configuration.Action(instance, "NoSuchAction"));
        Assert.Contains("has no public action NoSuchAction()", missing.Message);
    }

    /// <summary>Reflection members the component tables replaced; the assembly must reference none of them.</summary>
    private static readonly string[] Replaced =
    {
        "Type.GetFields", "Type.GetField", "Type.GetMethod", "Type.GetMethods", "Assembly.GetTypes", "Assembly.GetExportedTypes",
        "FieldInfo.GetValue", "FieldInfo.SetValue", "MemberInfo.get_MetadataToken", "MemberInfo.GetCustomAttributes",
        "CustomAttributeExtensions.GetCustomAttribute", "Delegate.CreateDelegate", "MethodInfo.CreateDelegate",
        "MethodBase.Invoke", "Expression.Lambda", "Expression.Field",
    };

    /// <summary>"Type.Member" for every member an assembly's code refers to outside itself.</summary>
    public static List<string> ReflectionCalls(Assembly assembly)
    {
        // Needs an assembly loaded from a file: one loaded from memory has an empty Location, and
        // opening it throws.
        using var stream = File.OpenRead(assembly.Location);
        using var pe = new PEReader(stream);
        var md = pe.GetMetadataReader();
        var found = new List<string>();
        foreach (var h in md.MemberReferences)
        {
            var member = md.GetMemberReference(h);
            // Only members whose parent is a plain type reference are looked at; those on
            // constructed generic types are skipped.
            string? parent = member.Parent.Kind switch
            {
                HandleKind.TypeReference => md.GetString(md.GetTypeReference((TypeReferenceHandle)member.Parent).Name),
                HandleKind.TypeSpecification => null,
                _ => null,
            };
            if (parent == null) continue;
            // The type's name carries no namespace, so an entry such as Type.GetField matches any
            // referenced type called Type.
            string name = parent + "." + md.GetString(member.Name);
            if (Replaced.Contains(name)) found.Add(name);
        }
        // Each overload used has its own reference, so two forms of GetField would otherwise list
        // Type.GetField twice.
        return found.Distinct().ToList();
    }
}
