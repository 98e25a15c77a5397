namespace TwinThrottle.Engine.Logging;

public enum LogLevel { Info, Warning, Error }

/// <summary>Somewhere log messages go: console, trace, the on-screen console, a test's capture.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message, bool fault);
}

/// <summary>The engine's log. Messages are passed to every sink unchanged, byte for byte.</summary>
public sealed class Log
{
    private ILogSink[] _sinks = Array.Empty<ILogSink>();

    public void AddSink(ILogSink sink)
    {
        var next = new ILogSink[_sinks.Length + 1];
        _sinks.CopyTo(next, 0);
        next[^1] = sink;
        _sinks = next;
    }

    public void RemoveSink(ILogSink sink) => _sinks = Array.FindAll(_sinks, s => s != sink);

    public void Info(string message) => Write(LogLevel.Info, message, false);
    public void Warning(string message) => Write(LogLevel.Warning, message, false);
    public void Error(string message) => Write(LogLevel.Error, message, false);

    /// <summary>An exception the engine caught from a step or a button action.</summary>
    public void Fault(string message) => Write(LogLevel.Error, message, true);

    public void Write(LogLevel level, string message, bool fault)
    {
        var sinks = _sinks;
        for (int i = 0; i < sinks.Length; i++) sinks[i].Write(level, message, fault);
    }
}

/// <summary>Keeps every message, for tests and checks.</summary>
public sealed class CapturingLogSink : ILogSink
{
    public readonly record struct Entry(LogLevel Level, string Message, bool Fault);
    public List<Entry> Entries { get; } = new();
    public void Write(LogLevel level, string message, bool fault) => Entries.Add(new Entry(level, message, fault));
    public IEnumerable<string> Messages(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Message);
}

/// <summary>Writes warnings and errors to standard error.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly TextWriter _out;
    private readonly LogLevel _min;
    public ConsoleLogSink(TextWriter output, LogLevel minimum = LogLevel.Warning) { _out = output; _min = minimum; }
    public void Write(LogLevel level, string message, bool fault)
    {
        if (level < _min) return;
        _out.WriteLine(level switch { LogLevel.Error => "[error] ", LogLevel.Warning => "[warning] ", _ => "[info] " } + LogText.Printable(message));
    }
}
