using System.Numerics;
using TwinThrottle.CarGame;
using TwinThrottle.CarGame.Arenas;
using TwinThrottle.CarGame.Cars;
using TwinThrottle.CarGame.Game;
using TwinThrottle.CarGame.Match;
using TwinThrottle.CarGame.Physics;
using TwinThrottle.CarGame.Settings;
using TwinThrottle.CarGame.Vehicles;
using TwinThrottle.Engine;
using TwinThrottle.Engine.Drawing;
using TwinThrottle.Engine.Logging;
using TwinThrottle.Engine.Objects;
using TwinThrottle.Engine.Scenes;
using TwinThrottle.Engine.Time;

namespace TwinThrottle.Tests;

/// <summary>The game on the shared test rig (a fresh process state, the virtual clock, the log captured), for matches.</summary>
internal sealed class MatchRun
{
    private readonly TestRig _rig;

    public MatchRun(int seed = 7) => _rig = TestRig.Game(seed);

    public ManualClock Clock => _rig.Clock;
    public GameEngine Engine => _rig.Engine;
    public CapturingLogSink Log => _rig.Log;

    public Scene Scene => Engine.ActiveScene!;

    /// <summary>Register an extra scene for a check.</summary>
    public MatchRun With(string name, int index, Action<Scene> build)
    {
        Engine.Scenes.Register(name, index, build);
        return this;
    }

    /// <summary>Start with a scene and run its first frame (creation, set-up, first frame steps).</summary>
    public MatchRun Start(string scene)
    {
        Assert.True(Engine.Start(scene));
        Frames(1);
        return this;
    }

    /// <summary>Run whole frames, each 1/60 s of real time.</summary>
    public void Frames(int count) => _rig.Frames(count);

    /// <summary>Press a button by name in the next frame; true when its action was called.</summary>
    public bool Press(string name) => _rig.Press(name);

    /// <summary>Run frames until the condition holds; the number of frames it took (fails after <paramref name="limit"/>).</summary>
    public int RunUntil(Func<bool> condition, int limit = 6000) => _rig.RunUntil(condition, limit);

    /// <summary>The arena, started: without props unless asked, and with the computer driving player 2 if asked.</summary>
    /// <remarks>Set up under <see cref="TestRig.ProcessGate"/>, so that such runs may play side by side (<see cref="SideBySide"/>).</remarks>
    public static MatchRun Arena(bool props = false, bool computer = false, int seed = 7, Action<MatchRun>? before = null, string scene = GameScenes.Arena)
    {
        lock (TestRig.ProcessGate)
        {
            var run = new MatchRun(seed);
            GameSettings.Of(run.Engine).CpuDriver = computer;
            if (!props) run.Engine.AddOverride(nameof(RandomSpawnerSC), nameof(RandomSpawnerSC.numberOfObjectsToSpawn), "0");
            before?.Invoke(run);
            return run.Start(scene);
        }
    }

    /// <summary>Both cars back on marks facing each other across the centre, player 1 at +Z (a round's start as a check needs it).</summary>
    public void FaceOff(float apart = 16f)
    {
        var p1 = Director.CarOf(1);
        var p2 = Director.CarOf(2);
        p1?.SetMark(new Vector3(0, 0, apart / 2), ArenaMath.Yaw(MathF.PI));
        p2?.SetMark(new Vector3(0, 0, -apart / 2), Quaternion.Identity);
        p1?.PlaceAtStart();
        p2?.PlaceAtStart();
    }

    public MatchDirector Director => First<MatchDirector>();

    /// <summary>Hold or release a key from the next frame on.</summary>
    public void Key(TwinThrottle.Engine.Input.Key key, bool down) => Engine.Input.SetKey(key, down);

    /// <summary>Run frames until the countdown is over and the round is on.</summary>
    public void UntilFight() => RunUntil(() => Director.Phase == MatchPhase.Fight);

    public T First<T>() where T : class => Scene.First<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} in the scene");

    public SceneObject Object(string name) => Scene.Find(name) ?? throw new InvalidOperationException($"no object {name}");

    public IEnumerable<CapturingLogSink.Entry> Errors => _rig.Errors;

    public IEnumerable<string> ErrorMessages => Errors.Select(e => e.Message);
}

/// <summary>Small driving set-ups: a wide flat floor and cars with the stats a check needs.</summary>
internal static class DrivingRig
{
    public const string Scene = "rig";

    public static CarDesign Design(float mass = 1200, float grip = 1f, float topSpeed = 30, float acceleration = 9, int number = 1)
        => new(number, "Rig car " + number, BodyShape.Sedan, new Rgba(200, 40, 40), new Rgba(30, 30, 30),
            4.2f, 1.8f, 1.4f, 0.35f, false, false, new CarStats(topSpeed, acceleration, grip, mass));

    /// <summary>A scene with a physics world and its step (no rules), a floor of the given radius and the given cars (player, design, position, heading in radians).</summary>
    public static MatchRun Build(float floorRadius, params (int Player, CarDesign Design, Vector3 At, float Heading)[] cars)
    {
        var run = new MatchRun();
        run.With(Scene, 40, s =>
        {
            var world = s.Create<ArenaWorld>("Physics");
            s.Create<MatchStep>("Step").World = world;
            s.Create<ArenaPlatform>("Floor").Radius = floorRadius;
            for (int i = 0; i < cars.Length; i++)
            {
                var o = s.CreateObject("car" + (i + 1));
                o.Position = cars[i].At;
                o.Rotation = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), cars[i].Heading);
                var car = o.Add<ArenaCar>();
                car.Player = cars[i].Player;
                car.CarNumber = cars[i].Design.Number;
                car.Design = cars[i].Design;
            }
        });
        run.Start(Scene);
        return run;
    }

    public static ArenaCar Car(this MatchRun run, int index) => run.Object("car" + index).Get<ArenaCar>()!;

    public static Vector3 Where(this ArenaCar car) => new(car.Position.X, car.Position.Y, car.Position.Z);

    /// <summary>Heading in the ground plane, radians (0 along +Z).</summary>
    public static float Heading(this ArenaCar car) => MathF.Atan2(car.Forward.X, car.Forward.Z);
}

/// <summary>An audio device that remembers what it was asked to play.</summary>
internal sealed class RecordingAudio : TwinThrottle.Engine.Audio.IAudio
{
    public bool Available => true;
    public bool Paused { get; set; }
    public List<(string Sound, float Volume)> Played { get; } = new();
    public Dictionary<int, (float Volume, float Pitch)> Voices { get; } = new();

    public void Play(string sound, float volume = 1f, float pitch = 1f) => Played.Add((sound, volume));

    public void Loop(int voice, float volume, float pitch) => Voices[voice] = (volume, pitch);

    /// <summary>The levels the game last set: effects and music.</summary>
    public (float Effects, float Music) Levels { get; private set; } = (-1, -1);

    public void Mix(float effects, float music) => Levels = (effects, music);

    public IEnumerable<string> Names => Played.Select(p => p.Sound);
}
