using TwinThrottle.Engine;
using TwinThrottle.Engine.Config;

namespace TwinThrottle.CarGame.Content;

/// <summary>The scenes of the build: the garage "m" (index 0) and the match "arena" (index 1).</summary>
public static class GameScenes
{
    public const string Garage = "m";
    public const string Arena = "arena";

    /// <summary>Register the game's scenes and component types with an engine.</summary>
    public static void Register(GameEngine engine)
    {
        Configuration.RegisterComponentTypes(typeof(GameEngine).Assembly);
        Configuration.RegisterComponentTypes(typeof(GameScenes).Assembly);
        engine.Scenes.Register(Garage, 0, GarageScene.Build);
        engine.Scenes.Register(Arena, 1, ArenaScene.Build);
    }
}
