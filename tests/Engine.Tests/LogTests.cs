/*
 * Checks what reaches the log's sinks: text, level and fault mark, and the form in which the trace
 * and the console write them. A TestHost already has a capturing sink attached, and the tests add
 * a second sink beside it to compare the two or to test another kind of output. Messages are
 * passed through the engine's log, not given to a sink directly.
 */
using System.Text;
using System.Text.Json;
using TwinThrottle.Engine.Logging;
using TwinThrottle.Engine.Tracing;
using TwinThrottle.Tests.Fixtures;

namespace TwinThrottle.Tests;

public class LogTests
{
    /// <summary>
    /// Texts that are easily damaged on the way: letters beyond ASCII, replacement characters,
    /// quotes and backslashes, surrogate pairs, control characters, outer spaces and the empty
    /// string.
    /// </summary>
    public static TheoryData<string> Messages => new()
    {
        "Birinci oyuncu arabasını seçti: ı ş ğ ç ö ü İ Ş Ğ Ç Ö Ü",
        "bozuk bayt: \uFFFD\uFFFD",
        "quotes \" and \\ backslash </script> & <b>",
        "emoji 🚗 and CJK 車",
        "tab\tand\nnew line",
        "  leading and trailing spaces  ",
        "",
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void Every_sink_receives_each_message_unchanged(string message)
    {
        var host = new TestHost();
        var second = new CapturingLogSink();
        host.Engine.Log.AddSink(second);

        host.Engine.Log.Warning(message);

        Assert.Equal(message, Assert.Single(host.Log.Entries).Message);
        Assert.Equal(message, Assert.Single(second.Entries).Message);
        Assert.Equal(LogLevel.Warning, second.Entries[0].Level);
    }

    [Theory]
    [MemberData(nameof(Messages))]
    public void The_trace_keeps_each_message_byte_for_byte(string message)
    {
        var host = new TestHost();
        var stream = new MemoryStream();
        // The trace is disposed before the stream is read, and ownsStream: false leaves the stream
        // for the test to read.
        using (var trace = new Trace(host.Engine, stream, ownsStream: false))
        {
            host.Engine.Log.AddSink(trace);
            host.Engine.Log.Error(message);
        }

        var line = Encoding.UTF8.GetString(stream.ToArray());
        Assert.EndsWith("\n", line);
        // One record takes one line, so a newline inside a message must be written as an escape or
        // the split would give two pieces.
        Assert.Single(line.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        using var record = JsonDocument.Parse(line);
        Assert.Equal(message, record.RootElement.GetProperty("message").GetString());
        // characters JSON must escape, and those beyond the basic plane, are escaped; everything else is written as is
        bool plain = !message.Any(c => c < ' ' || c == '"' || c == '\\' || char.IsSurrogate(c));
        // Parsing alone would accept needless escapes, so plain text is also sought as raw output.
        // The Turkish message qualifies; the one with a tab and a newline does not and is checked
        // by parsing only.
        if (plain) Assert.Contains("\"message\":\"" + message + "\"", line);
    }

    /// <summary>
    /// A fault has the same level as an error, so the mark alone tells them apart.
    /// </summary>
    [Theory]
    [InlineData("info", LogLevel.Info, false)]
    [InlineData("warning", LogLevel.Warning, false)]
    [InlineData("error", LogLevel.Error, false)]
    [InlineData("fault", LogLevel.Error, true)]
    public void Each_level_reaches_the_sinks_with_its_level_and_fault_mark(string how, LogLevel level, bool fault)
    {
        var host = new TestHost();
        var log = host.Engine.Log;

        switch (how)
        {
            case "info": log.Info("m"); break;
            case "warning": log.Warning("m"); break;
            case "error": log.Error("m"); break;
            default: log.Fault("m"); break;
        }

        Assert.Equal(new CapturingLogSink.Entry(level, "m", fault), Assert.Single(host.Log.Entries));
    }

    [Fact]
    public void A_removed_sink_gets_nothing_more()
    {
        var host = new TestHost();
        var other = new CapturingLogSink();
        host.Engine.Log.AddSink(other);

        host.Engine.Log.Info("one");
        host.Engine.Log.RemoveSink(other);
        host.Engine.Log.Info("two");

        Assert.Equal(new[] { "one" }, other.Entries.Select(e => e.Message));
        // The host's own sink still gets "two", which shows that the removal concerned one sink
        // and did not silence the log.
        Assert.Equal(new[] { "one", "two" }, host.Log.Entries.Select(e => e.Message));
    }

    [Fact]
    public void The_console_sink_writes_warnings_and_errors_with_their_level()
    {
        var text = new StringWriter();
        var host = new TestHost();
        host.Engine.Log.AddSink(new ConsoleLogSink(text));

        host.Engine.Log.Info("quiet");
        host.Engine.Log.Warning("reklam başlamadı");
        host.Engine.Log.Error("çok az nokta");

        // The info message leaves no trace in the text, while the other two are written in logging
        // order.
        Assert.Equal("[warning] reklam başlamadı" + Environment.NewLine + "[error] çok az nokta" + Environment.NewLine, text.ToString());
    }
}
