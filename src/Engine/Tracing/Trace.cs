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
    private Exception? _failure;

    public Trace(GameEngine engine, Stream stream, bool ownsStream)
    {
        _engine = engine;
        _stream = stream;
        _ownsStream = ownsStream;
        _json = new Utf8JsonWriter(stream, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, Indented = false, SkipValidation = false });
    }

    /// <summary>
    /// True once the trace could not be written (a full disk, a closed standard output): from then on records are
    /// made and dropped, and nothing is written or thrown.
    /// </summary>
    public bool Failed => _failure != null;

    /// <summary>Why the trace could not be written (the system's words), or null.</summary>
    public string? FailureReason => _failure switch
    {
        null => null,
        // a file grown past the system's limit for one
        ArgumentOutOfRangeException a when a.ParamName is { } p => a.Message.Replace($" (Parameter '{p}')", ""),
        _ => (_failure.InnerException as IOException ?? _failure).Message,
    };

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
        try
        {
            _json.WriteEndObject();
            _json.Flush();
            if (_failure != null) return;
            _stream.WriteByte((byte)'\n');
            _stream.Flush();
        }
        catch (Exception ex) when (IsWriteFault(ex)) { Fail(ex); }
    }

    /// <summary>What writing to a file or standard output throws when it cannot: full, too large, closed, gone.</summary>
    private static bool IsWriteFault(Exception ex)
        => ex is IOException or UnauthorizedAccessException or NotSupportedException or ObjectDisposedException or ArgumentOutOfRangeException;

    /// <summary>Stop writing: later records go nowhere.</summary>
    private void Fail(Exception ex)
    {
        _failure ??= ex;
        _json.Reset(Stream.Null);
    }

    void ILogSink.Write(LogLevel level, string message, bool fault)
    {
        if (_failure != null) return;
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
        try
        {
            _json.Dispose();
            if (_ownsStream) _stream.Dispose(); else if (_failure == null) _stream.Flush();
        }
        catch (Exception ex) when (IsWriteFault(ex)) { _failure ??= ex; }
    }
}
