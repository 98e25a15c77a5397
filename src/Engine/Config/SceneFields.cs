using System.Text.Json;
using TwinThrottle.Engine.Objects;
using TwinThrottle.Engine.Scenes;
using TwinThrottle.Engine.Tracing;

namespace TwinThrottle.Engine.Config;

/// <summary>
/// What the in-game inspector and the script's `fields` / `edit` commands share: reading a scene's configurable
/// fields and editing them through the one configuration API, followed by the component's editor hook.
/// </summary>
public static class SceneFields
{
    /// <summary>Edit a field of every instance of a component type in the scene; each edited instance's editor hook runs. Returns how many were edited.</summary>
    public static int Edit(GameEngine engine, Scene scene, string typeName, string field, string value)
    {
        var type = Configuration.FindType(typeName);
        Configuration.Field(type, field);
        int n = 0;
        var list = scene.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsDestroyed || !type.IsInstanceOfType(c)) continue;
            Configuration.Set(c, field, value);
            n++;
            try { c.OnEdited(); }
            catch (Exception ex) { engine.ReportFault(c, "its editor hook", ex); }
        }
        return n;
    }

    /// <summary>Edit one component's field and run its editor hook (the inspector's path).</summary>
    public static void Edit(GameEngine engine, Component component, string field, string value)
    {
        Configuration.Set(component, field, value);
        try { component.OnEdited(); }
        catch (Exception ex) { engine.ReportFault(component, "its editor hook", ex); }
    }

    /// <summary>Write the `fields` payload: every object's components with their configurable fields in declaration order.</summary>
    public static void WriteFields(Utf8JsonWriter j, Scene scene)
    {
        j.WriteStartArray("objects");
        foreach (var o in scene.Objects)
        {
            if (o.IsDestroyed) continue;
            foreach (var c in o.Components)
            {
                var fields = Configuration.FieldsOf(c.GetType());
                if (fields.Length == 0) continue;
                j.WriteStartObject();
                j.WriteString("object", o.Name);
                j.WriteString("component", c.GetType().Name);
                j.WriteStartArray("fields");
                foreach (var f in fields)
                {
                    j.WriteStartObject();
                    j.WriteString("name", f.Name);
                    j.WriteString("type", f.KindName);
                    j.WritePropertyName("value");
                    WriteValue(j, Configuration.Display(c, f));
                    if (f.Heading is null) j.WriteNull("heading"); else j.WriteString("heading", f.Heading);
                    if (f.Description is null) j.WriteNull("description"); else j.WriteString("description", f.Description);
                    j.WriteBoolean("secret", f.Secret);
                    if (f.Secret) j.WriteBoolean("placeholder", Configuration.UsesPlaceholder(c, f));
                    j.WriteEndObject();
                }
                j.WriteEndArray();
                j.WriteEndObject();
            }
        }
        j.WriteEndArray();
    }

    private static void WriteValue(Utf8JsonWriter j, object? v)
    {
        switch (v)
        {
            case null: j.WriteNullValue(); break;
            case int i: j.WriteNumberValue(i); break;
            case float f: Trace.WriteFloatValue(j, f); break;
            case bool b: j.WriteBooleanValue(b); break;
            case string s: j.WriteStringValue(s); break;
            case System.Collections.IEnumerable list:
                j.WriteStartArray();
                foreach (var x in list) WriteValue(j, x);
                j.WriteEndArray();
                break;
            default: j.WriteStringValue(v.ToString()); break;
        }
    }
}
