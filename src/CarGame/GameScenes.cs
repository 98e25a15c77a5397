using TwinThrottle.CarGame.Arenas;
using TwinThrottle.CarGame.Garage;
using TwinThrottle.CarGame.Match;
using TwinThrottle.Engine;
using TwinThrottle.Engine.Config;

namespace TwinThrottle.CarGame;

/// <summary>
/// The scenes of the build: the garage "m" (index 0) and the arenas, each a whole match of its own, one row each of
/// <see cref="ArenaList"/> (the ring "arena" index 1, "crumble" 2, "ice" 3, "hazards" 4); the constants are the scene
/// names other code refers to.
/// </summary>
public static class GameScenes
{
    public const string Garage = "m";
    public const string Arena = "arena";
    public const string Crumble = "crumble";
    public const string Ice = "ice";
    public const string Hazards = "hazards";

    /// <summary>The scene names of the arenas a match is played in, in the garage's order (<c>arena</c> first): <see cref="ArenaList.All"/>'s.</summary>
    public static IReadOnlyList<string> Arenas { get; } = ArenaList.All.Select(a => a.Scene).ToArray();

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
        foreach (var arena in ArenaList.All)
        {
            var info = arena;
            engine.Scenes.Register(info.Scene, info.BuildIndex, scene => ArenaScene.Build(scene, info));
        }
    }
}
