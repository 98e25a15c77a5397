using TwinThrottle.Engine;
using TwinThrottle.Engine.Config;
using TwinThrottle.Engine.Logging;
using TwinThrottle.Engine.Objects;
using TwinThrottle.Engine.Time;
using TwinThrottle.Engine.Tools;

namespace TwinThrottle.Tests;

public class ToolsTests
{
    private static (GameEngine Engine, LogConsole Console) EngineWithConsole()
    {
        var engine = new GameEngine(new ManualClock());
        var console = engine.Persistent.CreateObject("Tools").Add<LogConsole>();
        console.Listen();
        return (engine, console);
    }

    [Fact]
    public void Identical_consecutive_messages_collapse_into_one_line_with_a_count()
    {
        var (engine, console) = EngineWithConsole();
        for (int i = 0; i < 500; i++) engine.Log.Error("preview missing");
        engine.Log.Warning("preview missing");
        engine.Log.Error("preview missing");

        Assert.Equal(3, console.Count);
        Assert.Equal((LogLevel.Error, 500), (console[0].Level, console[0].Count));
        Assert.Equal((LogLevel.Warning, 1), (console[1].Level, console[1].Count));
        Assert.Equal(1, console[2].Count);
    }

    [Fact]
    public void The_console_keeps_the_last_200_messages_oldest_first()
    {
        var (engine, console) = EngineWithConsole();
        for (int i = 0; i < 250; i++) engine.Log.Info($"message {i}");
        Assert.Equal(LogConsole.Capacity, console.Count);
        Assert.Equal("message 50", console[0].Message);
        Assert.Equal("message 249", console[199].Message);
    }

    [Fact]
    public void Every_message_still_reaches_the_other_sinks_on_its_own()
    {
        var (engine, _) = EngineWithConsole();
        var capture = new CapturingLogSink();
        engine.Log.AddSink(capture);
        for (int i = 0; i < 3; i++) engine.Log.Error("same");
        Assert.Equal(3, capture.Entries.Count);
    }

    private sealed class Clamped : Component
    {
        [Configurable(Heading = "Limits", Description = "never above ten")]
        private int count = 3;
        public int Hooks;
        public int Count => count;
        protected internal override void OnEdited() { Hooks++; if (count > 10) count = 10; }
    }

    [Fact]
    public void An_edit_in_the_inspector_goes_through_configuration_and_then_runs_the_editor_hook()
    {
        var engine = new GameEngine(new ManualClock());
        var panel = engine.Persistent.CreateObject("Tools").Add<InspectorPanel>();
        engine.Scenes.Register("s", 0, s => s.CreateObject("thing").Add<Clamped>());
        engine.Start("s");
        engine.RunFrame();
        var c = engine.ActiveScene!.First<Clamped>()!;

        panel.EditField(c, "count", "99");

        Assert.Equal((10, 1), (c.Count, c.Hooks));
    }

    [Fact]
    public void A_bad_value_in_the_inspector_is_refused_with_a_warning_and_changes_nothing()
    {
        var engine = new GameEngine(new ManualClock());
        var capture = new CapturingLogSink();
        engine.Log.AddSink(capture);
        var panel = engine.Persistent.CreateObject("Tools").Add<InspectorPanel>();
        engine.Scenes.Register("s", 0, s => s.CreateObject("thing").Add<Clamped>());
        engine.Start("s");
        engine.RunFrame();
        var c = engine.ActiveScene!.First<Clamped>()!;

        panel.EditField(c, "count", "many");

        Assert.Equal((3, 0), (c.Count, c.Hooks));
        Assert.Single(capture.Messages(LogLevel.Warning));
    }
}
