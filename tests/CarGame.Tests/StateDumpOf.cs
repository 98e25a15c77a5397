using System.Text.Json;
using TwinThrottle.CarGame.Boot;
using TwinThrottle.Engine;

namespace TwinThrottle.Tests;

/// <summary>The state dump a script's <c>dump</c> writes, taken of an engine as it stands, to read in a test.</summary>
internal static class StateDumpOf
{
    public static JsonElement Engine(GameEngine engine)
    {
        var buffer = new MemoryStream();
        using (var j = new Utf8JsonWriter(buffer))
        {
            j.WriteStartObject();
            StateDump.Write(j, engine);
            j.WriteEndObject();
        }
        using var doc = JsonDocument.Parse(buffer.ToArray());
        return doc.RootElement.Clone();
    }
}
