/*
 * Holds the fixed table of cars and hands it out, one by number through Get or whole through All.
 * The table is made once, when the static fields are initialised: s_cars takes the array from
 * Build, and Build passes each row through Car, which turns plain numbers into a CarDesign. Later
 * reads go to that same array and those same objects, which can be shared because a CarDesign's
 * properties can't be set after it is made. A row decides both looks and driving: CarModel draws
 * from its sizes, colours and extras, while CarHandling.Of takes mass, pull, grip, wheelbase and
 * track from its stats, length and width.
 */
using TwinThrottle.Engine.Drawing;
using static TwinThrottle.CarGame.Cars.BodyShape;
using static TwinThrottle.CarGame.Cars.CarDetail;
using static TwinThrottle.CarGame.Cars.StripeStyle;

namespace TwinThrottle.CarGame.Cars;

/// <summary>
/// The 61 cars of the game, numbered 1..61: the same number is the same car for either player. Stepping through
/// them walks through all fifteen body styles in turn, so neighbours never look alike. Stats follow the body:
/// heavy trucks and vans are slow to get going, buggies are light and grippy, formula cars are the quickest.
/// </summary>
public static class CarCatalogue
{
    /// <summary>How many cars there are.</summary>
    public const int Count = 61;

    /// <summary>The ranges the stats live in (the garage's bars are drawn against them).</summary>
    public const float MinTopSpeed = 24, MaxTopSpeed = 42, MinAcceleration = 6, MaxAcceleration = 14,
        MinGrip = 0.6f, MaxGrip = 1.4f, MinMass = 700, MaxMass = 2600;

    /// <summary>
    /// Needed because StripeStyle and CarDetail are both imported with using static and both have a
    /// member None, so a bare None in a row would be ambiguous and not compile. A plain car gets no
    /// stripe shapes, since the stripe switches in CarModel have no case for None and the buggy and
    /// truck test for it. The other styles depend on the body: a buggy draws the same single strip
    /// for Centre, Twin and Side, and a truck draws the same two bands for Centre and Twin, in its
    /// paint colour because its cargo box already wears the accent.
    /// </summary>
    private const StripeStyle Plain = StripeStyle.None;
    /// <summary>
    /// The empty flag set, for which Has returns false whatever detail is asked for. Rows join
    /// details with |: BullBar | MudFlaps is 4 + 128 = 132, so Has(MudFlaps) tests 132 &amp; 128
    /// and is true, while Has(LightBar) tests 132 &amp; 1 and is false. A detail only shows if the
    /// body's drawing method asks for it. Formula asks for none, Truck for LightBar, BullBar,
    /// Exhausts and MudFlaps, Buggy for LightBar, SpareWheel and MudFlaps, and an open Roadster
    /// skips the roof parts: Beacon, LightBar, Snorkel and the roof rack.
    /// </summary>
    private const CarDetail Bare = CarDetail.None;

    /// <summary>
    /// Filled by one call of Build before the first read of this field, so later calls of Get and
    /// All build nothing. While Build runs, each CarDesign constructor reads CarCatalogue.Count for
    /// its NumberText. That works in the middle of this initialisation because Count is a const,
    /// whose value is compiled into the reader. As a static field set further down it would still
    /// be 0 at that moment, as static fields are initialised in the order they are written, and the
    /// first car would read "1 / 0" instead of "1 / 61".
    /// </summary>
    private static readonly CarDesign[] s_cars = Build();

    /// <summary>
    /// Gives the array itself as a read-only list, without a copy, so a car taken from here is the
    /// same object that Get returns. Mind the shift between the two: this list is indexed from 0
    /// and Get from 1, so All[0] is Get(1) and All[60] is Get(61). Get neither wraps nor clamps:
    /// number 0 looks up index -1 and 62 looks up index 61, and both throw
    /// IndexOutOfRangeException, so a caller that steps past either end must bring the number back
    /// into 1..61 first.
    /// </summary>
    public static IReadOnlyList<CarDesign> All => s_cars;

    /// <summary>Car 1..61.</summary>
    public static CarDesign Get(int number) => s_cars[number - 1];

