namespace TwinThrottle.Net;

/// <summary>
/// Where the host's session stands, for a player who came back (a restarted program) to go into: the match's scene
/// (its build index), the number of the scene switch that opened it, player 1's and player 2's cars, and the round.
/// </summary>
public readonly record struct RejoinPoint(byte SceneIndex, ushort Switch, byte Car1, byte Car2, byte Round);
