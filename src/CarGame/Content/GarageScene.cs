using TwinThrottle.CarGame.Scenes;
using TwinThrottle.Engine.Config;
using TwinThrottle.Engine.Drawing;
using TwinThrottle.Engine.Input;
using TwinThrottle.Engine.Scenes;
using TwinThrottle.Engine.Ui;

namespace TwinThrottle.CarGame.Content;

/// <summary>Builds the garage scene (placeholder: the title and a Play button).</summary>
public static class GarageScene
{
    public static void Build(Scene scene)
    {
        var title = scene.Create<TitleText>("Title");
        var play = scene.CreateObject("PlayButton");
        var loader = play.Add<LevelManager>();
        Configuration.Set(loader, "gidilecekLevel", GameScenes.Arena);
        var b = play.Add<ScreenButton>();
        b.ButtonName = "Play";
        b.Label = "Play";
        b.Rect = UiRect.Centered(0.5f, 0.5f, 0, 120, 260, 70);
        b.Keys = new[] { Key.ENTER };
        b.Bind(loader, nameof(LevelManager.LevelGit));
    }
}

/// <summary>Draws the game's title.</summary>
public sealed class TitleText : TwinThrottle.Engine.Objects.Component
{
    protected override void OnDraw(DrawList draw)
    {
        var l = Engine.Layout;
        draw.Background = new Rgba(20, 24, 34);
        draw.Text("Twin Throttle", l.Width / 2f, l.Height * 0.5f + l.Px(-120), l.Px(84), new Rgba(255, 196, 60), TextAlign.Center);
    }
}
