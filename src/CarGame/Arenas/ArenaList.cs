namespace TwinThrottle.CarGame.Arenas;

/// <summary>One arena: its scene (name and build index), the name and line the garage shows, and its design (everything else that sets it apart).</summary>
public sealed record ArenaInfo(string Scene, int BuildIndex, string Name, string Blurb, ArenaDesign Design);

/// <summary>The arenas of the game, one row each, in the garage's order: the ring ("arena") first.</summary>
public static class ArenaList
{
    /// <summary>Every arena, in the garage's order.</summary>
    public static IReadOnlyList<ArenaInfo> All { get; } =
    [
        new(GameScenes.Arena, 1, "The Ring", "Tarmac and a kerb", new RingArena()),
        new(GameScenes.Crumble, 2, "Crumbling Mesa", "The edge crumbles away", new CrumbleArena()),
        new(GameScenes.Ice, 3, "Glacier Rink", "Low grip, big slides", new IceArena()),
        new(GameScenes.Hazards, 4, "Sweeper Yard", "Sweeping arm, bumpers", new HazardsArena()),
    ];

    /// <summary>The ring, the first of the list.</summary>
    public static ArenaInfo Ring => All[0];

    /// <summary>Every arena's scene name, in the garage's order (<c>arena</c> first).</summary>
    public static IReadOnlyList<string> Scenes { get; } = All.Select(a => a.Scene).ToArray();

    /// <summary>Where the arena of that scene name stands in <see cref="All"/>, or -1 when no arena has that name.</summary>
    public static int IndexOf(string? scene)
    {
        for (int i = 0; i < All.Count; i++)
            if (string.Equals(All[i].Scene, scene, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>True when the scene name is an arena's.</summary>
    public static bool IsArena(string? scene) => IndexOf(scene) >= 0;
}
