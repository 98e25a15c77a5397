using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using TwinThrottle.Engine.Logging;

namespace TwinThrottle.Engine.Tracing;

/// <summary>
/// The JSON Lines trace of a run: one object a line, each with the frame, the real time at the start of
/// that frame and the record's type. Floats are written in their shortest 32-bit form.
/// </summary>
public sealed class Trace : ILogSink, IDisposable
{
    private readonly Stream _stream;
    private readonly bool _ownsStream;
    private readonly Utf8JsonWriter _json;
    private readonly GameEngine _engine;
    private bool _open;

    public Trace(GameEngine engine, Stream stream, bool ownsStream)
    {
        _engine = engine;
        _stream = stream;
        _ownsStream = ownsStream;
        _json = new Utf8JsonWriter(stream, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, Indented = false, SkipValidation = false });
    }

    /// <summary>The writer of the open record.</summary>
    public Utf8JsonWriter Json => _json;

    /// <summary>Start a record of that type; write its fields on <see cref="Json"/>, then call <see cref="End"/>.</summary>
    public Utf8JsonWriter Begin(string type)
    {
        if (_open) End();
        _open = true;
        _json.Reset();
        _json.WriteStartObject();
        int frame = Math.Max(0, _engine.Time.Frame);
        _json.WriteNumber("frame", frame);
        WriteDouble(_json, "t", _engine.Time.RealTime);
        _json.WriteString("type", type);
        return _json;
    }

    public void End()
    {
        if (!_open) return;
        _open = false;
        _json.WriteEndObject();
        _json.Flush();
        _stream.WriteByte((byte)'\n');
        _stream.Flush();
    }

    void ILogSink.Write(LogLevel level, string message, bool fault)
    {
        var j = Begin("log");
        j.WriteString("level", level switch { LogLevel.Error => "error", LogLevel.Warning => "warning", _ => "info" });
        j.WriteString("message", message);
        j.WriteBoolean("fault", fault);
        End();
    }

    /// <summary>A 32-bit float in its shortest form that reads back as the same value (null when not finite).</summary>
    public static void WriteFloat(Utf8JsonWriter j, string name, float value)
    {
        j.WritePropertyName(name);
        WriteFloatValue(j, value);
    }

    public static void WriteFloatValue(Utf8JsonWriter j, float value)
    {
        if (!float.IsFinite(value)) { j.WriteNullValue(); return; }
        j.WriteRawValue(value.ToString("R", CultureInfo.InvariantCulture), skipInputValidation: true);
    }

    /// <summary>A double in its shortest round-trip form.</summary>
    public static void WriteDouble(Utf8JsonWriter j, string name, double value)
    {
        j.WritePropertyName(name);
        if (!double.IsFinite(value)) { j.WriteNullValue(); return; }
        j.WriteRawValue(value.ToString("R", CultureInfo.InvariantCulture), skipInputValidation: true);
    }

    public void Dispose()
    {
        End();
        _json.Dispose();
        if (_ownsStream) _stream.Dispose(); else _stream.Flush();
    }
}
