namespace TwinThrottle.CarGame;

/// <summary>What a King of the Hill match tells the state dump: each player's points and the zone.</summary>
public interface IZoneReport
{
    /// <summary>True in a match of King of the Hill; the rest means nothing otherwise.</summary>
    bool HasZone { get; }
    int PointsP1 { get; }
    int PointsP2 { get; }
    float ZoneX { get; }
    float ZoneZ { get; }
    float ZoneRadius { get; }
    /// <summary>The player alone in the zone, 1 or 2, or 0 for none.</summary>
    int ZoneHolder { get; }
}
