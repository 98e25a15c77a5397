/*
 * Checks the trace writer, which puts out one JSON object per line. Number formatting is tested on
 * a bare Utf8JsonWriter; the other tests run scenes on a TestHost whose Probe components log at
 * chosen moments. A Trace added as a log sink yields the log records, and one set as Engine.Trace
 * yields the scene records, so tests that need both attach it twice. The trace is disposed before
 * its stream is parsed back.
 */
using System.Text;
using System.Text.Json;
using TwinThrottle.Engine.Tracing;
using TwinThrottle.Tests.Fixtures;

namespace TwinThrottle.Tests;

public class TraceTests
{
    /// <summary>
    /// A named property may only be written inside an object, hence the start and end around the
    /// callback. The inner block disposes the writer, which flushes its buffer; reading the stream
    /// earlier could miss bytes.
    /// </summary>
    private static string Written(Action<Utf8JsonWriter> write)
    {
        var stream = new MemoryStream();
        using (var j = new Utf8JsonWriter(stream))
        {
            j.WriteStartObject();
            write(j);
            j.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>
    /// The expected texts keep just enough digits to give the same float back: a third needs
    /// 0.33333334, while 0.1f stays 0.1 and does not show its longer double expansion. JSON has no
    /// NaN or infinity, so those become null.
    /// </summary>
    [Theory]
    [InlineData(0.3f, "0.3")]
    [InlineData(1f, "1")]
    [InlineData(0f, "0")]
    [InlineData(-2.5f, "-2.5")]
    [InlineData(0.1f, "0.1")]
    [InlineData(1f / 3f, "0.33333334")]
    [InlineData(16.666666f, "16.666666")]
    [InlineData(123456.79f, "123456.79")]
    [InlineData(1e-7f, "1E-07")]
    [InlineData(3.4e38f, "3.4E+38")]
    [InlineData(float.NaN, "null")]
    [InlineData(float.PositiveInfinity, "null")]
    public void A_float_is_written_in_the_shortest_form_that_reads_back_as_the_same_value(float value, string text)
    {
        var json = Written(j => Trace.WriteFloat(j, "v", value));

        Assert.Equal("{\"v\":" + text + "}", json);
        using var doc = JsonDocument.Parse(json);
        // Non-finite values were written as null, on which GetSingle would throw, so only finite
        // ones are read back.
        if (float.IsFinite(value)) Assert.Equal(value, doc.RootElement.GetProperty("v").GetSingle());
    }

    /// <summary>
    /// Doubles need more digits than floats: 1/60 takes 17 significant digits to survive the round
    /// trip.
    /// </summary>
    [Theory]
    [InlineData(0.0, "0")]
    [InlineData(0.5, "0.5")]
    [InlineData(1.0 / 60.0, "0.016666666666666666")]
    [InlineData(double.NaN, "null")]
    public void A_double_is_written_in_its_shortest_round_trip_form(double value, string text)
        => Assert.Equal("{\"v\":" + text + "}", Written(j => Trace.WriteDouble(j, "v", value)));

    /// <summary>
    /// Removing empty entries drops the piece after the final newline, which would not parse. Clone
    /// detaches each element from the document it was parsed from.
    /// </summary>
    private static List<JsonElement> Records(MemoryStream stream)
        => Encoding.UTF8.GetString(stream.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    [Fact]
    public void Every_record_carries_its_frame_and_the_real_time_at_the_start_of_that_frame()
    {
        var host = new TestHost().Scene("a", s => s.Create<Probe>("p").WhenFrame = p => p.Engine.Log.Info("frame " + p.Engine.Time.Frame));
        var stream = new MemoryStream();
        var trace = new Trace(host.Engine, stream, ownsStream: false);
        host.Engine.Log.AddSink(trace);
        host.Engine.Log.Info("before the first frame");

        host.Start("a");
        host.Frames(120);
        trace.Dispose();

        var logs = Records(stream).Where(r => r.GetProperty("type").GetString() == "log").ToList();
        // One message from before the start plus frames 0 to 120, which is 121, makes 122. This is
        // why frame f is found at index f + 1 below.
        Assert.Equal(122, logs.Count);
        Assert.Equal(0, logs[0].GetProperty("frame").GetInt32());
        Assert.Equal(0.0, logs[0].GetProperty("t").GetDouble());
        for (int f = 0; f <= 120; f++)
        {
            var r = logs[f + 1];
            Assert.Equal("frame " + f, r.GetProperty("message").GetString());
            Assert.Equal(f, r.GetProperty("frame").GetInt32());
            // Compared without tolerance: frame 90 must give exactly 1.5. A time built by adding
            // 1/60 per frame could drift in the last digits and fail here.
            Assert.Equal(f / 60.0, r.GetProperty("t").GetDouble());
            Assert.Equal("info", r.GetProperty("level").GetString());
            Assert.False(r.GetProperty("fault").GetBoolean());
        }
        // Looks at the raw text because lookups by name cannot show property order. It also pins
        // the zero time to the form 0.
        var first = Encoding.UTF8.GetString(stream.ToArray()).Split('\n')[0];
        Assert.StartsWith("{\"frame\":0,\"t\":0,\"type\":\"log\",", first);
    }

    /// <summary>
    /// The first column picks the way of loading; the rest is what the record must hold. Index is 1
    /// throughout because "b" is registered second, and a start has no "by".
    /// </summary>
    [Theory]
    [InlineData("start", "b", 1, "start", null)]
    [InlineData("plain name", "b", 1, "plain", "name")]
    [InlineData("plain index", "b", 1, "plain", "index")]
    [InlineData("background name", "b", 1, "background", "name")]
    [InlineData("background index", "b", 1, "background", "index")]
    public void The_scene_record_is_written_at_the_switch_after_the_old_destruction_steps_and_before_the_new_creation_steps(
        string how, string name, int index, string traceHow, string? by)
    {
        // Registration order makes "a" index 0 and "b" index 1, which the loads by index rely on.
        // The two logged messages serve as markers on either side of the scene record.
        var host = new TestHost()
            .Scene("a", s => s.Create<Probe>("a").WhenDestroyed = p => p.Engine.Log.Info("a destroyed"))
            .Scene("b", s => s.Create<Probe>("b").WhenCreated = p => p.Engine.Log.Info("b created"));
        var stream = new MemoryStream();
        var trace = new Trace(host.Engine, stream, ownsStream: false);
        host.Engine.Trace = trace;
        host.Engine.Log.AddSink(trace);

        if (how == "start") host.Start("b");
        else
        {
            host.Start("a");
            host.Frame();
            switch (how)
            {
                case "plain name": host.Engine.LoadScene("b"); break;
                case "plain index": host.Engine.LoadScene(1); break;
                case "background name": host.Engine.LoadSceneInBackground("b"); break;
                default: host.Engine.LoadSceneInBackground(1); break;
            }
            // The load calls above are followed by this single frame, and the switch must be
            // complete when it ends, for background loads too.
            host.Frame();
        }
        trace.Dispose();

        var records = Records(stream);
        // Starting "a" already wrote a scene record, so the last one is the switch under test.
        var last = records.FindLastIndex(r => r.GetProperty("type").GetString() == "scene");
        var scene = records[last];
        Assert.Equal(name, scene.GetProperty("name").GetString());
        Assert.Equal(index, scene.GetProperty("index").GetInt32());
        Assert.Equal(traceHow, scene.GetProperty("how").GetString());
        // A missing property is turned into null, so the start case passes only when "by" is
        // absent or null.
        Assert.Equal(by, scene.TryGetProperty("by", out var b) ? b.GetString() : null);
        Assert.Equal(host.Engine.Time.Frame, scene.GetProperty("frame").GetInt32());
        Assert.Equal("b created", records[last + 1].GetProperty("message").GetString());
        if (how != "start") Assert.Equal("a destroyed", records[last - 1].GetProperty("message").GetString());
        Assert.Equal(how == "start" ? 1 : 2, records.Count(r => r.GetProperty("type").GetString() == "scene"));
    }

    /// <summary>A stream that takes so many bytes, then fails as a full disk does.</summary>
    private sealed class FillingStream(int room, Exception fault) : MemoryStream
    {
        /// <summary>
        /// Both this overload and WriteByte go through the array overload, so the room check sits
        /// in one place.
        /// </summary>
        public override void Write(ReadOnlySpan<byte> buffer) => Write(buffer.ToArray(), 0, buffer.Length);

        public override void Write(byte[] buffer, int offset, int count)
        {
            // Checked before anything is stored, so a write that does not fit is refused whole.
            // With room 900 and 850 bytes held, a write of 60 throws and the length stays 850.
            if (Length + count > room) throw fault;
            base.Write(buffer, offset, count);
        }

        public override void WriteByte(byte value) => Write(new[] { value }, 0, 1);
    }

    /// <summary>
    /// Room 0 fails on the first bytes; room 900 lets some records through first. Where the
    /// exception wraps another, the inner message is the expected reason. The disposed case takes
    /// its text from an equal exception because the runtime composes that message.
    /// </summary>
    public static TheoryData<int, Exception, string> Faults() => new()
    {
        { 0, new IOException("No space left on device : '/tmp/t.jsonl'"), "No space left on device : '/tmp/t.jsonl'" },
        { 900, new IOException("No space left on device : '/tmp/t.jsonl'"), "No space left on device : '/tmp/t.jsonl'" },
        { 900, new UnauthorizedAccessException("Access to the path is denied.", new IOException("Bad file descriptor")), "Bad file descriptor" },
        { 900, new ObjectDisposedException("stdout"), new ObjectDisposedException("stdout").Message },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_trace_that_cannot_be_written_stops_writing_says_why_and_never_throws(int room, Exception fault, string reason)
    {
        var host = new TestHost().Scene("a", s => s.Create<Probe>("p").WhenFrame = p => p.Engine.Log.Info("frame " + p.Engine.Time.Frame));
        var stream = new FillingStream(room, fault);
        var trace = new Trace(host.Engine, stream, ownsStream: false);
        host.Engine.Log.AddSink(trace);
        host.Engine.Trace = trace;

        host.Start("a");
        // A log record opens with at least 30 bytes of fixed text, so sixty frames need over 1800
        // bytes and are sure to pass the 900 limit.
        host.Frames(60);
        Assert.True(trace.Failed);
        Assert.Equal(reason, trace.FailureReason);
        long written = stream.Length;
        host.Frames(60);
        // Begin must still hand back a usable writer after the failure, so callers can write a
        // record without first asking whether the trace works.
        var j = trace.Begin("dump");
        j.WriteString("scene", "a");
        trace.End();
        trace.Dispose();

        Assert.Equal(written, stream.Length); // nothing more after the fault
        Assert.True(written <= room);
        // GetBuffer may return more than was written, so only the first written bytes are decoded.
        var lines = Encoding.UTF8.GetString(stream.GetBuffer(), 0, (int)written).Split('\n');
        // The last piece is left out because it is either empty, after a final newline, or a
        // record cut off by the fault. With room 0 there is just one empty piece and nothing to
        // parse.
        foreach (var line in lines[..^1]) JsonDocument.Parse(line); // every whole line is a whole record
    }

    [Fact]
    public void A_trace_that_is_written_reports_no_fault()
    {
        var host = new TestHost().Scene("a", s => s.Create<Probe>("p"));
        // The counterpart to the failing streams: start, three frames and Dispose on a working
        // stream must leave no failure behind, here with a trace that owns its stream.
        var trace = new Trace(host.Engine, new MemoryStream(), ownsStream: true);
        host.Engine.Trace = trace;
        host.Start("a");
        host.Frames(3);
        trace.Dispose();
        Assert.False(trace.Failed);
        Assert.Null(trace.FailureReason);
    }
}
