using Jitter2.LinearMath;
using TwinThrottle.CarGame.Game;
using TwinThrottle.Engine.Objects;

namespace TwinThrottle.CarGame.Content.Arena;

/// <summary>
/// The rules of a match. Each round starts with a 3-2-1 countdown on game time; a car that falls off the
/// platform, or lies flipped for 3 seconds of game time, loses the round; the first player to win 3 rounds wins
/// the match, and the end panel names the winner (the words come from <see cref="MatchTexts"/>). The match's
/// step (<see cref="MatchStep"/>) runs these rules after the physics of every fixed step. Pausing is the
/// match's own state: while paused the step runs nothing, so the physics world, the drivers, the countdown and
/// every timer hold still, and the game-time scale is left alone.
/// </summary>
public sealed class MatchDirector : Component, IMatchReport, IMatchRules
{
    internal const int WinningScore = 3;
    internal const float CountdownSeconds = 3f;
    internal const float FlippedSeconds = 3f;
    internal const float FallDepth = -2f;
    internal const float RoundOverSeconds = 2.5f;
    /// <summary>A body farther than this from the centre (metres, on any axis) has left the world.</summary>
    internal const float WorldLimit = ArenaWorld.WorldLimit;
    private const float GoSeconds = 0.9f;
    private const float ControlsSeconds = CountdownSeconds + 4f;
    private const float UprightLimit = 0.3f;

    internal ArenaWorld? World { get; set; }
    internal RandomSpawnerSC? Spawner { get; set; }
    internal SceneObject? EndPanel { get; set; }
    internal SceneObject? PauseButton { get; set; }
    internal SceneObject? ResumeButton { get; set; }

    private readonly int[] _score = new int[2];
    private readonly ArenaCar?[] _cars = new ArenaCar?[2];
    private readonly float[] _flipped = new float[2];
    private MatchTexts _texts = new("Player 1", "Player 2");
    private bool _begun;
    private float _timer;
    private int _lastBeep;
    private float _goTime;
    private float _gameTime;

    /// <summary>Where the match stands.</summary>
    public MatchPhase Phase { get; private set; } = MatchPhase.Countdown;

    /// <summary>The round being played, from 1.</summary>
    public int Round { get; private set; } = 1;

    /// <summary>Rounds won by player 1.</summary>
    public int ScoreP1 => _score[0];

    /// <summary>Rounds won by player 2.</summary>
    public int ScoreP2 => _score[1];

    /// <summary>True once a player has won the match.</summary>
    public bool Over => Phase == MatchPhase.Over;

    /// <summary>True while the match is paused.</summary>
    public bool Paused { get; private set; }

    /// <summary>True while drivers may drive: the round is on and the match is not paused.</summary>
    public bool DriversEnabled => Phase == MatchPhase.Fight && !Paused;

    /// <summary>1 or 2 for the match's winner, 0 while it goes on.</summary>
    public int Winner { get; private set; }

    /// <summary>The number the countdown shows (3, 2, 1), or 0 when none.</summary>
    internal int CountdownNumber => Phase == MatchPhase.Countdown && !Over ? Math.Clamp((int)MathF.Ceiling(_timer), 1, 3) : 0;

    /// <summary>True for a moment after a round's start signal.</summary>
    internal bool ShowGo => Phase == MatchPhase.Fight && _goTime > 0;

    /// <summary>True at the start of the match, while the controls are shown.</summary>
    internal bool ShowControls => Round == 1 && _gameTime < ControlsSeconds && !Over;

    /// <summary>What the last round's end says, while it shows.</summary>
    internal string RoundHeadline { get; private set; } = "";
    internal string RoundReason { get; private set; } = "";

    internal string PanelTitle { get; private set; } = "";
    internal string PanelSubtitle { get; private set; } = "";

    internal string RoundLabel => MatchTexts.RoundLabel(Round);
    internal string NameOf(int player) => _texts.NameOf(player);

    /// <summary>How player p (1 or 2) drives, with the keys bound now.</summary>
    internal string DrivingOf(int player) => _texts.Driving(GameSettings.Of(Engine), player);

    /// <summary>Player p's car in play (1 or 2), or null when that player has none.</summary>
    internal ArenaCar? CarOf(int player) => player is 1 or 2 ? _cars[player - 1] : null;

    protected override void OnFrame()
    {
        if (!_begun) Begin();
    }

