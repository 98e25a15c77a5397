using TwinThrottle.Engine.Logging;

namespace TwinThrottle.Net;

/// <summary>The last thing worth telling the player about the session, and its line in the log (each starts "net: ").</summary>
internal sealed class SessionStatus
{
    private readonly Log _log;

    public SessionStatus(Log log) => _log = log;

    /// <summary>The last thing told, or null.</summary>
    public string? Text { get; private set; }

    /// <summary>Something that went as it should (hosting, joined).</summary>
    public void Tell(string text)
    {
        Text = text;
        _log.Info("net: " + text);
    }

    /// <summary>Something that went wrong (refused, lost, could not listen).</summary>
    public void Warn(string text)
    {
        Text = text;
        _log.Warning("net: " + text);
    }

    /// <summary>Changes the text without a log line.</summary>
    public void Set(string text) => Text = text;
}
