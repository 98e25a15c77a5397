namespace TwinThrottle.Net.Transport;

/// <summary>What a listening end says to a join request.</summary>
public enum JoinAnswer : byte
{
    /// <summary>The asker becomes this end's peer.</summary>
    Accept,
    /// <summary>The asker becomes this end's peer in place of the one it has, which is dropped without a word (it is gone).</summary>
    AcceptInstead,
    /// <summary>The asker is told no, with the refusal's bytes (sent reliably).</summary>
    Refuse,
    /// <summary>The asker hears nothing (it keeps asking until its join attempts run out).</summary>
    Ignore,
}