    /// <summary>
    /// A row's place must match its number: Get finds a car by place, while NumberText shows the
    /// number written in the row. Adding or removing a row therefore means renumbering those after
    /// it and changing Count. Bodies repeat every fifteen rows, so cars 1, 16, 31 and 46 are all
    /// hatches. Four rounds make 60 cars, and the 61st is a buggy instead of the next hatch, which
    /// keeps it different from both car 60, a rally car, and car 1, should a selector wrap around.
    /// Keep new stats within the Min and Max constants, whose ends are allowed: car 6 has exactly
    /// MaxTopSpeed and MaxGrip.
    /// </summary>
    private static CarDesign[] Build() => new[]
    {
        //   #  name               body      paint     trim      accent    rims      length width height wheel spoiler rack  stripes details                      top   accel grip  mass
        Car( 1, "Pebble",          Hatch,    0xE8443A, 0x2A2A2E, 0xFFFFFF, 0xC8CCD2, 3.95f, 1.76f, 1.46f, 0.31f, false, false, Plain,   Bare,                          31.0f, 9.2f, 1.02f, 1040),
        Car( 2, "Glint GT",        Coupe,    0xC8702A, 0x1E2228, 0x1A1A1E, 0x3A3D44, 4.50f, 1.86f, 1.27f, 0.34f, true,  false, Twin,   Exhausts,                    38.5f, 11.4f, 1.12f, 1320),
        Car( 3, "Dune Hopper",     Buggy,    0xF29A2E, 0x303030, 0xFFE15A, 0x777A80, 3.45f, 1.88f, 1.55f, 0.44f, false, false, Plain,   LightBar,                    30.0f, 12.2f, 1.34f, 760),
        Car( 4, "Oxcart Heavy",    Truck,    0x2F6B3A, 0x26282B, 0xE8E4D8, 0xB0B3B8, 7.10f, 2.46f, 3.35f, 0.57f, false, false, Plain,   BullBar | MudFlaps,          24.5f, 6.2f, 0.66f, 2580),
        Car( 5, "Nightjar",        Sedan,    0x1F3A78, 0x1A1B1F, 0xD9DDE6, 0xD0D3D8, 4.78f, 1.82f, 1.45f, 0.33f, false, false, Plain,   Exhausts,                    34.0f, 8.8f, 0.96f, 1420),
        Car( 6, "Redline Dart",    Formula,  0xD8141E, 0x1C1C1C, 0xFFFFFF, 0x2A2A2A, 5.00f, 1.98f, 0.98f, 0.34f, true,  false, Centre, Bare,                          42.0f, 13.8f, 1.40f, 720),
        Car( 7, "Haybale",         Pickup,   0xC9A66B, 0x3B3126, 0x6B4A2B, 0x8F9399, 5.35f, 1.96f, 1.86f, 0.42f, false, true,  Plain,   MudFlaps,                    30.0f, 8.0f, 0.84f, 1880),
        Car( 8, "Minty Breeze",    Roadster, 0x8FE3C2, 0x2C3A36, 0xFFF6E0, 0xE0E2E6, 3.98f, 1.74f, 1.17f, 0.32f, false, false, Plain,   Bare,                          36.5f, 10.6f, 1.16f, 980),
        Car( 9, "Thunderhoof",     Muscle,   0x17171A, 0x3A3A3E, 0xFF7A1A, 0x9C9EA4, 4.92f, 1.92f, 1.38f, 0.36f, true,  false, Centre, HoodScoop | Exhausts,        39.5f, 12.6f, 0.80f, 1640),
        Car(10, "Homestead",       Wagon,    0x2E5E3E, 0x2A2420, 0xC8A878, 0xB8BBC0, 4.86f, 1.82f, 1.52f, 0.33f, false, true,  Plain,   Bare,                          32.5f, 8.0f, 0.94f, 1520),
        Car(11, "Cargo Loaf",      Van,      0xF2F2EE, 0x44474D, 0x2A8CE0, 0x70747A, 5.10f, 2.00f, 2.38f, 0.36f, false, true,  Side,   Bare,                          27.0f, 6.6f, 0.76f, 2100),
        Car(12, "Cragtop",         Suv,      0x7C8088, 0x222326, 0xE05A1E, 0x45484E, 4.85f, 1.96f, 1.82f, 0.43f, false, true,  Plain,   SpareWheel | BullBar,        30.5f, 7.8f, 0.90f, 2050),
        Car(13, "Jellybean",       Kei,      0xFFD43A, 0x34343A, 0xFFFFFF, 0xE6E6E6, 3.30f, 1.48f, 1.70f, 0.27f, false, false, Plain,   Bare,                          26.5f, 7.6f, 0.94f, 730),
        Car(14, "Velvet Rope",     Limo,     0x101012, 0x8A8E96, 0xD4B25A, 0xD9D9DC, 6.60f, 1.96f, 1.50f, 0.36f, false, false, Plain,   Bare,                          31.5f, 6.8f, 0.84f, 2300),
        Car(15, "Gravel Fox",      Rally,    0xF4F4F4, 0x202022, 0x1E5BD8, 0xFFC21A, 4.15f, 1.80f, 1.45f, 0.34f, true,  false, Side,   LightBar | MudFlaps,         34.5f, 11.0f, 1.22f, 1210),

        Car(16, "Zipper",          Hatch,    0x9BD12E, 0x26282A, 0x1A1A1A, 0x2E3034, 4.02f, 1.76f, 1.47f, 0.32f, true,  false, Twin,   Bare,                          32.5f, 9.8f, 1.04f, 1100),
        Car(17, "Halcyon",         Coupe,    0x6C2FA8, 0x1A1620, 0xE9D7FF, 0xC9CCD2, 4.58f, 1.85f, 1.26f, 0.34f, false, false, Plain,   Exhausts,                    37.0f, 10.4f, 1.06f, 1380),
        Car(18, "Sand Flea",       Buggy,    0x5FD35A, 0x262626, 0xFFFFFF, 0xF4F4F4, 3.30f, 1.82f, 1.50f, 0.42f, false, false, Plain,   Bare,                          28.5f, 12.8f, 1.38f, 710),
        Car(19, "Longhaul",        Truck,    0xC42424, 0x2C2C2E, 0xDADCE0, 0xC6C9CE, 7.40f, 2.50f, 3.50f, 0.58f, false, false, Side,   Exhausts | MudFlaps,         25.5f, 6.0f, 0.62f, 2600),
        Car(20, "Fare Runner",     Sedan,    0xF7C51E, 0x1E1E20, 0x1B1B1B, 0xB9BCC2, 4.72f, 1.80f, 1.46f, 0.33f, false, false, Plain,   Beacon,                      32.0f, 8.4f, 0.92f, 1380),
        Car(21, "Cobalt Needle",   Formula,  0x1450D8, 0x101114, 0xFFD21E, 0xE9E9EC, 5.10f, 2.00f, 0.96f, 0.34f, true,  false, Twin,   Bare,                          41.5f, 14.0f, 1.36f, 740),
        Car(22, "Ranchhand",       Pickup,   0xB3262B, 0x2A2A2C, 0xF0F0F0, 0xD6D8DC, 5.50f, 2.00f, 1.90f, 0.43f, false, false, Plain,   BullBar | LightBar,          31.5f, 8.6f, 0.82f, 2020),
        Car(23, "Sunseeker",       Roadster, 0xFF8A1E, 0x2A2220, 0x3A2A1E, 0xD8DADE, 4.05f, 1.76f, 1.16f, 0.32f, true,  false, Centre, Bare,                          38.0f, 11.2f, 1.12f, 1040),
        Car(24, "Brawler",         Muscle,   0x1D4FB8, 0x1B1D22, 0xFFFFFF, 0x2D2F34, 4.98f, 1.92f, 1.36f, 0.36f, false, false, Twin,   HoodScoop | Exhausts,        40.0f, 12.2f, 0.78f, 1700),
        Car(25, "Vineyard",        Wagon,    0x7A1C32, 0x26201F, 0xE7D3B0, 0xC9C2B6, 4.82f, 1.82f, 1.50f, 0.33f, false, true,  Plain,   Bare,                          33.5f, 8.6f, 0.97f, 1480),
        Car(26, "Parcelmatic",     Van,      0x8B5A2B, 0x2F2A25, 0xF2C230, 0x5A5E64, 5.30f, 2.02f, 2.48f, 0.37f, false, false, Side,   MudFlaps,                    26.0f, 6.2f, 0.72f, 2260),
        Car(27, "Bramble",         Suv,      0x4E6B2C, 0x2B2C22, 0xE3E0C8, 0x2A2A2A, 4.80f, 1.95f, 1.84f, 0.44f, false, true,  Plain,   Snorkel | SpareWheel,        29.5f, 7.2f, 0.93f, 2150),
        Car(28, "Tofu",            Kei,      0xF5F1E6, 0x3C3C42, 0x2AA6A0, 0x9EA2A8, 3.25f, 1.47f, 1.72f, 0.27f, false, true,  Plain,   Bare,                          26.0f, 7.0f, 0.92f, 760),
        Car(29, "Chandelier",      Limo,     0xE9E9EE, 0x2C2C30, 0x9AA0AA, 0xE9E9EE, 6.80f, 1.98f, 1.52f, 0.36f, false, false, Plain,   Exhausts,                    30.5f, 6.5f, 0.82f, 2400),
        Car(30, "Mudlark",         Rally,    0x2A8F4A, 0x1F2120, 0xFFE23A, 0xF0F0F0, 4.10f, 1.80f, 1.46f, 0.35f, true,  true,  Centre, LightBar | MudFlaps,         33.5f, 11.6f, 1.26f, 1260),

        Car(31, "Honeycomb",       Hatch,    0xF2B01E, 0x161618, 0x161618, 0x161618, 3.90f, 1.74f, 1.48f, 0.31f, false, false, Twin,   Bare,                          30.0f, 8.6f, 1.00f, 1000),
        Car(32, "Nocturne",        Coupe,    0x142238, 0x0E0F12, 0x38C6F0, 0x9FA3AA, 4.62f, 1.88f, 1.24f, 0.35f, true,  false, Plain,   Exhausts,                    40.0f, 11.8f, 1.10f, 1400),
        Car(33, "Grasshopper",     Buggy,    0xC8E020, 0x3A2A1A, 0x3A2A1A, 0x3A2A1A, 3.55f, 1.90f, 1.58f, 0.45f, false, false, Plain,   SpareWheel,                  29.5f, 11.6f, 1.30f, 820),
        Car(34, "Hillmover",       Truck,    0x2B4FA0, 0x222326, 0xF3F3F3, 0x9EA2A8, 6.90f, 2.44f, 3.25f, 0.56f, false, false, Plain,   LightBar | BullBar,          25.0f, 6.6f, 0.70f, 2450),
        Car(35, "Peacekeeper",     Sedan,    0xF4F4F6, 0x121214, 0x1A2A6C, 0x2A2A2E, 4.80f, 1.84f, 1.46f, 0.34f, false, false, Side,   Beacon | BullBar,            35.0f, 9.4f, 0.98f, 1500),
        Car(36, "Verde Missile",   Formula,  0x10A85A, 0x0E1410, 0xF2F2F2, 0x1B1B1B, 4.95f, 1.96f, 0.97f, 0.33f, true,  false, Centre, Bare,                          40.5f, 13.2f, 1.38f, 730),
        Car(37, "Woodchuck",       Pickup,   0x6B7A3A, 0x3A2E22, 0xA0703A, 0x3A3A3A, 5.30f, 1.95f, 1.88f, 0.44f, false, true,  Plain,   SpareWheel | Snorkel,        29.0f, 7.6f, 0.86f, 1950),
        Car(38, "Pinstripe",       Roadster, 0xF1E4C3, 0x4A2A1E, 0x8A1E1E, 0xC0A060, 3.92f, 1.72f, 1.18f, 0.32f, false, false, Twin,   Exhausts,                    35.5f, 10.0f, 1.10f, 940),
        Car(39, "Furnace",         Muscle,   0xE8561A, 0x18181A, 0x141414, 0x141414, 4.86f, 1.90f, 1.40f, 0.37f, true,  false, Twin,   HoodScoop,                   38.0f, 13.0f, 0.76f, 1580),
        Car(40, "Lighthouse",      Wagon,    0x8EC3E8, 0x2E3238, 0xFFFFFF, 0xDDE0E4, 4.90f, 1.84f, 1.54f, 0.34f, false, true,  Side,   Bare,                          31.0f, 7.8f, 0.92f, 1560),
        Car(41, "Sundae",          Van,      0xF7A8C8, 0x56464E, 0xFFFFFF, 0xFFFFFF, 5.00f, 1.98f, 2.42f, 0.35f, false, false, Side,   Beacon,                      26.5f, 6.8f, 0.78f, 1980),
        Car(42, "Glacier",         Suv,      0xDDEAF2, 0x3B4652, 0x5AA0D8, 0xB7C4D0, 4.88f, 1.96f, 1.80f, 0.42f, true,  false, Plain,   LightBar,                    31.5f, 8.4f, 0.95f, 1980),
        Car(43, "Mochi",           Kei,      0xF58FB0, 0x3C3438, 0x7A3E5A, 0xF0F0F0, 3.35f, 1.48f, 1.66f, 0.28f, false, false, Centre, Bare,                          27.5f, 8.2f, 0.97f, 790),
        Car(44, "Gilded Swan",     Limo,     0xD4AF37, 0x5A4A2A, 0xFFF4D8, 0xD8B24A, 6.50f, 1.95f, 1.48f, 0.35f, false, false, Side,   Bare,                          32.5f, 7.2f, 0.86f, 2180),
        Car(45, "Hailstorm",       Rally,    0xC8102E, 0x1A1A1A, 0xFFFFFF, 0xFFFFFF, 4.20f, 1.82f, 1.44f, 0.34f, true,  false, Twin,   MudFlaps,                    36.0f, 11.8f, 1.20f, 1180),

        Car(46, "Pip",             Hatch,    0x6EC6F0, 0x283038, 0xFFFFFF, 0xE2E4E8, 3.86f, 1.74f, 1.45f, 0.31f, false, true,  Side,   Bare,                          30.5f, 8.8f, 1.05f, 990),
        Car(47, "Silverfin",       Coupe,    0xC9CDD2, 0x1E2A2C, 0x14A8A0, 0x14A8A0, 4.40f, 1.84f, 1.25f, 0.34f, true,  false, Centre, Bare,                          39.0f, 12.0f, 1.14f, 1260),
        Car(48, "Tumbleweed",      Buggy,    0xA0522D, 0x2A2420, 0xF2D27A, 0xB0B0B0, 3.60f, 1.92f, 1.60f, 0.45f, false, true,  Plain,   LightBar | SpareWheel,       31.5f, 11.2f, 1.26f, 850),
        Car(49, "Rockcrusher",     Truck,    0xF2C400, 0x262626, 0x262626, 0x3A3A3A, 6.80f, 2.50f, 3.40f, 0.60f, false, false, Twin,   BullBar | LightBar | MudFlaps, 24.0f, 6.4f, 0.72f, 2520),
        Car(50, "Magpie",          Sedan,    0x121214, 0xE8E8EA, 0xFFFFFF, 0xEDEDED, 4.75f, 1.82f, 1.44f, 0.33f, true,  false, Centre, Bare,                          34.5f, 9.2f, 1.00f, 1450),
        Car(51, "Amethyst Bolt",   Formula,  0x7A2EC8, 0x18121E, 0xFF6AD5, 0xC8C8CC, 5.05f, 1.97f, 0.99f, 0.34f, true,  false, Side,   Bare,                          41.0f, 13.5f, 1.34f, 760),
        Car(52, "Lumberjack",      Pickup,   0x1A1A1C, 0xB01E1E, 0xB01E1E, 0xB01E1E, 5.45f, 1.98f, 1.92f, 0.45f, false, true,  Side,   LightBar | Exhausts,         32.0f, 9.0f, 0.80f, 2100),
        Car(53, "Lagoon",          Roadster, 0x0F9A9A, 0x1E2A2A, 0xF4F0E6, 0xF4F0E6, 4.00f, 1.75f, 1.15f, 0.33f, true,  false, Side,   Bare,                          37.0f, 10.8f, 1.18f, 1010),
        Car(54, "Goliath",         Muscle,   0x7E0E16, 0x141416, 0xD8D8D8, 0xD8D8D8, 5.05f, 1.94f, 1.40f, 0.37f, true,  false, Plain,   HoodScoop | Exhausts,        41.0f, 11.8f, 0.74f, 1760),
        Car(55, "Picnic",          Wagon,    0x5FA04A, 0xF2ECD8, 0xF2ECD8, 0xF2ECD8, 4.78f, 1.80f, 1.50f, 0.33f, false, true,  Side,   Bare,                          32.0f, 8.2f, 0.95f, 1460),
        Car(56, "Roamhome",        Van,      0xE8742A, 0xF4F1EA, 0xF4F1EA, 0xD0D2D6, 5.25f, 2.02f, 2.50f, 0.37f, false, true,  Centre, SpareWheel,                  27.5f, 6.0f, 0.74f, 2300),
        Car(57, "Timberwolf",      Suv,      0x7A2A1E, 0x1E1A16, 0xC8C8C8, 0x1E1A16, 4.90f, 1.98f, 1.86f, 0.44f, false, true,  Side,   BullBar | LightBar | Snorkel, 30.0f, 7.4f, 0.88f, 2200),
        Car(58, "Button",          Kei,      0x3FB8AF, 0x2A3434, 0xFFD0A0, 0xFFFFFF, 3.20f, 1.46f, 1.68f, 0.27f, false, false, Twin,   Bare,                          27.0f, 7.9f, 0.96f, 710),
        Car(59, "Midnight Gala",   Limo,     0x4A2478, 0x18121F, 0xC0C0C8, 0xC0C0C8, 6.40f, 1.94f, 1.49f, 0.35f, false, false, Plain,   Exhausts,                    33.0f, 7.4f, 0.88f, 2100),
        Car(60, "Sidewinder",      Rally,    0x1F2A1F, 0x111111, 0xD8F21E, 0xD8F21E, 4.12f, 1.80f, 1.47f, 0.35f, true,  true,  Centre, LightBar | MudFlaps,         35.0f, 12.4f, 1.28f, 1240),
        Car(61, "Glowbug",         Buggy,    0xFF3FA4, 0x141414, 0x39FF88, 0x39FF88, 3.40f, 1.84f, 1.52f, 0.43f, true,  false, Centre, LightBar,                    32.0f, 13.0f, 1.32f, 740),
    };

    /// <summary>
    /// Takes a row in the table's column order and passes accent, rims, stripes and details on as
    /// init properties, replacing CarDesign's defaults. The four colours are all uint and the sizes
    /// and stats all float, so two swapped values still compile. The wheel column is a radius: 0.31
    /// makes a wheel 0.62 m high. Acceleration only counts as far as grip carries it, since
    /// CarHandling caps the pull at grip * 1.4 * 9.81 per kilogram. Car 9 asks for 12.6 with grip
    /// 0.80, so it starts at about 10.99 m/s², and raising its acceleration alone would not quicken
    /// that start.
    /// </summary>
    private static CarDesign Car(int number, string name, BodyShape body, uint paint, uint trim, uint accent, uint rims,
        float length, float width, float height, float wheel, bool spoiler, bool rack, StripeStyle stripes, CarDetail details,
        float topSpeed, float acceleration, float grip, float mass)
        => new(number, name, body, Rgba.Hex(paint), Rgba.Hex(trim), length, width, height, wheel, spoiler, rack,
            new CarStats(topSpeed, acceleration, grip, mass))
        {
            Accent = Rgba.Hex(accent),
            Rims = Rgba.Hex(rims),
            Stripes = stripes,
            Details = details,
        };
}
