namespace TwinThrottle.CarGame.Cars;

/// <summary>
/// The figures a car drives and pushes by, made from its stats and size: the ones <see cref="VehicleModel"/> uses,
/// and the ones the garage's stat bars show, so the bars say what the car will do.
/// </summary>
/// <param name="Mass">kilograms: how hard the car is to shove, and how much its tyres are pressed down</param>
/// <param name="EngineForce">newtons of pull from standing, fading towards top speed</param>
/// <param name="TopSpeed">metres per second, where the engine's pull has faded away</param>
/// <param name="TyreGrip">the share of a wheel's load its tyre can pass on, along and across</param>
/// <param name="Wheelbase">metres between the front and rear wheels (a shorter car turns tighter)</param>
/// <param name="Track">metres between the left and right wheels</param>
internal readonly record struct CarHandling(float Mass, float EngineForce, float TopSpeed, float TyreGrip, float Wheelbase, float Track)
{
    /// <summary>Tyres hold a little better than real ones: an arcade game wants tight turns.</summary>
    internal const float GripFactor = 1.4f;
    internal const float Gravity = 9.81f;
    private const float Kmh100 = 100f / 3.6f;

    /// <summary>The figures of a car of that design.</summary>
    public static CarHandling Of(CarDesign design)
    {
        var s = design.Stats;
        float mass = Math.Max(100f, s.Mass);
        float halfTrack = Math.Max(0.4f, design.Width / 2 - 0.15f);
        float halfBase = Math.Max(0.6f, design.Length / 2 - Math.Max(0.55f, design.Length * 0.17f));
        return new CarHandling(mass, mass * Math.Max(1f, s.Acceleration), Math.Max(5f, s.TopSpeed),
            Math.Clamp(s.Grip, 0.2f, 2.5f) * GripFactor, 2 * halfBase, 2 * halfTrack);
    }

    /// <summary>The most the tyres can pass on, on a level deck, newtons: what the car can push with, or hold against.</summary>
    public float TractionLimit => TyreGrip * Mass * Gravity;

    /// <summary>The pull the car can put down: its engine's, where its tyres can pass it on.</summary>
    public float PushForce => Math.Min(EngineForce, TractionLimit);

    /// <summary>The share of the engine's pull left at a fraction of top speed.</summary>
    public static float Falloff(float fraction) => fraction <= 0 ? 1f : Math.Max(0f, 1f - fraction * fraction);

    /// <summary>Acceleration at full throttle at that speed on a level deck, m/s²: the engine's pull as the tyres pass it on.</summary>
    public float Acceleration(float speed) => Math.Min(EngineForce * Falloff(speed / TopSpeed), TractionLimit) / Mass;

    /// <summary>
    /// Metres the car covers from standing in that many seconds of full throttle on a level deck whose tyres hold
    /// <paramref name="deckGrip"/> of what they hold on tarmac (1; less on ice): its engine's pull as the tyres pass it on.
    /// </summary>
    public float RunFromStanding(float seconds, float deckGrip)
    {
        const float dt = 1f / 120f;
        float v = 0, x = 0, most = TractionLimit * Math.Max(0f, deckGrip);
        for (float t = 0; t < seconds; t += dt)
        {
            v += Math.Min(EngineForce * Falloff(v / TopSpeed), most) / Mass * dt;
            x += v * dt;
        }
        return x;
    }

    /// <summary>Seconds from standing to 100 km/h at full throttle (or to 95% of top speed for a car that cannot reach it).</summary>
    public float ZeroToHundred
    {
        get
        {
            float target = Math.Min(Kmh100, TopSpeed * 0.95f), v = 0, t = 0;
            const float dt = 1f / 120f;
            while (v < target && t < 60f)
            {
                v += Acceleration(v) * dt;
                t += dt;
            }
            return t;
        }
    }
}
