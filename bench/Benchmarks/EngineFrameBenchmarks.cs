using System.Collections;
using BenchmarkDotNet.Attributes;
using TwinThrottle.Engine;
using TwinThrottle.Engine.Input;
using TwinThrottle.Engine.Routines;
using TwinThrottle.Engine.Time;
using TwinThrottle.Engine.Ui;

namespace TwinThrottle.Benchmarks;

/// <summary>
/// One whole frame of a scene with 250 objects, each with one component whose per-frame step is trivial,
/// on the headless clock. A steady frame must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class EngineFrameBenchmarks
{
    private const int ObjectCount = 250;
    private ManualClock _clock = null!;
    private GameEngine _engine = null!;

    /// <summary>Whether the drawing phase builds the description (the window's case) or not (headless runs).</summary>
    [Params(true, false)]
    public bool Describes { get; set; }

    /// <summary>With buttons: eight key-bound, labelled buttons and eight routines waiting from frame to frame besides.</summary>
    [Params(false, true)]
    public bool WithButtons { get; set; }

    [GlobalSetup]
    public void SetUp()
    {
        _clock = new ManualClock();
        _engine = new GameEngine(_clock, seed: 1) { Describes = Describes };
        _engine.Scenes.Register("bench", 0, s =>
        {
            for (int i = 0; i < ObjectCount; i++) s.Create<Ticker>("object " + i);
            if (!WithButtons) return;
            for (int i = 0; i < 8; i++)
            {
                var b = s.Create<ScreenButton>("button " + i);
                b.ButtonName = "B" + i;
                b.Label = "Button " + i;
                b.Rect = new UiRect(0, 0, 10, 10 + 60 * i, 200, 50);
                b.Keys = new[] { Key.SPACE, Key.ENTER };
                b.PadButtons = new[] { (-1, PadButton.FaceDown) };
                var ticker = (Ticker)s.Components[i];
                b.Bind(ticker, nameof(Ticker.Press));
                ticker.StartRoutineWhenSetUp = Waiting;
            }
        });
        _engine.Start("bench");
        for (int i = 0; i < 120; i++) Frame();
        if (_engine.ActiveScene!.Components.Count != ObjectCount + (WithButtons ? 8 : 0)) throw new InvalidOperationException("the scene was not built");
    }

    private static IEnumerator Waiting()
    {
        while (true)
        {
            yield return null;
            yield return Waits.NextFrame;
            yield return Waits.FrameEnd;
        }
    }

    [Benchmark]
    public void Frame()
    {
        _engine.RunFrame();
        _clock.AdvanceFrame();
    }
}
