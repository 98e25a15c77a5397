using TwinThrottle.Engine.Drawing;

namespace TwinThrottle.CarGame.Content;

/// <summary>Body styles of the catalogue.</summary>
public enum BodyShape { Hatch, Sedan, Coupe, Wagon, Pickup, Van, Buggy, Roadster, Muscle, Suv, Truck, Formula, Kei, Limo, Rally }

/// <summary>What a car does on the track. Used by the garage's bars and by the match's driving.</summary>
/// <param name="TopSpeed">metres per second</param>
/// <param name="Acceleration">metres per second squared at low speed</param>
/// <param name="Grip">sideways grip, about 0.6 (slippery) to 1.4 (glued)</param>
/// <param name="Mass">kilograms</param>
public readonly record struct CarStats(float TopSpeed, float Acceleration, float Grip, float Mass);

/// <summary>One car of the catalogue: its look and its stats.</summary>
public sealed record CarSpec(
    int Number,
    string Name,
    BodyShape Body,
    Rgba Paint,
    Rgba Trim,
    float Length,
    float Width,
    float Height,
    float WheelRadius,
    bool Spoiler,
    bool RoofRack,
    CarStats Stats)
{
    /// <summary>"k / 61", cached so frames allocate nothing.</summary>
    public string NumberText { get; } = $"{Number} / 61";
}