    /// <summary>First frame, after every car and prop joined the world: find the two cars and start round 1.</summary>
    private void Begin()
    {
        _begun = true;
        if (World is { } world)
        {
            var cars = world.Cars;
            for (int i = 0; i < cars.Count; i++)
            {
                int p = cars[i].Player;
                if (p is 1 or 2 && _cars[p - 1] == null) _cars[p - 1] = cars[i];
            }
        }
        // a computer driver is named so; two of them by their players' numbers
        var settings = GameSettings.Of(Engine);
        bool cpu1 = settings.DriverOf(1) != DriverKind.Human, cpu2 = settings.DriverOf(2) != DriverKind.Human;
        if (cpu1 || cpu2)
            _texts = new MatchTexts(cpu1 ? (cpu2 ? "Computer 1" : "Computer") : "Player 1", cpu2 ? (cpu1 ? "Computer 2" : "Computer") : "Player 2");
        _texts.Driving(settings, 1); // the keys in force, made now rather than in a frame that draws them
        StartRound();
    }

    private void StartRound()
    {
        Phase = MatchPhase.Countdown;
        _timer = CountdownSeconds;
        _lastBeep = 0;
        _flipped[0] = _flipped[1] = 0;
        if (World is { } world)
        {
            var cars = world.Cars;
            for (int i = 0; i < cars.Count; i++) cars[i].PlaceAtStart();
            var props = world.Props;
            for (int i = 0; i < props.Count; i++) props[i].PlaceAtSpawn();
        }
    }

    /// <summary>
    /// True on the joining machine of a network game: the host judges the rounds, and <see cref="Follow"/> brings its
    /// round, score and phase here; this machine only runs the countdown's and the start signal's clocks.
    /// </summary>
    internal bool FollowsHost { get; set; }

    /// <summary>Takes in the host's round, score and phase (joining machine): a new round starts here too, the end shows the same winner.</summary>
    internal void Follow(int round, int score1, int score2, MatchPhase phase)
    {
        if (!_begun) Begin();
        if (Over || !Enum.IsDefined(phase)) return;
        if (phase is MatchPhase.RoundOver or MatchPhase.Over && Phase is MatchPhase.Countdown or MatchPhase.Fight)
        {
            if (score1 > _score[0]) { RoundHeadline = _texts.RoundWon(0); RoundReason = ""; }
            else if (score2 > _score[1]) { RoundHeadline = _texts.RoundWon(1); RoundReason = ""; }
            else { RoundHeadline = MatchTexts.DrawHeadline; RoundReason = MatchTexts.DrawReason; }
        }
        _score[0] = score1;
        _score[1] = score2;
        if (phase == MatchPhase.Countdown && (Phase != MatchPhase.Countdown || round != Round))
        {
            Round = Math.Max(1, round);
            StartRound();
            return;
        }
        Round = Math.Max(1, round);
        if (phase == Phase) return;
        switch (phase)
        {
            case MatchPhase.Fight:
                Phase = MatchPhase.Fight;
                _goTime = GoSeconds;
                Engine.Audio.Play("beep-go");
                break;
            case MatchPhase.RoundOver:
                Phase = MatchPhase.RoundOver;
                _timer = RoundOverSeconds;
                break;
            case MatchPhase.Over:
                Finish();
                break;
        }
    }

    /// <summary>The clocks the joining machine runs itself: the countdown's numbers and beeps, the start signal.</summary>
    private void FollowStep(float dt)
    {
        if (Phase == MatchPhase.Countdown)
        {
            _timer = Math.Max(0.001f, _timer - dt);
            int shown = (int)MathF.Ceiling(_timer);
            if (shown >= 1 && shown != _lastBeep)
            {
                _lastBeep = shown;
                Engine.Audio.Play("beep");
            }
        }
        else if (Phase == MatchPhase.Fight) _goTime -= dt;
        else if (Phase == MatchPhase.RoundOver) _timer -= dt;
    }

    /// <summary>After each physics step (never while paused): the countdown, the round's rules, the timers.</summary>
    public void AfterPhysics(float dt)
    {
        if (!_begun) Begin();
        if (FollowsHost)
        {
            _gameTime += dt;
            FollowStep(dt);
            return;
        }
        _gameTime += dt;
        KeepCarsInTheWorld();
        switch (Phase)
        {
            case MatchPhase.Countdown:
            {
                _timer -= dt;
                int shown = (int)MathF.Ceiling(_timer);
                if (shown >= 1 && shown != _lastBeep)
                {
                    _lastBeep = shown;
                    Engine.Audio.Play("beep");
                }
                if (_timer <= 0)
                {
                    Phase = MatchPhase.Fight;
                    _goTime = GoSeconds;
                    Engine.Audio.Play("beep-go");
                }
                break;
            }
            case MatchPhase.Fight:
                _goTime -= dt;
                JudgeRound(dt);
                break;
            case MatchPhase.RoundOver:
                _timer -= dt;
                if (_timer <= 0)
                {
                    if (_score[0] >= WinningScore || _score[1] >= WinningScore) Finish();
                    else
                    {
                        Round++;
                        StartRound();
                    }
                }
                break;
        }
    }

