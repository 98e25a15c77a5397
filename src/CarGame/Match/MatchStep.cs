using TwinThrottle.CarGame.Physics;
using TwinThrottle.CarGame.Vehicles;
using TwinThrottle.Engine;
using TwinThrottle.Engine.Objects;

namespace TwinThrottle.CarGame.Match;

/// <summary>
/// The one owner of the match's fixed step (1/60 s of game time, so slow motion slows it). Every step runs in
/// this order:
/// <list type="number">
/// <item>drivers: each car's driver gives its input (none while the rules keep drivers still);</item>
/// <item>vehicles: each car's <see cref="VehicleModel"/> turns its input into wheel, engine and brake forces;</item>
/// <item>in network play, the link to the other machine (<see cref="IMatchLink"/>) places the cars it answers for;</item>
/// <item>physics: the <see cref="ArenaWorld"/> steps and every body takes its new pose;</item>
/// <item>after the physics: the replay records every body's new pose (in network play the link may correct it), and the effects (dust, sparks, skid marks)
/// and the players' figures read the world;</item>
/// <item>rules: the rules read the world (countdown, falls, flips, score);</item>
/// <item>camera: the camera takes in where the cars now stand.</item>
/// </list>
/// While a replay plays (<see cref="MatchReplay"/>) the drivers, the vehicles and the physics stand still: the
/// replay moves on instead, the effects at its rate, and then the rules and the camera run as ever.
/// While the rules hold the match still (paused, or waiting for the friend's machine in network play), no step runs: the world, the drivers, the countdown and every
/// timer hold still, and the game-time scale is left alone. It also keeps the time since the last step, so
/// the world's bodies are drawn between their last two poses. A world without rules (a test track) steps
/// always and lets every driver drive.
/// </summary>
public sealed class MatchStep : MatchPart, ICarMatch
{
    private float _sinceStep;
    private CarDrivers? _drivers;

    /// <summary>The physics world the step drives: the match's, or a test track's own.</summary>
    internal ArenaWorld? World { get; set; }

    /// <summary>The rules run after the physics: the match's; none on a test track unless it brings its own.</summary>
    internal IMatchRules? Rules { get; set; }

    /// <summary>The camera told last: the match's; none on a test track unless it brings its own.</summary>
    internal IMatchCamera? Camera { get; set; }

    /// <summary>Records every step and plays the deciding moment again; none on a test track.</summary>
    internal MatchReplay? Replay => Parts?.Replay;

    /// <summary>Dust, sparks and skid marks; none on a test track.</summary>
    internal ArenaEffects? Effects => Parts?.Effects;

    /// <summary>Each player's figures for the match-end screen; none on a test track.</summary>
    internal MatchFigures? Figures => Parts?.Figures;

    /// <summary>The match on another machine this one follows or leads (network play; it does nothing outside a session); none on a test track.</summary>
    internal IMatchLink? Link => Parts?.Link;

    /// <summary>The step runs the match it owns: its world, its rules and its camera.</summary>
    private protected override void OnJoin(ArenaMatch match)
    {
        World = match.World;
        Rules = match.Rules;
        Camera = match.Camera;
    }

    /// <summary>True while the match is held still (paused, or waiting for the friend's machine).</summary>
    internal bool Paused => Rules is { HeldStill: true };

    /// <summary>True while the match goes on: neither held still nor over.</summary>
    internal bool Running => Rules is null || (!Rules.HeldStill && !Rules.Over);

    /// <summary>Player p's car in the world (the first that joined for that player), or null.</summary>
    internal ArenaCar? CarOf(int player)
    {
        if (World is not { } world) return null;
        var cars = world.Cars;
        for (int i = 0; i < cars.Count; i++)
            if (cars[i].Player == player) return cars[i];
        return null;
    }

    void ICarMatch.Joined(ArenaCar car) => (_drivers ??= new CarDrivers(Engine, () => Running)).Joined(car);

    void ICarMatch.Frame(ArenaCar car) => _drivers?.Frame(car);

    void ICarMatch.Left(ArenaCar car) => _drivers?.Left(car);

    protected override void OnFrame()
    {
        _sinceStep += Engine.Time.GameDelta;
        ShowBetweenSteps();
    }

    protected override void OnFixedStep(float dt)
    {
        _sinceStep = Math.Max(0f, _sinceStep - dt);
        Step(dt);
        ShowBetweenSteps();
    }

    /// <summary>One fixed step, in the order above; nothing while paused.</summary>
    public void Step(float dt)
    {
        if (World is not { } world || !world.CanStep || Paused) return;
        if (Replay is { Playing: true } replay)
        {
            replay.Advance(dt);
            Effects?.Simulate(dt * MatchReplay.Rate);
        }
        else
        {
            world.GetReady(dt);
            Drivers(world, dt);
            Vehicles(world, dt);
            Link?.BeforePhysics(world, dt);
            world.Step(dt);
            Replay?.Record();
            Link?.AfterRecord(world);
            Effects?.AfterPhysics(dt);
            Figures?.AfterPhysics(dt);
        }
        Rules?.AfterPhysics(dt);
        Camera?.AfterStep();
    }

    private void Drivers(ArenaWorld world, float dt)
    {
        bool mayDrive = Rules?.DriversEnabled ?? true;
        var cars = world.Cars;
        for (int i = 0; i < cars.Count; i++)
        {
            var car = cars[i];
            if (!mayDrive || car.Vehicle == null) car.Input = DriveInput.None;
            else if (car.InputOverride is { } forced) car.Input = forced;
            else if (car.Driver == null) car.Input = DriveInput.None;
            else car.Input = car.Driver.Next(new DriverView(car.Vehicle, OpponentOf(cars, car.Player), world), dt);
        }
    }

    private static void Vehicles(ArenaWorld world, float dt)
    {
        var cars = world.Cars;
        for (int i = 0; i < cars.Count; i++) cars[i].Vehicle?.Step(cars[i].Input, dt);
    }

    /// <summary>The first car of another player.</summary>
    private static VehicleModel? OpponentOf(IReadOnlyList<ArenaCar> cars, int player)
    {
        for (int i = 0; i < cars.Count; i++)
            if (cars[i].Player != player) return cars[i].Vehicle;
        return null;
    }

    /// <summary>How far drawing is between the world's last two steps (at the last one while paused).</summary>
    private void ShowBetweenSteps()
    {
        if (World != null) World.DrawBlend = Paused ? 1f : Math.Clamp(_sinceStep / GameEngine.FixedStep, 0f, 1f);
    }
}
