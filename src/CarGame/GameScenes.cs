using TwinThrottle.Engine;
using TwinThrottle.Engine.Config;

namespace TwinThrottle.CarGame;

/// <summary>
/// The names of the build's scenes, as scripts and the scene loader button give them: the garage "m" (index 0) and
/// the four arenas of the first release, each a whole match of its own: the ring "arena" (index 1), "crumble" (2),
/// "ice" (3) and "hazards" (4). The list of arenas, with every arena's own definition, is <c>Arenas.ArenaList</c>;
/// the boot registers each scene with its builder.
/// </summary>
public static class GameScenes
{
    public const string Garage = "m";
    public const string Arena = "arena";
    public const string Crumble = "crumble";
    public const string Ice = "ice";
    public const string Hazards = "hazards";

    /// <summary>Make the game's component types known to the configuration (for `--set` and `edit` before any scene exists).</summary>
    public static void RegisterComponentTypes()
    {
        Configuration.RegisterComponentTypes(typeof(GameEngine).Assembly);
        Configuration.RegisterComponentTypes(typeof(GameScenes).Assembly);
    }
}
