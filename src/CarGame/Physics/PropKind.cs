namespace TwinThrottle.CarGame.Physics;

/// <summary>The kinds of prop the arena's spawner can place.</summary>
public enum PropKind { Crate, Barrel, Cone, Ramp, BoostPad }
