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

    /// <summary>How the last round ended, as the game numbers the ways (0: none yet); shown until the next round's end.</summary>
    public byte RoundEnd;

    /// <summary>Milliseconds left on the phase's clock (the countdown's, the round's end), 0 when it has none.</summary>
    public ushort PhaseTimeMs;

    /// <summary>True while the host plays a round's deciding moment again: the joining machine plays it too.</summary>
    public bool Replaying;

    /// <summary>While <see cref="Replaying"/>: milliseconds of game time the host's replay has played.</summary>
    public ushort ReplayMs;

    /// <summary>Milliseconds of game time the round has been fought (its fight clock; 0 in the countdown).</summary>
    public uint FightMs;

    /// <summary>The fight clock's milliseconds at which this round goes to sudden death (0: from the start).</summary>
    public uint SuddenDeathMs;

    /// <summary>
    /// While <see cref="Replaying"/>: the moments of the round the host's replay plays, as host times (milliseconds on
    /// <see cref="HostTimeMs"/>'s time line, the times of the snapshots that told of them): from its first frame to
    /// its last, and the one it shows now.
    /// </summary>
    public uint ReplayFromMs, ReplayToMs, ReplayAtMs;

    /// <summary>While <see cref="Replaying"/>: how far through its replay the host is, 0 to 65535 for 0 to 1.</summary>
    public ushort ReplayProgress;

    /// <summary>How many of <see cref="Cars"/> are in use (0..<see cref="NetProtocol.MaxCars"/>).</summary>
    public int CarCount;

    public readonly CarState[] Cars = new CarState[NetProtocol.MaxCars];

    /// <summary>How many of <see cref="Props"/> are in use (0..<see cref="NetProtocol.MaxProps"/>).</summary>
    public int PropCount;

    /// <summary>The props this snapshot tells of, each by its index (the others are where the last snapshot that had them said).</summary>
    public readonly PropState[] Props = new PropState[NetProtocol.MaxProps];

    /// <summary>The way to play's own figures (King of the Hill's points and zone); none in push-off.</summary>
    public ModeState Mode;

    public void CopyFrom(MatchSnapshot other)
    {
        HostTimeMs = other.HostTimeMs;
        LastInputSeq = other.LastInputSeq;
        Round = other.Round;
        Score1 = other.Score1;
        Score2 = other.Score2;
        Phase = other.Phase;
        RoundEnd = other.RoundEnd;
        PhaseTimeMs = other.PhaseTimeMs;
        Replaying = other.Replaying;
        ReplayMs = other.ReplayMs;
        FightMs = other.FightMs;
        SuddenDeathMs = other.SuddenDeathMs;
        ReplayFromMs = other.ReplayFromMs;
        ReplayToMs = other.ReplayToMs;
        ReplayAtMs = other.ReplayAtMs;
        ReplayProgress = other.ReplayProgress;
        CarCount = other.CarCount;
        Array.Copy(other.Cars, Cars, NetProtocol.MaxCars);
        PropCount = other.PropCount;
        Array.Copy(other.Props, Props, other.PropCount);
        Mode = other.Mode;
    }

    /// <summary>The entry of prop <paramref name="index"/>, or -1.</summary>
    public int IndexOfProp(int index)
    {
        for (int i = 0; i < PropCount; i++) if (Props[i].Index == index) return i;
        return -1;
    }

    /// <summary>The car of <paramref name="player"/>, or -1.</summary>
    public int IndexOfPlayer(int player)
    {
        for (int i = 0; i < CarCount; i++) if (Cars[i].Player == player) return i;
        return -1;
    }
}
