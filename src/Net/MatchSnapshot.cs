namespace TwinThrottle.Net;

/// <summary>
/// The host's view of the match at one moment. Instances are made once and filled again and again, so
/// receiving and interpolating snapshots allocates nothing.
/// </summary>
public sealed class MatchSnapshot
{
    /// <summary>Host wall-clock milliseconds since its session started; interpolation runs on this time line.</summary>
    public uint HostTimeMs;

    /// <summary>The newest client input number the host had applied when it took this snapshot (0: none yet).</summary>
    public uint LastInputSeq;

    public byte Round;
    public byte Score1;
    public byte Score2;

    /// <summary>The match phase as the game numbers it (0 .. phase count - 1).</summary>
    public byte Phase;

    /// <summary>How many of <see cref="Cars"/> are in use (0..<see cref="NetProtocol.MaxCars"/>).</summary>
    public int CarCount;

    public readonly CarState[] Cars = new CarState[NetProtocol.MaxCars];

    public void CopyFrom(MatchSnapshot other)
    {
        HostTimeMs = other.HostTimeMs;
        LastInputSeq = other.LastInputSeq;
        Round = other.Round;
        Score1 = other.Score1;
        Score2 = other.Score2;
        Phase = other.Phase;
        CarCount = other.CarCount;
        Array.Copy(other.Cars, Cars, NetProtocol.MaxCars);
    }

    /// <summary>The car of <paramref name="player"/>, or -1.</summary>
    public int IndexOfPlayer(int player)
    {
        for (int i = 0; i < CarCount; i++) if (Cars[i].Player == player) return i;
        return -1;
    }
}
