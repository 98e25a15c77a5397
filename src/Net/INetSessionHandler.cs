namespace TwinThrottle.Net;

/// <summary>
/// What the game hears from a <see cref="NetSession"/>. Every call comes from <see cref="NetSession.Poll"/>,
/// on the thread that polls (the game's main thread), never from the network's own threads.
/// </summary>
public interface INetSessionHandler
{
    /// <summary>The other player is connected.</summary>
    void OnConnected() { }

    /// <summary>(Host) The player who had gone silent came back (from a restarted program) and is connected again; the session goes on.</summary>
    void OnRejoined() => OnConnected();

    /// <summary>(Client) The host says where its session stands: the match this player, come back, goes into.</summary>
    void OnRejoin(in RejoinPoint at) { }

    /// <summary>The other player is gone (left, lost, refused, never reached); <paramref name="reason"/> is a sentence for the screen.</summary>
    void OnDisconnected(string reason) { }

    /// <summary>The other machine pressed the button with this index in the game's <see cref="ButtonNameTable"/>.</summary>
    void OnPress(int buttonIndex) { }

    /// <summary>(Host) The client's driving input number <paramref name="seq"/>, each number once and in order.</summary>
    void OnInput(uint seq, in DriveInput input) { }

    /// <summary>(Client) A new host snapshot, already added to <see cref="NetSession.Snapshots"/>.</summary>
    void OnSnapshot(MatchSnapshot snapshot) { }

    /// <summary>The other side is <paramref name="ready"/> (or still waiting) at scene switch <paramref name="switchNumber"/>.</summary>
    void OnSceneReady(ushort switchNumber, bool ready) { }

    /// <summary>(Client) The host's count of matches, for this machine to take (sent as the friend joins).</summary>
    void OnMatchCount(int count) { }

    /// <summary>The other side heard this one again after a silence, and its match counts back in.</summary>
    void OnBackIn() { }
}
