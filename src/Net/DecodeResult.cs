namespace TwinThrottle.Net;

/// <summary>What reading a packet found. Anything but <see cref="Ok"/> means the packet is dropped and counted.</summary>
public enum DecodeResult : byte
{
    Ok = 0,
    /// <summary>Fewer bytes than the kind needs.</summary>
    TooShort,
    /// <summary>More bytes than the kind has.</summary>
    TooLong,
    /// <summary>A first byte that names no message.</summary>
    UnknownKind,
    /// <summary>A number outside its range (car number, player, count, phase, axis).</summary>
    OutOfRange,
    /// <summary>A NaN or infinite float.</summary>
    NotFinite,
    /// <summary>A button name not in the game's list.</summary>
    UnknownName,
    /// <summary>A message that does not belong in this direction or on this channel.</summary>
    Unexpected,
}
