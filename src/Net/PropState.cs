using System.Numerics;

namespace TwinThrottle.Net;

/// <summary>One moving prop as the host sees it: which (its place in the arena's list of props, 0..63), where its centre is, how turned and how fast.</summary>
public struct PropState
{
    public byte Index;
    public Vector3 Position;
    public Quaternion Rotation;
    public Vector3 Velocity;
}
