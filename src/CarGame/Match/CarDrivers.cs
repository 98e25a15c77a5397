using TwinThrottle.CarGame.Drivers;
using TwinThrottle.CarGame.Network;
using TwinThrottle.CarGame.Physics;
using TwinThrottle.CarGame.Settings;
using TwinThrottle.Engine;

namespace TwinThrottle.CarGame.Match;

/// <summary>
/// Who drives each car of a match: the player at the keys the game's settings bind (out of the box W A S D for player
/// 1 and the arrow keys for player 2, or their pad), the computer at its level, or in network play the machine's own
/// player and the friend far away; looked at again every frame, so a change in the settings or a script's `cpu`
/// line takes over at once. A driver is made the first time it is needed and then kept (a level change needs no new
/// one). A car whose driver was given before it joined keeps it. Each frame the car's driver reads the keys and pads,
/// and the car sounds its engine and horn (<see cref="CarSound"/>) while the match runs.
/// </summary>
internal sealed class CarDrivers : ICarMatch
{
    private readonly GameEngine _engine;
    private readonly Func<bool> _running;
    private readonly Dictionary<ArenaCar, Made> _made = new();

    /// <summary>The drivers made for one car.</summary>
    private sealed class Made
    {
        public HumanDriver? Human;
        public CpuPilot? Pilot;
    }

    public CarDrivers(GameEngine engine, Func<bool> running)
    {
        _engine = engine;
        _running = running;
    }

    public void Joined(ArenaCar car)
    {
        if (!car.DriverGiven) _made[car] = new Made();
        Choose(car);
    }

    public void Frame(ArenaCar car)
    {
        Choose(car);
        if (car.Vehicle is not { } vehicle || car.Driver is not { } driver) return;
        driver.ReadFrame(_engine.Input);
        CarSound.Frame(_engine.Audio, car.Player, vehicle, _running(), driver.Horn);
    }

    public void Left(ArenaCar car)
    {
        if (car.InPlay) CarSound.Silence(_engine.Audio, car.Player);
    }

    /// <summary>The driver the settings ask for now.</summary>
    private void Choose(ArenaCar car)
    {
        if (car.DriverGiven || !_made.TryGetValue(car, out var made)) return;
        var settings = GameSettings.Of(_engine);
        if (NetPlay.Of(_engine)?.DriverFor(car.Player, settings) is { } net)
        {
            car.Driver = net;
            return;
        }
        var kind = car.Player is 1 or 2 ? settings.DriverOf(car.Player) : DriverKind.Human;
        if (kind == DriverKind.Human)
        {
            car.Driver = made.Human ??= new HumanDriver(settings, car.Player);
            return;
        }
        var level = CpuLevels.LevelOf(kind);
        made.Pilot ??= new CpuPilot(level, PilotSeed(_engine.Random.SeedGiven, car.Player));
        made.Pilot.Level = level;
        car.Driver = made.Pilot;
    }

    /// <summary>A computer driver's own seed: from the run's seed when it has one, different for each player.</summary>
    internal static int PilotSeed(int? runSeed, int player) => unchecked((runSeed ?? 0) * 7919 + player * 104729 + 61);
}
