/*
 * Set-up builds two engines on separate manual clocks, one running the garage and one holding bare
 * objects, and both benchmarks then work on what it stored. The chooser's private fields and step
 * are reached by name through reflection, so renaming one still compiles but fails in set-up. Both
 * sides start from the choices 17 and 44.
 */
using System.Reflection;
using BenchmarkDotNet.Attributes;
using TwinThrottle.CarGame;
using TwinThrottle.CarGame.Boot;
using TwinThrottle.CarGame.Game;
using TwinThrottle.Engine;
using TwinThrottle.Engine.Objects;
using TwinThrottle.Engine.Time;

namespace TwinThrottle.Benchmarks;

/// <summary>
/// The car chooser's per-frame step in the real garage (both players in range: 122 flag writes and 122 show/hide
/// calls) against a flat loop doing the same writes into an array and the same calls on plain scene objects.
/// </summary>
[MemoryDiagnoser]
public class MenuStepBenchmarks
{
    private const int Cars = 61;
    private Action _menuStep = null!;
    private readonly bool[] _flags = new bool[2 * Cars];
    private SceneObject[] _objects = null!;
    /// <summary>
    /// One-based choices: in FlatLoop the second row starts at offset 61, so 44 sets index 61 + 44
    /// - 1 = 104.
    /// </summary>
    private int _p1 = 17, _p2 = 44;

    [GlobalSetup]
    public void SetUp()
    {
        var garage = GameBoot.Create(new ManualClock()).Engine;
        garage.Start(GameScenes.Garage);
        garage.RunFrame();
        var menu = garage.ActiveScene!.First<MenuMAnager>()!;
        typeof(MenuMAnager).GetField("arabaSayisi", BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(menu, _p1);
        typeof(MenuMAnager).GetField("aarabaSayisi", BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(menu, _p2);
        // Binding the method to a delegate once keeps the reflection lookup out of the measured
        // call.
        _menuStep = typeof(MenuMAnager).GetMethod("OnFrame", BindingFlags.Instance | BindingFlags.NonPublic)!.CreateDelegate<Action>(menu);

        var plain = new GameEngine(new ManualClock());
        plain.Describes = false;
        plain.Scenes.Register("plain", 0, s =>
        {
            for (int i = 0; i < 2 * Cars; i++) s.CreateObject("object" + i);
        });
        plain.Start("plain");
        plain.RunFrame();
        _objects = plain.ActiveScene!.Objects.ToArray();
    }

    [Benchmark(Baseline = true)]
    public void FlatLoop()
    {
        for (int row = 0; row < 2; row++)
        {
            int k = row == 0 ? _p1 : _p2, first = row * Cars;
            // A choice outside 1 to 61 skips its row, leaving those flags and objects as they
            // were.
            if (k < 1 || k > Cars) continue;
            for (int j = 1; j <= Cars; j++) _flags[first + j - 1] = j == k;
            for (int j = 1; j <= Cars; j++) _objects[first + j - 1].SetActive(j == k);
        }
    }

    [Benchmark]
    public void MenuStep() => _menuStep();
}
