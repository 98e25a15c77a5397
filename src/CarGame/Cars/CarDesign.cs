using TwinThrottle.Engine.Drawing;

namespace TwinThrottle.CarGame.Cars;

/// <summary>Body styles of the catalogue.</summary>
public enum BodyShape { Hatch, Sedan, Coupe, Wagon, Pickup, Van, Buggy, Roadster, Muscle, Suv, Truck, Formula, Kei, Limo, Rally }

/// <summary>Racing stripes painted in the accent colour.</summary>
public enum StripeStyle
{
    None,
    /// <summary>One broad stripe over hood, roof and boot.</summary>
    Centre,
    /// <summary>Two narrow stripes over hood, roof and boot.</summary>
    Twin,
    /// <summary>A band along both flanks.</summary>
    Side,
}

/// <summary>Extra parts bolted onto a car.</summary>
[Flags]
public enum CarDetail
{
    None = 0,
    /// <summary>A bar of four spot lamps on the roof.</summary>
    LightBar = 1,
    /// <summary>An air scoop on the hood.</summary>
    HoodScoop = 2,
    /// <summary>A tubular guard in front of the grille.</summary>
    BullBar = 4,
    /// <summary>A spare wheel on the tail.</summary>
    SpareWheel = 8,
    /// <summary>A tall air intake beside the windscreen.</summary>
    Snorkel = 16,
    /// <summary>A sign or warning lamp on the roof, in the accent colour.</summary>
    Beacon = 32,
    /// <summary>Twin tailpipes.</summary>
    Exhausts = 64,
    /// <summary>Mud flaps behind the wheels.</summary>
    MudFlaps = 128,
}

/// <summary>What a car does on the track. Used by the garage's bars and by the match's driving.</summary>
/// <param name="TopSpeed">metres per second</param>
/// <param name="Acceleration">metres per second squared at low speed</param>
/// <param name="Grip">sideways grip, about 0.6 (slippery) to 1.4 (glued)</param>
/// <param name="Mass">kilograms</param>
public readonly record struct CarStats(float TopSpeed, float Acceleration, float Grip, float Mass);

/// <summary>One car of the catalogue: its look and its stats. Sizes are metres.</summary>
public sealed record CarDesign(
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
    /// <summary>"k / 61" (the catalogue's count), cached so frames allocate nothing.</summary>
    public string NumberText { get; } = $"{Number} / {CarCatalogue.Count}";

    /// <summary>Stripes, spoiler wing, helmet and other details.</summary>
    public Rgba Accent { get; init; } = new(235, 235, 235);

    /// <summary>Wheel rims.</summary>
    public Rgba Rims { get; init; } = new(190, 192, 198);

    public StripeStyle Stripes { get; init; }

    public CarDetail Details { get; init; }

    public bool Has(CarDetail detail) => (Details & detail) != 0;
}
