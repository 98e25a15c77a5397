namespace TwinThrottle.Net.Transport;

/// <summary>
/// How a message travels between the two ends of a link. The game sends presses and scene messages
/// <see cref="ReliableOrdered"/>, snapshots <see cref="Sequenced"/> and driving inputs <see cref="Unreliable"/>; a
/// message that arrives another way than its kind travels is dropped as unexpected.
/// </summary>
public enum Delivery : byte
{
    /// <summary>May be lost, may come out of order.</summary>
    Unreliable,
    /// <summary>May be lost; one older than a message already delivered is not delivered.</summary>
    Sequenced,
    /// <summary>Arrives, once, in the order sent.</summary>
    ReliableOrdered,
    /// <summary>Arrives, once, in any order (the game sends nothing this way).</summary>
    ReliableUnordered,
    /// <summary>Only the newest arrives (the game sends nothing this way).</summary>
    ReliableSequenced,
}
