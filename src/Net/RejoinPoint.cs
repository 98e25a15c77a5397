namespace TwinThrottle.Net;

/// <summary>
/// Where the host's session stands, for a player who came back (a restarted program) to go into: the match's scene
/// (its build index), the number of the scene switch that opened it, player 1's and player 2's cars, the round in play
/// (0: a match the host is on its way into, gone into from its start), and
/// the way the match is played and its length (the game's own numbers, for it to check).
/// </summary>
public readonly record struct RejoinPoint(byte SceneIndex, ushort Switch, byte Car1, byte Car2, byte Round, byte Mode, byte Length);
