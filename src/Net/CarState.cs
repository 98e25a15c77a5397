using System.Numerics;

namespace TwinThrottle.Net;

/// <summary>One car as the host sees it: which car (1..61), whose (player 1 or 2), where, how turned and how fast.</summary>
public struct CarState
{
    public byte CarNumber;
    public byte Player;
    public Vector3 Position;
    public Quaternion Rotation;
    public Vector3 Velocity;
}
