using TwinThrottle.CarGame.Content;
using TwinThrottle.Engine.Time;

namespace TwinThrottle.FrameHarness;

/// <summary>
/// Headless: garage → match by a plain load and match → garage by a background load, as Play and Menu do, a few
/// frames in each scene, over and over; the working set is sampled every 50 scene changes after the first 50.
/// </summary>
public static class SceneChurn
{
    private const int FramesPerScene = 3, SampleEvery = 50;

    public static int Run(ChildOutput output, int changes)
    {
        var clock = new ManualClock();
        var boot = GameBoot.Create(clock, seed: 1);
        var engine = boot.Engine;
        engine.Layout.Resize(1280, 720);
        engine.Start(GameScenes.Garage);
        Frames(engine, clock);

        double first = double.NaN, min = double.MaxValue, max = 0, last = 0;
        long heapStart = 0;
        for (int change = 1; change <= changes; change++)
        {
            if (engine.ActiveScene!.Name == GameScenes.Garage) engine.LoadScene(GameScenes.Arena);
            else engine.LoadSceneInBackground(GameScenes.Garage);
            Frames(engine, clock);
            if (change % SampleEvery != 0) continue;
            last = Memory.WorkingSetMiB();
            if (change == SampleEvery)
            {
                first = last;
                heapStart = GC.GetTotalMemory(forceFullCollection: true);
            }
            min = Math.Min(min, last);
            max = Math.Max(max, last);
        }
        output.Write("churn.changes", changes);
        output.Write("churn.firstMiB", first);
        output.Write("churn.lastMiB", last);
        output.Write("churn.minMiB", min);
        output.Write("churn.maxMiB", max);
        output.Write("churn.heapStartMiB", heapStart / (1024.0 * 1024.0));
        output.Write("churn.heapEndMiB", GC.GetTotalMemory(forceFullCollection: true) / (1024.0 * 1024.0));
        return 0;
    }

    private static void Frames(TwinThrottle.Engine.GameEngine engine, ManualClock clock)
    {
        for (int i = 0; i < FramesPerScene; i++)
        {
            engine.RunFrame();
            clock.AdvanceFrame();
        }
    }
}