    private readonly string?[] _lossReason = new string?[2];

    private void JudgeRound(float dt)
    {
        for (int p = 0; p < 2; p++)
        {
            var car = _cars[p];
            if (car == null || _lossReason[p] != null) continue;
            if (car.Position.Y < FallDepth) { _lossReason[p] = _texts.FellOff(p); continue; }
            if (car.Uprightness < UprightLimit)
            {
                _flipped[p] += dt;
                if (_flipped[p] >= FlippedSeconds) _lossReason[p] = _texts.UpsideDown(p);
            }
            else _flipped[p] = 0;
        }
        if (_lossReason[0] == null && _lossReason[1] == null) return;

        if (_lossReason[0] != null && _lossReason[1] != null)
        {
            RoundHeadline = MatchTexts.DrawHeadline;
            RoundReason = MatchTexts.DrawReason;
        }
        else
        {
            int loser = _lossReason[0] != null ? 0 : 1;
            int winner = 1 - loser;
            _score[winner]++;
            RoundHeadline = _texts.RoundWon(winner);
            RoundReason = _lossReason[loser]!;
        }
        _lossReason[0] = _lossReason[1] = null;
        Phase = MatchPhase.RoundOver;
        _timer = RoundOverSeconds;
    }

    /// <summary>A car that left the world or lost its numbers goes back to its mark; in a round, that loses it.</summary>
    private void KeepCarsInTheWorld()
    {
        if (World is not { } world) return;
        var cars = world.Cars;
        for (int i = 0; i < cars.Count; i++)
        {
            var car = cars[i];
            var body = car.Body;
            if (body == null) continue;
            JVector p = body.Position;
            bool broken = !ArenaMath.IsFinite(p) || !ArenaMath.IsFinite(body.Orientation) || !ArenaMath.IsFinite(body.Velocity)
                          || MathF.Abs(p.X) > WorldLimit || MathF.Abs(p.Z) > WorldLimit || p.Y < -WorldLimit / 2 || p.Y > WorldLimit;
            if (!broken) continue;
            car.PlaceAtStart();
            int player = car.Player - 1;
            if (Phase == MatchPhase.Fight && player is 0 or 1 && _cars[player] == car) _lossReason[player] = _texts.LeftArena(player);
        }
    }

    private void Finish()
    {
        Phase = MatchPhase.Over;
        Winner = _score[0] >= WinningScore ? 1 : 2;
        PanelTitle = _texts.Wins(Winner - 1);
        PanelSubtitle = MatchTexts.Score(_score[0], _score[1]);
        PauseButton?.SetActive(false);
        ResumeButton?.SetActive(false);
        EndPanel?.SetActive(true);
    }

    /// <summary>Hold the match still and show the pause panel (Resume, Restart, Menu).</summary>
    public void Pause()
    {
        if (Paused || Over) return;
        Paused = true;
        PanelTitle = MatchTexts.PausedTitle;
        PanelSubtitle = MatchTexts.PausedSubtitle(Round, _score[0], _score[1]);
        PauseButton?.SetActive(false);
        ResumeButton?.SetActive(true);
        EndPanel?.SetActive(true);
    }

    /// <summary>Go on where the match was paused.</summary>
    public void Resume()
    {
        if (!Paused) return;
        Paused = false;
        EndPanel?.SetActive(false);
        PauseButton?.SetActive(true);
    }

    protected override void OnDestruction()
    {
        Engine.Audio.Loop(0, 0f, 1f);
        Engine.Audio.Loop(1, 0f, 1f);
    }

    // ------------------------------------------------------------------ the state dump

    /// <summary>The shown cars, player 1 first, each by car number.</summary>
    public IEnumerable<CarReport> Cars
    {
        get
        {
            var list = new List<CarReport>();
            foreach (var car in Object.Scene.All<ArenaCar>())
                if (!car.Object.IsDestroyed && car.Object.ShownSelf) list.Add(car.Report());
            list.Sort(static (a, b) => a.Player != b.Player ? a.Player.CompareTo(b.Player) : a.Car.CompareTo(b.Car));
            return list;
        }
    }

    /// <summary>What the spawner placed when the match was created.</summary>
    public IEnumerable<SpawnReport> Spawned => Spawner?.Spawned ?? (IEnumerable<SpawnReport>)Array.Empty<SpawnReport>();
}
