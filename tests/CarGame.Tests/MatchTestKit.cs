using System.Numerics;
using TwinThrottle.CarGame.Content;
using TwinThrottle.CarGame.Content.Arena;
using TwinThrottle.CarGame.Game;
using TwinThrottle.CarGame.Scenes;
using TwinThrottle.Engine;
using TwinThrottle.Engine.Drawing;
using TwinThrottle.Engine.Logging;
using TwinThrottle.Engine.Objects;
using TwinThrottle.Engine.Scenes;
using TwinThrottle.Engine.Time;

namespace TwinThrottle.Tests;

/// <summary>A game engine on a virtual clock, with the game's scenes, a log capture and frame stepping.</summary>
internal sealed class MatchRun
{
    public ManualClock Clock { get; } = new();
    public GameEngine Engine { get; }
    public CapturingLogSink Log { get; } = new();

    public MatchRun(int seed = 7)
    {
        GameStatsSc.ResetForTests();
        GameSettings.ResetForTests();
        MatchEndAds.reklamSayisi = 0;
        Engine = GameBoot.Create(Clock, seed).Engine;
        Engine.Log.AddSink(Log);
    }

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
    public void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Clock.AdvanceFrame();
            Engine.RunFrame();
        }
    }

    /// <summary>Press a button by name in the next frame; true when its action was called.</summary>
    public bool Press(string name)
    {
        bool ok = false;
        Engine.QueuePress(name, r => ok = r);
        Frames(1);
        return ok;
    }

    public T First<T>() where T : class => Scene.First<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} in the scene");

    public SceneObject Object(string name) => Scene.Find(name) ?? throw new InvalidOperationException($"no object {name}");

    public IEnumerable<CapturingLogSink.Entry> Errors => Log.Entries.Where(e => e.Level == LogLevel.Error);

    public IEnumerable<string> ErrorMessages => Errors.Select(e => e.Message);
}

/// <summary>Small driving set-ups: a wide flat floor and cars with the stats a check needs.</summary>
internal static class DrivingRig
{
    public const string Scene = "rig";

    public static CarSpec Spec(float mass = 1200, float grip = 1f, float topSpeed = 30, float acceleration = 9, int number = 1)
        => new(number, "Rig car " + number, BodyShape.Sedan, new Rgba(200, 40, 40), new Rgba(30, 30, 30),
            4.2f, 1.8f, 1.4f, 0.35f, false, false, new CarStats(topSpeed, acceleration, grip, mass));

    /// <summary>A scene with a physics world, a floor of the given radius and the given cars (player, spec, position, heading in radians).</summary>
    public static MatchRun Build(float floorRadius, params (int Player, CarSpec Spec, Vector3 At, float Heading)[] cars)
    {
        var run = new MatchRun();
        run.With(Scene, 40, s =>
        {
            s.Create<ArenaWorld>("Physics");
            s.Create<ArenaPlatform>("Floor").Radius = floorRadius;
            for (int i = 0; i < cars.Length; i++)
            {
                var o = s.CreateObject("car" + (i + 1));
                o.Position = cars[i].At;
                o.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, cars[i].Heading);
                var car = o.Add<ArenaCar>();
                car.Player = cars[i].Player;
                car.CarNumber = cars[i].Spec.Number;
                car.Spec = cars[i].Spec;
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
