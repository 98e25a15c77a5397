/*
 * Computes the car table once, when the type is initialised, from each car's index alone, so a
 * number gives the same car in every run.
 */
using TwinThrottle.Engine.Drawing;

namespace TwinThrottle.CarGame.Content;

/// <summary>The 61 cars of the game, numbered 1..61.</summary>
public static class CarCatalogue
{
    private static readonly CarSpec[] s_cars = Build();

    public static IReadOnlyList<CarSpec> All => s_cars;

    /// <summary>Car 1..61.</summary>
    public static CarSpec Get(int number) => s_cars[number - 1];

    private static CarSpec[] Build()
    {
        var cars = new CarSpec[61];
        for (int i = 0; i < 61; i++)
        {
            var body = (BodyShape)(i % 15);
            // The remainders repeat at different lengths: index 16 is car 17, a Sedan, with top
            // speed 30 + 2 = 32 and mass 1000 + 7 * 150 = 2050.
            cars[i] = new CarSpec(i + 1, $"Car {i + 1}", body, Rgba.Hex((uint)(0x204080 + i * 0x030507)), Rgba.Hex(0x202020),
                4.2f, 1.8f, 1.4f, 0.35f, i % 3 == 0, i % 5 == 0, new CarStats(30 + i % 7, 8 + i % 5, 0.8f + (i % 6) * 0.1f, 1000 + (i % 9) * 150));
        }
        return cars;
    }
}
