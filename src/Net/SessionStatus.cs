namespace TwinThrottle.Net;

/// <summary>The last thing worth telling the player about the session, and its line in the log (each starts "net: ", each kind at most once a second).</summary>
internal sealed class SessionStatus
{
    private readonly NetNotes _notes;

    public SessionStatus(NetNotes notes) => _notes = notes;

    /// <summary>The last thing told, or null.</summary>
    public string? Text { get; private set; }

    /// <summary>Something that went as it should (hosting, joined).</summary>
    public void Tell(NetNote kind, string text)
    {
        Text = text;
        _notes.Info(kind, "net: " + text);
    }

    /// <summary>Something that went wrong (refused, lost).</summary>
    public void Warn(NetNote kind, string text)
    {
        Text = text;
        _notes.Warning(kind, "net: " + text);
    }

    /// <summary>Changes the text without a log line.</summary>
    public void Set(string text) => Text = text;
}
