using TwinThrottle.CarGame.Arenas;
using TwinThrottle.CarGame.Game;
using TwinThrottle.CarGame.Physics;
using TwinThrottle.Engine.Objects;
using TwinThrottle.Engine.Scenes;

namespace TwinThrottle.CarGame.Match;

/// <summary>
/// One match in an arena, as one object: its parts, made once by the arena's scene builder (each a component of the
/// scene, made in the order their steps run) and then joined together here. The match's step owns it and runs it
/// (<see cref="MatchStep"/>); every part reaches the others through it, so no part is wired to another by hand. The
/// panels and the sounds follow the rules' moments (<see cref="MatchDirector.Moment"/>): the rules only say what
/// happened.
/// </summary>
internal sealed class ArenaMatch
{
    public ArenaWorld World { get; }
    public MatchDirector Rules { get; }
    public MatchReplay Replay { get; }
    public ArenaCamera Camera { get; }
    public ArenaEffects Effects { get; }
    public MatchFigures Figures { get; }
    public MatchStep Step { get; }
    public NetMatchLink Link { get; }
    public ArenaHud Hud { get; }
    public RandomSpawnerSC Spawner { get; }

    /// <summary>The arena the match is played in: its reach and the band rounds start in.</summary>
    public ArenaDesign Arena { get; }

    /// <summary>What the arena adds to the rules (a crumbling edge, a sweeping arm), or null.</summary>
    public IArenaTwist? Twist { get; }

    /// <summary>The button that skips a replay (the replay shows it while it plays).</summary>
    public SceneObject SkipButton { get; }

    /// <summary>What shows and hides the end panel and the pause and resume buttons.</summary>
    public MatchPanels Panels { get; }

    /// <summary>What the match sounds at its moments.</summary>
    public MatchSounds Sounds { get; }

    public ArenaMatch(ArenaDesign arena, IArenaTwist? twist, ArenaWorld world, MatchDirector rules, MatchReplay replay, ArenaCamera camera,
        ArenaEffects effects, MatchFigures figures, MatchStep step, NetMatchLink link, ArenaHud hud, RandomSpawnerSC spawner,
        SceneObject skipButton, MatchPanels panels)
    {
        Arena = arena;
        Twist = twist;
        SkipButton = skipButton;
        World = world;
        Rules = rules;
        Replay = replay;
        Camera = camera;
        Effects = effects;
        Figures = figures;
        Step = step;
        Link = link;
        Hud = hud;
        Spawner = spawner;
        Panels = panels;
        Sounds = new MatchSounds(rules);
        panels.Follow(rules);
    }

    /// <summary>Hands the match to every part of it, and to any other part of the scene (the closing ring, the end panel's view).</summary>
    public void Join(Scene scene)
    {
        foreach (var part in scene.All<MatchPart>()) part.Join(this);
    }
}
