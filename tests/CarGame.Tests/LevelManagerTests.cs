/*
 * Checks that a LevelManager, called by a button, asks the engine for the scene named in its
 * gidilecekLevel setting. Hub builds a small game whose first scene holds that button and loader,
 * and counts how often its scenes are built. A press only leaves a request; the switch happens
 * when frames run, so the tests look at the scene, the pending flag and the errors before or after
 * calling Frames.
 */
using TwinThrottle.CarGame;
using TwinThrottle.CarGame.Scenes;
using TwinThrottle.Engine.Config;
using TwinThrottle.Engine.Objects;
using TwinThrottle.Engine.Scenes;
using TwinThrottle.Engine.Ui;

namespace TwinThrottle.Tests;

public partial class LevelManagerTests
{
    /// <summary>Counts its set-up steps, so a test can tell a scene built afresh.</summary>
    private sealed class StartCounter : Component
    {
        public int SetUps;
        protected override void OnSetUp() => SetUps++;
    }

    /// <summary>A game with a "hub" scene holding a loader button, and two more scenes that count how often they are built.</summary>
    private sealed class Hub
    {
        public readonly GarageTestRun Run;
        /// <summary>
        /// The keys must be there from the start, because the builders raise the counts with ++ and
        /// a missing key would throw. As a field initialiser it is also ready before the
        /// constructor builds the first scene.
        /// </summary>
        public readonly Dictionary<string, int> Builds = new() { ["hub"] = 0, ["alpha"] = 0, ["beta"] = 0 };

        /// <summary>
        /// A null target leaves the loader's setting untouched. Frames run here so that the button
        /// is in place and can be pressed as soon as the constructor returns.
        /// </summary>
        public Hub(string? target)
        {
            Run = new GarageTestRun(start: "hub", scenes: scenes => Register(scenes, target));
            Run.Frames();
        }

        private void Register(SceneList scenes, string? target)
        {
            scenes.Register("hub", 7, s =>
            {
                Builds["hub"]++;
                var o = s.CreateObject("GoButton");
                var loader = o.Add<LevelManager>();
                // The setting is addressed by its name as a string, so the compiler does not
                // notice when the field is renamed.
                if (target != null) Configuration.Set(loader, "gidilecekLevel", target);
                var b = o.Add<ScreenButton>();
                b.ButtonName = "Go";
                b.Label = "Go";
                b.Rect = UiRect.Centered(0.5f, 0.5f, 0, 0, 200, 60);
                b.Bind(loader, nameof(LevelManager.LevelGit));
                s.Create<StartCounter>("Counter");
            });
            scenes.Register("alpha", 8, s => { Builds["alpha"]++; s.CreateObject("A"); });
            scenes.Register("beta", 9, s => { Builds["beta"]++; s.CreateObject("B"); });
        }

        /// <summary>
        /// Searches the current scene at each call. Alpha and beta hold no loader, so fetch it
        /// before the switch.
        /// </summary>
        public LevelManager Loader => Run.Scene.First<LevelManager>()!;
    }

    [Theory]
    [InlineData("alpha")]
    [InlineData("beta")]
    [InlineData(GameScenes.Arena)]
    public void A_press_loads_the_configured_scene_by_name_at_the_next_frame(string target)
    {
        var hub = new Hub(target);
        Assert.True(hub.Run.Press("Go"));
        // The press has been carried out, yet the old scene stays until the next frame, so code
        // running after the press in the same frame still finds its objects.
        Assert.Equal("hub", hub.Run.Scene.Name);
        Assert.True(hub.Run.Engine.SwitchPending);

        hub.Run.Frames();

        Assert.Equal(target, hub.Run.Scene.Name);
        Assert.Empty(hub.Run.Errors);
    }

    [Fact]
    public void The_name_is_read_at_the_moment_of_the_press()
    {
        var hub = new Hub("alpha");
        // The setting changes after the scene was built, so a loader that had kept the first name
        // would end in alpha.
        Configuration.Set(hub.Loader, "gidilecekLevel", "beta");
        Assert.True(hub.Run.Press("Go"));
        hub.Run.Frames();
        Assert.Equal("beta", hub.Run.Scene.Name);
        Assert.Equal(0, hub.Builds["alpha"]);
    }

    [Fact]
    public void A_second_press_before_the_switch_is_a_second_request_and_the_last_one_wins()
    {
        var hub = new Hub("alpha");
        var loader = hub.Loader;
        // The loader is called directly, with no frame in between, so both requests meet the same
        // pending switch. Alpha is replaced before its builder ever runs.
        loader.LevelGit();
        Configuration.Set(loader, "gidilecekLevel", "beta");
        loader.LevelGit();

        hub.Run.Frames();

        Assert.Equal("beta", hub.Run.Scene.Name);
        Assert.Equal((0, 1), (hub.Builds["alpha"], hub.Builds["beta"]));
    }

    [Fact]
    public void Two_presses_of_the_button_in_one_frame_both_call_it_and_the_scene_changes_once()
    {
        var hub = new Hub("alpha");
        var results = new List<bool>();
        // Queued presses are carried out while frames run, and each reports through its callback
        // whether it was handled. Two true results with a single build show that the requests
        // merge into one switch.
        hub.Run.Engine.QueuePress("Go", results.Add);
        hub.Run.Engine.QueuePress("Go", results.Add);
        hub.Run.Frames(3);

        Assert.Equal(new[] { true, true }, results);
        Assert.Equal("alpha", hub.Run.Scene.Name);
        Assert.Equal(1, hub.Builds["alpha"]);
    }

    [Theory]
    [InlineData("nowhere")]
    [InlineData("")]
    [InlineData(null)]
    public void A_name_no_scene_bears_is_handed_on_and_the_engine_logs_it_and_changes_nothing(string? target)
    {
        var hub = new Hub(target);
        Assert.True(hub.Run.Press("Go"));
        Assert.True(hub.Run.Press("Go"));
        hub.Run.Frames(2);

        Assert.Equal("hub", hub.Run.Scene.Name);
        Assert.False(hub.Run.Engine.SwitchPending);
        var errors = hub.Run.Errors.ToArray();
        // Both presses must be logged, one entry each, and neither counts as a fault. The hub is
        // not rebuilt and no switch stays pending.
        Assert.Equal(2, errors.Length);
        Assert.All(errors, e =>
        {
            Assert.False(e.Fault);
            Assert.Contains($"'{target}'", e.Message);
        });
        Assert.Equal(1, hub.Builds["hub"]);
    }

    [Fact]
    public void A_button_naming_its_own_scene_builds_it_afresh_and_its_start_steps_run_again()
    {
        var hub = new Hub("hub");
        var before = hub.Run.Scene;
        var counter = before.First<StartCounter>()!;
        Assert.True(hub.Run.Press("Go"));
        hub.Run.Frames();

        var after = hub.Run.Scene;
        Assert.NotSame(before, after);
        Assert.Equal(2, hub.Builds["hub"]);
        // The old counter still stands at 1 and the new one has reached 1 as well. A scene that
        // was reset in place would show 2 on the same object.
        Assert.Equal(1, counter.SetUps);
        Assert.Equal(1, after.First<StartCounter>()!.SetUps);
        Assert.NotSame(counter, after.First<StartCounter>());
    }
}
