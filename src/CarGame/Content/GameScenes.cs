using TwinThrottle.Engine;
using TwinThrottle.Engine.Config;

namespace TwinThrottle.CarGame.Content;

/// <summary>The scenes of the build: the garage "m" (index 0) and the match "arena" (index 1).</summary>
public static class GameScenes
{
    public const string Garage = "m";
    public const string Arena = "arena";

    /// <summary>The arenas a match is played in, in the garage's order (<c>arena</c> first).</summary>
    public static IReadOnlyList<string> Arenas { get; } = [Arena];

    /// <summary>Make the game's component types known to the configuration (for `--set` and `edit` before any scene exists).</summary>
    public static void RegisterComponentTypes()
    {
        Configuration.RegisterComponentTypes(typeof(GameEngine).Assembly);
        Configuration.RegisterComponentTypes(typeof(GameScenes).Assembly);
    }

    /// <summary>Register the game's scenes and component types with an engine.</summary>
    public static void Register(GameEngine engine)
    {
        RegisterComponentTypes();
        engine.Scenes.Register(Garage, 0, GarageScene.Build);
        engine.Scenes.Register(Arena, 1, ArenaScene.Build);
    }
}
