/*
 * Records what the parts of one match step do and compares that trace with an expected one.
 * Fixture builds a scene with a floor, two cars and a MatchStep, and hands it a driver per car, a
 * body of the world, rules and a camera that write to one shared Recorder. A test clears the
 * record, runs frames and then reads it, so the order of the lines is the order in which the parts
 * ran. The rules stub also carries the switches for holding the match still and for keeping the
 * drivers from being asked.
 */
using System.Numerics;
using TwinThrottle.CarGame.Arenas;
using TwinThrottle.CarGame.Match;
using TwinThrottle.CarGame.Physics;
using TwinThrottle.CarGame.Vehicles;
using TwinThrottle.Engine.Input;

namespace TwinThrottle.Tests;

/// <summary>The match's fixed step runs its parts in one order: drivers, vehicles, physics, rules, camera.</summary>
public class MatchStepTests
{
    /// <summary>Every part of the step writes what it saw into one record.</summary>
    private sealed class Recorder
    {
        public List<string> Record { get; } = new();
        public List<ArenaCar> Cars { get; } = new();
        /// <summary>
        /// Holds the last input each driver returned, keyed by car. The body compares it with the
        /// car's Applied input to tell whether the vehicle has driven since its driver was asked.
        /// </summary>
        public Dictionary<ArenaCar, DriveInput> Given { get; } = new();
    }

    /// <summary>Asks for a new input every step, so the vehicle's last input tells whether it has driven since.</summary>
    private sealed class RecordingDriver(Recorder recorder, int player) : IDriver
    {
        /// <summary>
        /// Makes each answer differ from the one before: 0.01 on the first call, 0.02 on the
        /// second. A car still holding the previous step's input therefore can't pass as having
        /// driven.
        /// </summary>
        private int _steps;

        public bool Horn => false;

        public void ReadFrame(InputState input) { }

        public DriveInput Next(in DriverView view, float dt)
        {
            _steps++;
            var car = recorder.Cars.First(c => c.Player == player);
            var input = new DriveInput(0.01f * _steps, 0);
            recorder.Given[car] = input;
            var other = recorder.Cars.First(c => c.Player != player).Vehicle;
            // Three outcomes are told apart, so a view that holds no opponent, or a vehicle other
            // than the second car's, shows up in the record text.
            string opponent = view.Opponent == null ? "none" : view.Opponent == other ? "the other car" : "a stranger";
            recorder.Record.Add($"drivers: player {player} sees {opponent}");
            return input;
        }
    }

    /// <summary>A body of the world: told at the start of the physics, it looks whether every car has driven with what its driver gave.</summary>
    private sealed class RecordingBody(Recorder recorder) : IArenaBody
    {
        public void BeforeStep(float dt)
        {
            // A car counts as driven only if its driver has given an input and Applied equals it.
            // If the physics ran before the vehicles, Applied would still hold the older value and
            // the line would read "did not drive".
            foreach (var car in recorder.Cars)
                recorder.Record.Add(recorder.Given.TryGetValue(car, out var given) && car.Applied == given
                    ? $"vehicles: player {car.Player} drove" : $"vehicles: player {car.Player} did not drive");
            recorder.Record.Add("physics");
        }

        public void AfterStep(float dt) { }
    }

    private sealed class RecordingRules(Recorder recorder) : IMatchRules
    {
        public bool HeldStill { get; set; }
        public bool Over => false;
        public bool DriversEnabled { get; set; } = true;
        /// <summary>
        /// Starts at -1, which no step count equals, so rules that were never called can't match
        /// the world's count.
        /// </summary>
        public int StepsAtRules { get; private set; } = -1;
        public ArenaWorld? World { get; set; }

        public void AfterPhysics(float dt)
        {
            StepsAtRules = World!.StepCount;
            recorder.Record.Add("rules");
        }
    }

    private sealed class RecordingCamera(Recorder recorder) : IMatchCamera
    {
        public void AfterStep() => recorder.Record.Add("camera");
    }

    /// <summary>
    /// The world is created inside the scene's build action, which runs during Start. That is why
    /// the rules get their World there and the recording body is added only afterwards.
    /// </summary>
    private static (MatchRun Run, Recorder Recorder, RecordingRules Rules, ArenaWorld World) Fixture()
    {
        var recorder = new Recorder();
        var rules = new RecordingRules(recorder);
        ArenaWorld? physics = null;
        var run = new MatchRun().With("order", 41, s =>
        {
            physics = s.Create<ArenaWorld>("Physics");
            s.Create<ArenaPlatform>("Floor").Radius = 60f;
            var step = s.Create<MatchStep>("Step");
            step.World = physics;
            step.Rules = rules;
            step.Camera = new RecordingCamera(recorder);
            rules.World = physics;
            for (int player = 1; player <= 2; player++)
            {
                var o = s.CreateObject("car" + player);
                o.Position = new Vector3(0, 0, player == 1 ? 6 : -6);
                var car = o.Add<ArenaCar>();
                car.Player = player;
                car.Design = DrivingRig.Design(number: player);
                car.Driver = new RecordingDriver(recorder, player);
                recorder.Cars.Add(car);
            }
        });
        run.Start("order");
        physics!.Add(new RecordingBody(recorder));
        return (run, recorder, rules, physics);
    }

    private static readonly string[] OneStep =
    {
        "drivers: player 1 sees the other car", "drivers: player 2 sees the other car",
        "vehicles: player 1 drove", "vehicles: player 2 drove",
        "physics", "rules", "camera",
    };

    [Fact]
    public void Each_fixed_step_runs_drivers_then_vehicles_then_physics_then_rules_then_camera()
    {
        var (run, recorder, rules, world) = Fixture();
        // Start has already run one frame, so its lines are dropped before counting.
        recorder.Record.Clear();
        int before = world.StepCount;
        run.Frames(3);
        int steps = world.StepCount - before;
        Assert.Equal(3, steps);
        Assert.Equal(Enumerable.Repeat(OneStep, steps).SelectMany(s => s), recorder.Record);
        Assert.Equal(world.StepCount, rules.StepsAtRules); // the rules read the world after it stepped
    }

    [Fact]
    public void While_drivers_may_not_drive_no_driver_is_asked_and_the_cars_get_no_input()
    {
        var (run, recorder, rules, _) = Fixture();
        run.Frames(2);
        rules.DriversEnabled = false;
        recorder.Record.Clear();
        run.Frames(2);
        // Given still holds the inputs from before the switch, while Applied is back to none, so
        // both cars read "did not drive". The first five lines are one whole step without its two
        // driver lines.
        Assert.Equal(new[] { "vehicles: player 1 did not drive", "vehicles: player 2 did not drive", "physics", "rules", "camera" },
            recorder.Record.Take(5));
        Assert.DoesNotContain(recorder.Record, r => r.StartsWith("drivers"));
        Assert.All(recorder.Cars, c => Assert.Equal(DriveInput.None, c.Applied));
    }

    [Fact]
    public void While_paused_no_part_of_the_step_runs_and_the_world_is_drawn_at_its_last_step()
    {
        var (run, recorder, rules, world) = Fixture();
        run.Frames(2);
        rules.HeldStill = true;
        recorder.Record.Clear();
        int steps = world.StepCount;
        run.Frames(30);
        Assert.Empty(recorder.Record);
        Assert.Equal(steps, world.StepCount);
        Assert.Equal(1f, world.DrawBlend);
        rules.HeldStill = false;
        run.Frames(1);
        // Exactly one step's lines: the 30 held frames are not caught up once the match goes on.
        Assert.Equal(OneStep, recorder.Record);
    }
}
