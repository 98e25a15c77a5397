using System.Numerics;
using TwinThrottle.Engine.Drawing;

namespace TwinThrottle.CarGame.Cars;

/// <summary>
/// Builds a car of the catalogue out of lit primitives (boxes, cylinders, spheres) into the open 3D view of a
/// <see cref="DrawList"/>. Used by the garage's turntables and by the match. Allocates nothing.
/// </summary>
/// <remarks>
/// Car space: the origin is the centre of the car on the ground, +Z is forward, +Y is up, units are metres.
/// A shape's position is its centre; a cylinder stands along its local Y (Size.X radius, Size.Y height).
/// </remarks>
public static class CarModel
{
    private static readonly Rgba Tyre = new(26, 26, 29);
    private static readonly Rgba Glass = new(36, 50, 68);
    private static readonly Rgba Interior = new(32, 31, 35);
    private static readonly Rgba HeadLamp = new(255, 246, 218);
    private static readonly Rgba TailLamp = new(214, 26, 32);
    private static readonly Rgba Indicator = new(255, 148, 28);
    private static readonly Rgba Chrome = new(206, 209, 215);
    private static readonly Rgba Chassis = new(40, 40, 44);

    /// <summary>Turns a cylinder's axis (local Y) onto the axle (car X).</summary>
    private static readonly Quaternion s_onAxle = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2);

    /// <summary>Turns a cylinder's axis (local Y) to point along the car (Z).</summary>
    private static readonly Quaternion s_alongCar = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);

    /// <summary>
    /// Add the car's shapes to the open view.
    /// </summary>
    /// <param name="draw">the drawing description; shapes go to its open view (none is added when no view is open)</param>
    /// <param name="car">which car</param>
    /// <param name="position">where the centre of the car touches the ground, in metres</param>
    /// <param name="rotation">the car's heading (its +Z is forward)</param>
    /// <param name="wheelTurn">how far the wheels have rolled, in radians (positive rolls forward)</param>
    /// <param name="steer">front wheel angle in radians about the up axis (positive turns toward +X)</param>
    /// <param name="lamps">a player's colour for the car's lamps (its tail lamps and indicators take it, its head lamps a tint of it); none when transparent</param>
    public static void Describe(DrawList draw, CarDesign car, Vector3 position, Quaternion rotation, float wheelTurn = 0, float steer = 0, Rgba lamps = default)
    {
        var p = new Pen(draw, position, rotation, lamps);
        switch (car.Body)
        {
            case BodyShape.Buggy: Buggy(p, car, wheelTurn, steer); break;
            case BodyShape.Formula: Formula(p, car, wheelTurn, steer); break;
            case BodyShape.Truck: Truck(p, car, wheelTurn, steer); break;
            default: Closed(p, car, Profile.Of(car), wheelTurn, steer); break;
        }
    }

    // ------------------------------------------------------------------ closed bodies (and the roadster)

    /// <summary>Where the parts of a car with a body and a cabin go, in car space.</summary>
    private struct Profile
    {
        public float Clear;      // underside of the body above the ground
        public float Belt;       // top of the lower body: hood and boot level
        public float Roof;       // top of the cabin
        public float CabRear;    // z of the cabin's rear face at roof height
        public float CabFront;   // z of the cabin's front face at roof height
        public float ScreenRun;  // how far ahead of CabFront the windscreen meets the hood
        public float RearRun;    // how far behind CabRear the rear window meets the boot (0: upright)
        public float CabWidth;   // cabin width as a share of the car's
        public float Axle;       // distance of each axle from its end of the car
        public bool Open;        // no roof (roadster)
        public bool Bed;         // open load bed behind the cabin (pickup)

        public static Profile Of(CarDesign c)
        {
            float l = c.Length, h = c.Height, r = c.WheelRadius, half = l / 2;
            var p = new Profile { Roof = h, CabWidth = 0.84f, Axle = MathF.Max(r * 1.4f, l * 0.18f), Clear = r * 0.55f };
            switch (c.Body)
            {
                case BodyShape.Hatch:
                    p.Belt = h * 0.57f; p.CabRear = -half + 0.3f; p.RearRun = 0.25f; p.CabFront = l * 0.08f; p.ScreenRun = 0.62f;
                    break;
                case BodyShape.Rally:
                    p.Clear = r * 0.75f; p.Belt = h * 0.58f; p.CabRear = -half + 0.3f; p.RearRun = 0.3f; p.CabFront = l * 0.08f; p.ScreenRun = 0.6f;
                    break;
                case BodyShape.Sedan:
                    p.Belt = h * 0.58f; p.CabRear = -l * 0.2f; p.RearRun = 0.5f; p.CabFront = l * 0.1f; p.ScreenRun = 0.62f;
                    break;
                case BodyShape.Coupe:
                    p.Clear = r * 0.45f; p.Belt = h * 0.56f; p.CabRear = -l * 0.14f; p.RearRun = 0.78f; p.CabFront = l * 0.02f; p.ScreenRun = 0.72f;
                    break;
                case BodyShape.Wagon:
                    p.Belt = h * 0.58f; p.CabRear = -half + 0.14f; p.RearRun = 0.1f; p.CabFront = l * 0.12f; p.ScreenRun = 0.6f;
                    break;
                case BodyShape.Muscle:
                    p.Belt = h * 0.6f; p.CabRear = -l * 0.17f; p.RearRun = 0.55f; p.CabFront = -l * 0.01f; p.ScreenRun = 0.56f; p.CabWidth = 0.8f;
                    break;
                case BodyShape.Suv:
                    p.Clear = r * 0.95f; p.Belt = h * 0.6f; p.CabRear = -half + 0.12f; p.RearRun = 0.08f; p.CabFront = l * 0.15f; p.ScreenRun = 0.45f; p.CabWidth = 0.88f;
                    break;
                case BodyShape.Kei:
                    p.Clear = r * 0.6f; p.Belt = h * 0.5f; p.CabRear = -half + 0.08f; p.RearRun = 0.05f; p.CabFront = half - 0.6f; p.ScreenRun = 0.35f; p.CabWidth = 0.9f; p.Axle = r * 1.5f;
                    break;
                case BodyShape.Limo:
                    p.Belt = h * 0.58f; p.CabRear = -l * 0.3f; p.RearRun = 0.5f; p.CabFront = l * 0.14f; p.ScreenRun = 0.62f; p.Axle = l * 0.16f;
                    break;
                case BodyShape.Van:
                    p.Belt = h * 0.42f; p.CabRear = -half + 0.05f; p.RearRun = 0; p.CabFront = half - 0.8f; p.ScreenRun = 0.52f; p.CabWidth = 0.94f; p.Axle = l * 0.16f;
                    break;
                case BodyShape.Pickup:
                    p.Clear = r * 0.85f; p.Belt = h * 0.56f; p.CabRear = -l * 0.06f; p.RearRun = 0; p.CabFront = l * 0.17f; p.ScreenRun = 0.48f; p.CabWidth = 0.88f; p.Bed = true;
                    break;
                case BodyShape.Roadster:
                    p.Clear = r * 0.45f; p.Belt = h * 0.64f; p.CabRear = -l * 0.2f; p.CabFront = l * 0.02f; p.ScreenRun = 0.32f; p.Open = true;
                    break;
                default:
                    p.Belt = h * 0.58f; p.CabRear = -l * 0.2f; p.RearRun = 0.4f; p.CabFront = l * 0.1f; p.ScreenRun = 0.6f;
                    break;
            }
            return p;
        }
    }

    private static void Closed(in Pen p, CarDesign c, Profile f, float wheelTurn, float steer)
    {
        float l = c.Length, w = c.Width, half = l / 2, r = c.WheelRadius;
        float body = f.Belt - f.Clear;
        float bodyMid = (f.Clear + f.Belt) / 2;
        float cabW = w * f.CabWidth;

        // lower body, bumpers, sills
        p.Box(0, bodyMid, 0, w, body, l, c.Paint);
        float bumperY = f.Clear + body * 0.2f;
        p.Box(0, bumperY, half + 0.03f, w * 1.01f, body * 0.3f, 0.14f, c.Trim);
        p.Box(0, bumperY, -half - 0.03f, w * 1.01f, body * 0.3f, 0.14f, c.Trim);
        p.Box(0, f.Clear + 0.04f, 0, w + 0.02f, 0.08f, l * 0.56f, c.Trim);

        // face and tail
        float lampY = f.Clear + body * 0.7f;
        p.Box(0, lampY, half + 0.01f, w * 0.34f, body * 0.28f, 0.04f, c.Trim);
        for (int s = -1; s <= 1; s += 2)
        {
            p.Box(s * w * 0.34f, lampY, half + 0.012f, w * 0.2f, body * 0.22f, 0.05f, p.Head);
            p.Box(s * w * 0.45f, lampY - body * 0.2f, half + 0.01f, w * 0.07f, body * 0.1f, 0.05f, p.Indicator);
            p.Box(s * w * 0.36f, lampY, -half - 0.012f, w * 0.17f, body * 0.2f, 0.05f, p.Tail);
        }

        float hoodFront = half, hoodRear = f.CabFront + f.ScreenRun;
        float bootRear = -half, bootFront = f.CabRear - f.RearRun;

        if (f.Open) OpenCockpit(p, c, f);
        else
        {
            // cabin with its glass
            float cabLen = f.CabFront - f.CabRear, cabMid = (f.CabFront + f.CabRear) / 2, rise = f.Roof - f.Belt;
            p.Box(0, (f.Belt + f.Roof) / 2, cabMid, cabW, rise, cabLen, c.Paint);
            p.Wedge(f.CabFront, f.CabFront + f.ScreenRun, f.Belt, f.Roof, cabW, Glass);
            if (f.RearRun > 0.02f) p.Wedge(f.CabRear, f.CabRear - f.RearRun, f.Belt, f.Roof, cabW, Glass);
            else p.Box(0, f.Belt + rise * 0.55f, f.CabRear - 0.01f, cabW * 0.8f, rise * 0.5f, 0.03f, Glass);
            float winLow = f.Belt + rise * 0.12f, winHigh = f.Roof - rise * 0.14f;
            p.Box(0, (winLow + winHigh) / 2, cabMid, cabW + 0.02f, winHigh - winLow, cabLen * 0.9f, Glass);
            int pillars = c.Body == BodyShape.Limo ? 2 : c.Body == BodyShape.Van ? 0 : 1;
            for (int i = 1; i <= pillars; i++)
            {
                float z = f.CabRear + cabLen * i / (pillars + 1);
                p.Box(0, (winLow + winHigh) / 2, z, cabW + 0.04f, winHigh - winLow, 0.09f, c.Paint);
            }
            if (c.Body == BodyShape.Van)
            {
                // cargo doors: glass only at the front, a door seam behind it
                float back = f.CabFront - 1.0f;
                p.Box(0, (winLow + winHigh) / 2, (back + f.CabRear) / 2, cabW + 0.04f, winHigh - winLow + 0.02f, back - f.CabRear, c.Paint);
                p.Box(0, f.Belt + rise * 0.1f, back - 0.6f, cabW + 0.05f, rise * 1.6f, 0.03f, c.Trim);
            }
            if (f.Bed) LoadBed(p, c, f);
            if (c.Has(CarDetail.Beacon)) Beacon(p, c, f, cabMid);
            if (c.RoofRack) RoofRack(p, f, cabW, c.Trim);
            if (c.Has(CarDetail.LightBar)) LightBar(p, f.CabFront - 0.2f, f.Roof, cabW, c.Trim);
            if (c.Has(CarDetail.Snorkel)) Snorkel(p, w, f.CabFront + f.ScreenRun * 0.3f, f.Clear + body * 0.5f, f.Roof + 0.08f, Chassis);
        }

        Stripes(p, c, f, hoodRear, hoodFront, bootRear, bootFront);

        if (c.Spoiler)
        {
            if (f.Open || f.RearRun > 0.4f)
            {
                // a wing on two struts over the boot
                float z = -half + 0.25f;
                p.Box(0, f.Belt + 0.24f, z, w * 0.88f, 0.05f, 0.3f, c.Accent);
                for (int s = -1; s <= 1; s += 2) p.Box(s * w * 0.3f, f.Belt + 0.11f, z, 0.05f, 0.22f, 0.1f, c.Trim);
            }
            else
            {
                // a lip at the back of the roof
                p.Box(0, f.Roof + 0.02f, f.CabRear - 0.1f, cabW * 0.96f, 0.05f, 0.3f, c.Accent);
            }
        }

        if (c.Has(CarDetail.HoodScoop))
        {
            float len = (hoodFront - hoodRear) * 0.38f, z = hoodRear + len * 0.8f;
            p.Box(0, f.Belt + 0.05f, z, w * 0.26f, 0.1f, len, c.Trim);
            p.Box(0, f.Belt + 0.06f, z + len / 2 + 0.005f, w * 0.2f, 0.06f, 0.02f, Interior);
        }
        if (c.Has(CarDetail.BullBar)) BullBar(p, w, half, f.Clear, f.Belt);
        if (c.Has(CarDetail.SpareWheel)) p.SpareWheel(new Vector3(0, bodyMid + 0.05f, -half - 0.22f), r * 0.85f, r * 0.5f, c.Rims);
        if (c.Has(CarDetail.Exhausts)) Exhausts(p, w, -half, f.Clear + 0.07f);

        float axleZ = half - f.Axle;
        FourWheels(p, c, axleZ, -axleZ, w, r, r * (f.Clear > r * 0.8f ? 0.8f : 0.7f), wheelTurn, steer, inset: true);
    }

    private static void OpenCockpit(in Pen p, CarDesign c, Profile f)
    {
        float w = c.Width, cockpitLen = f.CabFront - f.CabRear + 0.2f, mid = (f.CabFront + f.CabRear) / 2;
        p.Box(0, f.Belt + 0.01f, mid, w * 0.72f, 0.03f, cockpitLen, Interior);
        for (int s = -1; s <= 1; s += 2)
        {
            // seat backs and the hoops behind them
            p.Box(s * w * 0.19f, f.Belt + 0.16f, f.CabRear + 0.1f, w * 0.26f, 0.34f, 0.12f, Interior);
            p.Box(s * w * 0.19f, f.Roof - 0.07f, f.CabRear - 0.04f, w * 0.22f, 0.14f, 0.1f, c.Paint);
        }
        // steering wheel, windscreen with its frame
        p.Cyl(new Vector3(w * 0.19f, f.Belt + 0.14f, f.CabFront - 0.05f), s_alongCar, 0.16f, 0.03f, Interior);
        p.Wedge(f.CabFront, f.CabFront + f.ScreenRun, f.Belt, f.Roof, w * 0.8f, Glass, thickness: 0.03f);
        p.Box(0, f.Roof, f.CabFront + 0.01f, w * 0.82f, 0.04f, 0.05f, c.Trim);
    }

    private static void LoadBed(in Pen p, CarDesign c, Profile f)
    {
        float w = c.Width, rear = -c.Length / 2, front = f.CabRear - 0.04f, len = front - rear, mid = (front + rear) / 2;
        p.Box(0, f.Belt + 0.01f, mid, w * 0.88f, 0.03f, len * 0.96f, Interior);
        for (int s = -1; s <= 1; s += 2) p.Box(s * (w / 2 - 0.04f), f.Belt + 0.1f, mid, 0.08f, 0.2f, len, c.Paint);
        p.Box(0, f.Belt + 0.1f, rear + 0.04f, w, 0.2f, 0.08f, c.Paint);
        p.Box(0, f.Belt + 0.1f, front, w, 0.2f, 0.08f, c.Paint);
    }

    private static void Stripes(in Pen p, CarDesign c, Profile f, float hoodRear, float hoodFront, float bootRear, float bootFront)
    {
        float w = c.Width;
        switch (c.Stripes)
        {
            case StripeStyle.Centre:
            case StripeStyle.Twin:
                int n = c.Stripes == StripeStyle.Centre ? 1 : 2;
                float sw = n == 1 ? w * 0.2f : w * 0.08f;
                for (int i = 0; i < n; i++)
                {
                    float x = n == 1 ? 0 : (i == 0 ? -w * 0.1f : w * 0.1f);
                    p.Box(x, f.Belt + 0.006f, (hoodFront + hoodRear) / 2, sw, 0.014f, hoodFront - hoodRear, c.Accent);
                    if (bootFront > bootRear + 0.05f) p.Box(x, f.Belt + 0.006f, (bootFront + bootRear) / 2, sw, 0.014f, bootFront - bootRear, c.Accent);
                    if (!f.Open) p.Box(x, f.Roof + 0.006f, (f.CabFront + f.CabRear) / 2, sw, 0.014f, f.CabFront - f.CabRear, c.Accent);
                }
                break;
            case StripeStyle.Side:
                float body = f.Belt - f.Clear;
                p.Box(0, f.Clear + body * 0.55f, 0, w + 0.025f, body * 0.16f, c.Length * 0.82f, c.Accent);
                break;
        }
    }

    private static void RoofRack(in Pen p, Profile f, float cabW, Rgba color)
    {
        float len = (f.CabFront - f.CabRear) * 0.8f, mid = (f.CabFront + f.CabRear) / 2, y = f.Roof + 0.07f;
        for (int s = -1; s <= 1; s += 2) p.Box(s * cabW * 0.42f, y, mid, 0.05f, 0.05f, len, color);
        for (int i = -1; i <= 1; i++) p.Box(0, y + 0.03f, mid + i * len * 0.4f, cabW * 0.9f, 0.035f, 0.05f, color);
    }

    private static void LightBar(in Pen p, float z, float roof, float width, Rgba color)
    {
        float y = roof + 0.08f;
        p.Box(0, y, z, width * 0.8f, 0.05f, 0.08f, color);
        for (int s = -1; s <= 1; s += 2) p.Box(s * width * 0.36f, roof + 0.03f, z, 0.05f, 0.06f, 0.05f, color);
        for (int i = 0; i < 4; i++)
            p.Box((i - 1.5f) * width * 0.19f, y + 0.04f, z + 0.045f, 0.14f, 0.1f, 0.05f, p.Head);
    }

    private static void Beacon(in Pen p, CarDesign c, Profile f, float z)
    {
        float w = c.Width;
        p.Box(0, f.Roof + 0.03f, z, w * 0.42f, 0.06f, 0.34f, c.Trim);
        p.Box(0, f.Roof + 0.12f, z, w * 0.38f, 0.14f, 0.28f, c.Accent);
    }

    private static void Snorkel(in Pen p, float w, float z, float low, float high, Rgba color)
    {
        p.Box(w / 2 + 0.05f, (low + high) / 2, z, 0.1f, high - low, 0.1f, color);
        p.Box(w / 2 + 0.05f, high, z + 0.06f, 0.14f, 0.12f, 0.22f, color);
    }

    private static void BullBar(in Pen p, float w, float half, float low, float high)
    {
        float z = half + 0.17f, h = high - low + 0.1f;
        for (int s = -1; s <= 1; s += 2) p.Box(s * w * 0.26f, low + h / 2, z, 0.07f, h, 0.07f, Chrome);
        p.Box(0, high + 0.03f, z, w * 0.6f, 0.07f, 0.07f, Chrome);
        p.Box(0, low + h * 0.45f, z, w * 0.6f, 0.06f, 0.06f, Chrome);
    }

    private static void Exhausts(in Pen p, float w, float rearZ, float y)
    {
        for (int s = -1; s <= 1; s += 2) p.Cyl(new Vector3(s * w * 0.28f, y, rearZ - 0.08f), s_alongCar, 0.055f, 0.26f, Chrome);
    }

    // ------------------------------------------------------------------ wheels

    private static void FourWheels(in Pen p, CarDesign c, float frontZ, float rearZ, float x, float r, float width, float turn, float steer, bool inset)
    {
        float wx = inset ? x / 2 - width * 0.3f : x / 2 - width / 2;
        for (int s = -1; s <= 1; s += 2)
        {
            p.Wheel(new Vector3(s * wx, r, frontZ), r, width, turn, steer, c.Rims);
            p.Wheel(new Vector3(s * wx, r, rearZ), r, width, turn, 0, c.Rims);
        }
        if (c.Has(CarDetail.MudFlaps))
            for (int s = -1; s <= 1; s += 2)
            {
                p.Box(s * wx, 0.1f + r * 0.4f, frontZ - r * 1.12f, width * 0.9f, r * 0.8f, 0.025f, Chassis);
                p.Box(s * wx, 0.1f + r * 0.4f, rearZ - r * 1.12f, width * 0.9f, r * 0.8f, 0.025f, Chassis);
            }
    }

    // ------------------------------------------------------------------ buggy

    private static void Buggy(in Pen p, CarDesign c, float turn, float steer)
    {
        float l = c.Length, w = c.Width, h = c.Height, r = c.WheelRadius, half = l / 2;
        float tubBottom = r * 0.6f, tubTop = tubBottom + 0.36f, tubW = w * 0.46f;
        float cageX = tubW * 0.5f, cageFront = 0.35f, cageRear = -0.55f;

        p.Box(0, (tubBottom + tubTop) / 2, -0.05f, tubW, tubTop - tubBottom, l * 0.66f, c.Paint);
        // nose sloping to the front, engine behind the seat
        p.Wedge(l * 0.28f, half - 0.05f, tubBottom + 0.08f, tubTop, tubW * 0.9f, c.Paint, thickness: 0.05f);
        p.Box(0, tubBottom + 0.07f, (l * 0.28f + half - 0.1f) / 2, tubW * 0.8f, 0.14f, half - 0.1f - l * 0.28f, c.Trim);
        p.Box(0, tubTop + 0.12f, -half + 0.45f, tubW * 0.9f, 0.34f, 0.62f, c.Trim);
        p.Box(0, tubTop + 0.3f, -half + 0.45f, tubW * 0.6f, 0.06f, 0.4f, Chrome);
        p.Cyl(new Vector3(w * 0.12f, tubTop + 0.05f, -half - 0.02f), s_alongCar, 0.06f, 0.3f, Chrome);

        // lamps on the nose and on the engine
        for (int s = -1; s <= 1; s += 2)
        {
            p.Box(s * tubW * 0.28f, tubBottom + 0.16f, half - 0.06f, 0.12f, 0.1f, 0.05f, p.Head);
            p.Box(s * tubW * 0.3f, tubTop + 0.08f, -half + 0.13f, 0.1f, 0.08f, 0.04f, p.Tail);
        }

        // seat and driver
        p.Box(0, tubTop + 0.2f, cageRear + 0.2f, tubW * 0.6f, 0.45f, 0.12f, Interior);
        p.Box(0, tubTop + 0.12f, cageRear + 0.35f, tubW * 0.5f, 0.26f, 0.3f, c.Accent.Scale(0.6f));
        p.Sphere(new Vector3(0, tubTop + 0.58f, cageRear + 0.34f), 0.16f, c.Accent);

        // roll cage
        float cageTop = h - 0.03f, post = cageTop - tubTop;
        for (int s = -1; s <= 1; s += 2)
        {
            p.Box(s * cageX, tubTop + post / 2, cageRear, 0.06f, post, 0.06f, c.Paint.Scale(0.75f));
            p.Box(s * cageX, tubTop + post / 2, cageFront, 0.06f, post, 0.06f, c.Paint.Scale(0.75f));
            p.Box(s * cageX, cageTop, (cageFront + cageRear) / 2, 0.06f, 0.06f, cageFront - cageRear + 0.06f, c.Paint.Scale(0.75f));
            // suspension arms to the wheel hubs
            float armX = (tubW / 2 + w / 2) / 2;
            p.Box(s * armX, r, half - r * 1.2f, w / 2 - tubW / 2, 0.05f, 0.07f, Chassis);
            p.Box(s * armX, r, -half + r * 1.2f, w / 2 - tubW / 2, 0.05f, 0.07f, Chassis);
        }
        p.Box(0, cageTop, cageFront, cageX * 2 + 0.06f, 0.06f, 0.06f, c.Paint.Scale(0.75f));
        p.Box(0, cageTop, cageRear, cageX * 2 + 0.06f, 0.06f, 0.06f, c.Paint.Scale(0.75f));
        // a thin screen mesh in front
        p.Box(0, (tubTop + cageTop) / 2, cageFront + 0.02f, cageX * 1.8f, post * 0.8f, 0.015f, Glass);

        if (c.Stripes != StripeStyle.None)
            p.Box(0, tubTop + 0.006f, l * 0.1f, tubW * 0.3f, 0.014f, l * 0.3f, c.Accent);
        if (c.Spoiler) p.Box(0, cageTop + 0.08f, cageRear - 0.1f, cageX * 2.4f, 0.05f, 0.3f, c.Accent);
        if (c.RoofRack)
            for (int i = 0; i < 3; i++) p.Box(0, cageTop + 0.05f, cageRear + (i + 0.5f) * (cageFront - cageRear) / 3, cageX * 2, 0.035f, 0.05f, c.Trim);
        if (c.Has(CarDetail.LightBar)) LightBar(p, cageFront, cageTop, cageX * 2.2f, c.Trim);
        if (c.Has(CarDetail.SpareWheel)) p.SpareWheel(new Vector3(0, tubTop + 0.55f, -half + 0.2f), r * 0.75f, r * 0.5f, c.Rims, upright: false);

        float axle = half - r * 1.2f;
        FourWheels(p, c, axle, -axle, w, r, r * 0.85f, turn, steer, inset: false);
    }

    // ------------------------------------------------------------------ formula

    private static void Formula(in Pen p, CarDesign c, float turn, float steer)
    {
        float l = c.Length, w = c.Width, h = c.Height, r = c.WheelRadius, half = l / 2;
        float floor = 0.1f, bodyTop = 0.52f;

        p.Box(0, floor + 0.02f, -0.1f, w * 0.62f, 0.04f, l * 0.62f, Chassis);
        p.Box(0, (floor + bodyTop) / 2, -0.25f, w * 0.3f, bodyTop - floor, l * 0.5f, c.Paint);
        // nose cone, sloping down to the front wing
        p.Wedge(l * 0.05f, half - 0.1f, floor + 0.1f, bodyTop - 0.04f, w * 0.18f, c.Paint, thickness: 0.06f);
        p.Box(0, floor + 0.09f, l * 0.2f, w * 0.18f, 0.12f, l * 0.3f, c.Paint);
        // side pods
        for (int s = -1; s <= 1; s += 2)
        {
            p.Box(s * w * 0.22f, floor + 0.17f, -0.35f, w * 0.16f, 0.3f, l * 0.3f, c.Paint);
            p.Box(s * w * 0.22f, floor + 0.2f, -0.35f + l * 0.15f + 0.005f, w * 0.12f, 0.16f, 0.02f, Interior);
        }
        // cockpit, driver, air box
        p.Box(0, bodyTop + 0.005f, 0.1f, w * 0.16f, 0.02f, 0.7f, Interior);
        p.Sphere(new Vector3(0, bodyTop + 0.1f, -0.05f), 0.15f, c.Accent);
        p.Box(0, bodyTop + 0.16f, -0.55f, w * 0.12f, 0.3f, 0.5f, c.Paint);
        // front wing and rear wing with end plates
        float fz = half - 0.18f;
        p.Box(0, floor + 0.02f, fz, w * 0.94f, 0.04f, 0.36f, c.Accent);
        float rz = -half + 0.2f;
        p.Box(0, h - 0.03f, rz, w * 0.66f, 0.06f, 0.36f, c.Accent);
        p.Box(0, h - 0.14f, rz, w * 0.66f, 0.03f, 0.24f, c.Paint);
        p.Box(0, (bodyTop + h) / 2 - 0.1f, rz + 0.05f, 0.06f, h - bodyTop, 0.14f, Chassis);
        p.Box(0, floor + 0.2f, -half + 0.02f, 0.1f, 0.07f, 0.04f, p.Tail);
        for (int s = -1; s <= 1; s += 2)
        {
            p.Box(s * w * 0.47f, floor + 0.08f, fz, 0.025f, 0.16f, 0.38f, c.Trim);
            p.Box(s * w * 0.33f, h - 0.13f, rz, 0.025f, 0.3f, 0.42f, c.Trim);
        }
        switch (c.Stripes)
        {
            case StripeStyle.Centre:
                p.Box(0, bodyTop + 0.006f, -0.65f, w * 0.08f, 0.012f, 0.6f, c.Accent);
                p.Box(0, floor + 0.155f, l * 0.2f, w * 0.07f, 0.012f, l * 0.3f, c.Accent);
                break;
            case StripeStyle.Twin:
                for (int s = -1; s <= 1; s += 2) p.Box(s * w * 0.05f, floor + 0.155f, l * 0.2f, w * 0.03f, 0.012f, l * 0.3f, c.Accent);
                break;
            case StripeStyle.Side:
                for (int s = -1; s <= 1; s += 2) p.Box(s * w * 0.22f, floor + 0.33f, -0.35f, w * 0.165f, 0.012f, l * 0.28f, c.Accent);
                break;
        }
        float front = half - 0.95f, rear = -half + 0.72f;
        for (int s = -1; s <= 1; s += 2)
        {
            float armX = (w * 0.15f + w / 2 - r * 0.5f) / 2;
            p.Box(s * armX, r, front, w / 2 - r * 0.5f - w * 0.15f, 0.03f, 0.06f, Chassis);
            p.Box(s * armX, r, rear, w / 2 - r * 0.5f - w * 0.15f, 0.03f, 0.06f, Chassis);
        }
        p.Wheel(new Vector3(w / 2 - r * 0.5f, r, front), r, r * 1.0f, turn, steer, c.Rims);
        p.Wheel(new Vector3(-w / 2 + r * 0.5f, r, front), r, r * 1.0f, turn, steer, c.Rims);
        p.Wheel(new Vector3(w / 2 - r * 0.6f, r * 1.05f, rear), r * 1.05f, r * 1.2f, turn, 0, c.Rims);
        p.Wheel(new Vector3(-w / 2 + r * 0.6f, r * 1.05f, rear), r * 1.05f, r * 1.2f, turn, 0, c.Rims);
    }

    // ------------------------------------------------------------------ truck

    private static void Truck(in Pen p, CarDesign c, float turn, float steer)
    {
        float l = c.Length, w = c.Width, h = c.Height, r = c.WheelRadius, half = l / 2;
        float clear = r * 0.95f, cabLen = 2.1f, cabRear = half - cabLen, belt = h * 0.46f, cabRoof = h * 0.8f;
        float body = belt - clear;

        // chassis rails under everything
        p.Box(0, clear - 0.08f, 0, w * 0.62f, 0.22f, l * 0.96f, Chassis);

        // cab: lower body, upright windscreen, side windows
        p.Box(0, (clear + belt) / 2, half - cabLen / 2, w, body, cabLen, c.Paint);
        p.Box(0, (belt + cabRoof) / 2, half - cabLen / 2 - 0.1f, w * 0.96f, cabRoof - belt, cabLen - 0.2f, c.Paint);
        p.Wedge(half - 0.3f, half - 0.1f, belt, cabRoof, w * 0.96f, c.Paint);
        p.Box(0, belt + (cabRoof - belt) * 0.52f, half - 0.13f, w * 0.86f, (cabRoof - belt) * 0.62f, 0.06f, Glass);
        p.Box(0, belt + (cabRoof - belt) * 0.52f, half - 0.75f, w * 0.97f, (cabRoof - belt) * 0.55f, 0.8f, Glass);
        // grille, lamps, bumper, steps
        p.Box(0, clear + body * 0.5f, half + 0.01f, w * 0.56f, body * 0.55f, 0.04f, c.Trim);
        for (int i = 0; i < 4; i++) p.Box(0, clear + body * (0.3f + i * 0.14f), half + 0.03f, w * 0.54f, 0.03f, 0.02f, Chrome);
        for (int s = -1; s <= 1; s += 2)
        {
            p.Box(s * w * 0.39f, clear + body * 0.5f, half + 0.015f, w * 0.16f, body * 0.22f, 0.05f, p.Head);
            p.Box(s * w * 0.47f, clear + body * 0.28f, half + 0.015f, w * 0.05f, body * 0.1f, 0.05f, p.Indicator);
            p.Box(s * (w / 2 + 0.05f), clear + 0.05f, half - cabLen * 0.55f, 0.14f, 0.06f, 0.45f, Chrome);
            // mirrors
            p.Box(s * (w / 2 + 0.16f), belt + 0.35f, half - 0.35f, 0.06f, 0.32f, 0.05f, c.Trim);
            // tail lamps on the box
            p.Box(s * w * 0.4f, clear + 0.3f, -half - 0.02f, w * 0.12f, 0.14f, 0.04f, p.Tail);
        }
        p.Box(0, clear + 0.08f, half + 0.08f, w * 1.02f, 0.26f, 0.16f, c.Trim);
        // exhaust stack behind the cab
        p.Cyl(new Vector3(w * 0.42f, (belt + cabRoof + 0.4f) / 2, cabRear - 0.12f), Quaternion.Identity, 0.09f, cabRoof + 0.4f - belt, Chrome);
        // air deflector on the roof
        p.Wedge(cabRear + 0.3f, half - 0.45f, cabRoof, h - 0.15f, w * 0.9f, c.Paint);

        // cargo box in the accent colour, stripe in the paint colour
        float boxFront = cabRear - 0.25f, boxRear = -half, boxLen = boxFront - boxRear, boxBottom = clear + 0.12f;
        p.Box(0, (boxBottom + h) / 2, (boxFront + boxRear) / 2, w, h - boxBottom, boxLen, c.Accent);
        p.Box(0, boxBottom + 0.06f, (boxFront + boxRear) / 2, w + 0.02f, 0.12f, boxLen, c.Trim);
        if (c.Stripes == StripeStyle.Side)
            p.Box(0, (boxBottom + h) / 2, (boxFront + boxRear) / 2, w + 0.025f, (h - boxBottom) * 0.22f, boxLen * 0.9f, c.Paint);
        else if (c.Stripes != StripeStyle.None)
        {
            p.Box(0, boxBottom + (h - boxBottom) * 0.3f, (boxFront + boxRear) / 2, w + 0.025f, 0.14f, boxLen * 0.9f, c.Paint);
            p.Box(0, boxBottom + (h - boxBottom) * 0.45f, (boxFront + boxRear) / 2, w + 0.025f, 0.14f, boxLen * 0.9f, c.Paint);
        }
        p.Box(0, (boxBottom + h) / 2, boxRear - 0.01f, 0.03f, h - boxBottom - 0.1f, 0.03f, c.Trim);

        if (c.Has(CarDetail.LightBar)) LightBar(p, half - 0.4f, cabRoof, w * 0.9f, c.Trim);
        if (c.Has(CarDetail.BullBar)) BullBar(p, w, half + 0.1f, clear - 0.05f, belt - 0.2f);
        if (c.Has(CarDetail.Exhausts))
            p.Cyl(new Vector3(-w * 0.42f, (belt + cabRoof + 0.4f) / 2, cabRear - 0.12f), Quaternion.Identity, 0.09f, cabRoof + 0.4f - belt, Chrome);

        // one steered front axle and a tandem at the back
        float width = r * 0.75f, x = w / 2 - width * 0.35f;
        float front = half - 1.05f, rear1 = -half + 1.05f, rear2 = rear1 + r * 2.25f;
        for (int s = -1; s <= 1; s += 2)
        {
            p.Wheel(new Vector3(s * x, r, front), r, width, turn, steer, c.Rims);
            p.Wheel(new Vector3(s * x, r, rear1), r, width, turn, 0, c.Rims);
            p.Wheel(new Vector3(s * x, r, rear2), r, width, turn, 0, c.Rims);
            if (c.Has(CarDetail.MudFlaps))
                p.Box(s * x, 0.12f + r * 0.45f, rear1 - r * 1.15f, width, r * 0.9f, 0.03f, Chassis);
        }
    }

    // ------------------------------------------------------------------ the pen: car space to world space

    /// <summary>Adds shapes given in car space to the draw list, placed by the car's position and heading.</summary>
    private readonly struct Pen
    {
        private readonly DrawList _draw;
        private readonly Vector3 _position;
        private readonly Quaternion _rotation;

        /// <summary>The lamps' colours.</summary>
        public readonly Rgba Head, Tail, Indicator;

        public Pen(DrawList draw, Vector3 position, Quaternion rotation, Rgba lamps)
        {
            _draw = draw;
            _position = position;
            _rotation = rotation;
            if (lamps.A == 0)
            {
                Head = HeadLamp;
                Tail = TailLamp;
                Indicator = CarModel.Indicator;
            }
            else
            {
                Head = new Rgba((byte)((HeadLamp.R * 3 + lamps.R * 2) / 5), (byte)((HeadLamp.G * 3 + lamps.G * 2) / 5), (byte)((HeadLamp.B * 3 + lamps.B * 2) / 5));
                Tail = lamps.WithAlpha(255);
                Indicator = lamps.WithAlpha(255);
            }
        }

        private Vector3 World(Vector3 local) => _position + Vector3.Transform(local, _rotation);

        /// <summary>A box without a turn of its own: centre and extent in car space.</summary>
        public void Box(float x, float y, float z, float sx, float sy, float sz, Rgba color)
            => _draw.Shape(ShapeKind.Box, World(new Vector3(x, y, z)), _rotation, new Vector3(sx, sy, sz), color);

        /// <summary>A box turned by <paramref name="turn"/> in car space.</summary>
        public void Box(Vector3 centre, Quaternion turn, Vector3 size, Rgba color)
            => _draw.Shape(ShapeKind.Box, World(centre), Quaternion.Concatenate(turn, _rotation), size, color);

        public void Cyl(Vector3 centre, Quaternion turn, float radius, float height, Rgba color)
            => _draw.Shape(ShapeKind.Cylinder, World(centre), Quaternion.Concatenate(turn, _rotation), new Vector3(radius, height, radius), color);

        public void Sphere(Vector3 centre, float radius, Rgba color)
            => _draw.Shape(ShapeKind.Sphere, World(centre), _rotation, new Vector3(radius, radius, radius), color);

        /// <summary>
        /// Fills the side-on triangle between an upright face at <paramref name="zUpright"/>, the level
        /// <paramref name="yLow"/> and the slope from (<paramref name="zFoot"/>, <paramref name="yLow"/>) up to
        /// (<paramref name="zUpright"/>, <paramref name="yHigh"/>): windscreens, rear windows, noses. It is one tilted
        /// box lying on the slope; its overhang pokes below <paramref name="yLow"/> on the foot's side and behind the
        /// upright face, so use it where a body fills both (a windscreen on its hood and cabin).
        /// With <paramref name="thickness"/> it is a thin pane on the slope instead.
        /// </summary>
        public void Wedge(float zUpright, float zFoot, float yLow, float yHigh, float width, Rgba color, float thickness = 0)
        {
            float dz = zUpright - zFoot, dy = yHigh - yLow;
            float len = MathF.Sqrt(dz * dz + dy * dy);
            if (len < 1e-4f) return;
            float uz = dz / len, uy = dy / len;
            // normal of the slope, toward the right-angle corner (zUpright, yLow)
            float nz = uy, ny = -uz;
            float cz = zUpright - (zFoot + zUpright) / 2, cy = yLow - (yLow + yHigh) / 2;
            if (nz * cz + ny * cy < 0) { nz = -nz; ny = -ny; }
            float depth = thickness > 0 ? thickness : MathF.Abs((zUpright - zFoot) * nz);
            float midZ = (zFoot + zUpright) / 2 + nz * depth / 2, midY = (yLow + yHigh) / 2 + ny * depth / 2;
            // local Y along the slope: a turn about X by atan2(uz, uy) takes (0, 1, 0) to (0, uy, uz)
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.Atan2(uz, uy));
            Box(new Vector3(0, midY, midZ), turn, new Vector3(width, len, depth), color);
        }

        /// <summary>A wheel on the axle (car X) at <paramref name="hub"/>: tyre, rim and two crossed spokes that show it roll.</summary>
        public void Wheel(Vector3 hub, float radius, float width, float roll, float steer, Rgba rims)
        {
            var turn = Quaternion.Concatenate(Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), roll), s_onAxle);
            if (steer != 0) turn = Quaternion.Concatenate(turn, Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), steer));
            Cyl(hub, turn, radius, width, Tyre);
            Cyl(hub, turn, radius * 0.62f, width + 0.02f, rims);
            var spoke = rims.Scale(0.55f);
            Box(hub, turn, new Vector3(radius * 1.15f, width + 0.035f, radius * 0.15f), spoke);
            Box(hub, turn, new Vector3(radius * 0.15f, width + 0.035f, radius * 1.15f), spoke);
        }

        /// <summary>A spare wheel, upright on a tail (axis along the car) or lying flat (axis up).</summary>
        public void SpareWheel(Vector3 centre, float radius, float width, Rgba rims, bool upright = true)
        {
            var turn = upright ? s_alongCar : Quaternion.Identity;
            Cyl(centre, turn, radius, width, Tyre);
            Cyl(centre, turn, radius * 0.6f, width + 0.02f, rims);
        }
    }
}
