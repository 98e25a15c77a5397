namespace TwinThrottle.CarGame.Arenas;

/// <summary>What sets an arena apart: its ground and the twist of its rules.</summary>
public enum ArenaKind
{
    /// <summary>The round tarmac platform.</summary>
    Ring,
    /// <summary>A platform of blocks whose edge breaks away as a round goes on.</summary>
    Crumble,
    /// <summary>A rink of ice: little grip, and momentum rules.</summary>
    Ice,
    /// <summary>A platform with a sweeping arm and bumpers that kick.</summary>
    Hazards,
}

/// <summary>One arena: its scene (name and build index), the name and line the garage shows, and its kind.</summary>
public sealed record ArenaInfo(string Scene, int BuildIndex, string Name, string Blurb, ArenaKind Kind);

/// <summary>The arenas of the game, in the garage's order: the ring ("arena") first.</summary>
public static class ArenaList
{
    public static ArenaInfo Ring { get; } = new(GameScenes.Arena, 1, "The Ring", "Tarmac and a kerb", ArenaKind.Ring);
    public static ArenaInfo Crumble { get; } = new(GameScenes.Crumble, 2, "Crumbling Mesa", "The edge crumbles away", ArenaKind.Crumble);
    public static ArenaInfo Ice { get; } = new(GameScenes.Ice, 3, "Glacier Rink", "Low grip, big slides", ArenaKind.Ice);
    public static ArenaInfo Hazards { get; } = new(GameScenes.Hazards, 4, "Sweeper Yard", "Sweeping arm, bumpers", ArenaKind.Hazards);

    /// <summary>Every arena, in the garage's order.</summary>
    public static IReadOnlyList<ArenaInfo> All { get; } = [Ring, Crumble, Ice, Hazards];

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
