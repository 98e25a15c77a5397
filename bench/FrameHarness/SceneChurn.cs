using TwinThrottle.CarGame;
using TwinThrottle.CarGame.Boot;
using TwinThrottle.Engine;
using TwinThrottle.Engine.Time;

namespace TwinThrottle.FrameHarness;

/// <summary>
/// Headless: garage → match by a plain load and match → garage by a background load, as Play and Menu do, a few
/// frames in each scene, over and over. The runtime keeps compiling faster code for the first few thousand changes
/// (tiered compilation: the working set grows by the code, not by the game's objects), so the changes run until it has
/// compiled nothing new for a second, and then the working set is sampled every 50 of the measured changes.
/// </summary>
public static class SceneChurn
{
    private const int FramesPerScene = 3, SampleEvery = 50, MaxWarmUpChanges = 50000;
    private const double QuietSeconds = 1.0;

    public static int Run(ChildOutput output, int changes)
    {
        var clock = new ManualClock();
        var boot = GameBoot.Create(clock, seed: 1);
        var engine = boot.Engine;
        engine.Layout.Resize(1280, 720);
        engine.Start(GameScenes.Garage);
        Frames(engine, clock);
        for (int i = 0; i < SampleEvery; i++) Change(engine, clock);
        output.Write("churn.coldMiB", Memory.WorkingSetMiB());

        int warmUp = SampleEvery;
        long compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
        var quiet = System.Diagnostics.Stopwatch.StartNew();
        while (quiet.Elapsed.TotalSeconds < QuietSeconds && warmUp < MaxWarmUpChanges)
        {
            Change(engine, clock);
            warmUp++;
            long now = System.Runtime.JitInfo.GetCompiledMethodCount();
            if (now != compiled) quiet.Restart();
            compiled = now;
        }
        output.Write("churn.warmUpChanges", warmUp);

        long heapStart = GC.GetTotalMemory(forceFullCollection: true);
        double first = double.NaN, min = double.MaxValue, max = 0, last = 0;
        for (int change = 1; change <= changes; change++)
        {
            Change(engine, clock);
            if (change % SampleEvery != 0) continue;
            last = Memory.WorkingSetMiB();
            if (double.IsNaN(first)) first = last;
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

    private static void Change(GameEngine engine, ManualClock clock)
    {
        if (engine.ActiveScene!.Name == GameScenes.Garage) engine.LoadScene(GameScenes.Arena);
        else engine.LoadSceneInBackground(GameScenes.Garage);
        Frames(engine, clock);
    }

    private static void Frames(GameEngine engine, ManualClock clock)
    {
        for (int i = 0; i < FramesPerScene; i++)
        {
            engine.RunFrame();
            clock.AdvanceFrame();
        }
    }
}
