using Jitter2.LinearMath;
using TwinThrottle.CarGame.Game;
using TwinThrottle.CarGame.Network;
using TwinThrottle.CarGame.Physics;
using TwinThrottle.CarGame.Settings;
using TwinThrottle.CarGame.Vehicles;
using TwinThrottle.Engine.Objects;

namespace TwinThrottle.CarGame.Match;

/// <summary>
/// The rules of a match. Each round starts with a 3-2-1 countdown on game time, from varied marks (player 2 on the
/// mirror image of player 1 through the centre, <see cref="RoundStarts"/>); a car that falls off the
/// platform, or lies flipped for 3 seconds of game time, loses the round; a moment later the round's deciding seconds play again (<see cref="MatchReplay"/>) before the
/// next round starts; the first player to win the match's length in rounds (chosen in the garage, 3 out of the box) wins the match, and the end panel names the winner (the words
/// come from <see cref="MatchTexts"/>) with each player's figures. A round that drags
/// on goes to sudden death after <see cref="SuddenDeathAfter"/> seconds of fighting (at once once the match has run
/// <see cref="LateMatchAfter"/>): a ring closes in from the arena's edge to its centre over <see cref="ClosingSeconds"/>,
/// and a car caught outside it loses the round (of two caught together the one farther out; dead level, a toss of
/// the rules' own coin), so no round in sudden death ends drawn and every match ends within 10 minutes of game time.
/// The match's step (<see cref="MatchStep"/>) runs these rules after the physics of every fixed step. Pausing is the
/// match's own state: while paused the step runs nothing, so the physics world, the drivers, the countdown and
/// every timer hold still, and the game-time scale is left alone.
/// </summary>
public sealed class MatchDirector : MatchPart, IMatchReport, IZoneReport, IBallReport, IMatchRules
{
    /// <summary>Rounds to win a match out of the box.</summary>
    internal const int WinningScore = MatchModes.DefaultLength;
    internal const float CountdownSeconds = 3f;
    internal const float FlippedSeconds = 3f;
    internal const float FallDepth = -2f;
    internal const float RoundOverSeconds = 2.5f;
    /// <summary>Game seconds after the deciding moment that its replay shows (the round goes on live for <see cref="RoundOverSeconds"/> first).</summary>
    internal const float ReplayAfterDecision = 1f;
    /// <summary>Fixed steps of the newest recorded that a round's replay leaves out: the live result's, past the second after the deciding moment.</summary>
    internal const int ReplayLeftOutSteps = (int)((RoundOverSeconds - ReplayAfterDecision) * 60 + 0.5f);
    /// <summary>A body farther than this from the centre (metres, on any axis) has left the world.</summary>
    internal const float WorldLimit = ArenaWorld.WorldLimit;
    private const float GoSeconds = 0.9f;
    private const float ControlsSeconds = CountdownSeconds + 4f;
    private const float UprightLimit = 0.3f;
    /// <summary>Seconds of fighting before a round goes to sudden death.</summary>
    internal const float SuddenDeathAfter = 60f;
    /// <summary>Seconds the closing ring takes from the arena's edge to its centre.</summary>
    internal const float ClosingSeconds = 25f;
    /// <summary>Game seconds of a match after which every round goes to sudden death at once.</summary>
    internal const float LateMatchSeconds = 420f;
    private const float DeadLevel = 0.01f;

    internal ArenaWorld? World => Parts?.World;
    internal RandomSpawnerSC? Spawner => Parts?.Spawner;

    /// <summary>Told of each moment of the match the panels and the sounds follow: the countdown's beats, the start signal, pause, resume, the end.</summary>
    internal event Action<MatchMoment>? Moment;
    internal MatchReplay? Replay => Parts?.Replay;

    /// <summary>What the arena adds to the rules (crumbling, hazards); none on the plain ring.</summary>
    internal IArenaTwist? Twist => Parts?.Twist;

    /// <summary>How far from the centre the arena reaches, metres: where the closing ring of sudden death starts.</summary>
    internal float Extent => Parts?.Arena.Extent ?? 16f;

    /// <summary>The band of distances from the centre rounds start in, metres.</summary>
    internal float StartNearest => Parts?.Arena.StartNearest ?? 6f;
    internal float StartFarthest => Parts?.Arena.StartFarthest ?? 9f;

    /// <summary>Game seconds of a match after which every round goes to sudden death at once (in King of the Hill: the one ahead wins).</summary>
    internal float LateMatchAfter { get; set; } = LateMatchSeconds;

    /// <summary>Rounds to win this match: the length chosen in the garage, read when the match begins.</summary>
    internal int Target { get; private set; } = WinningScore;

    /// <summary>The way this match is played, read from the settings when it begins.</summary>
    internal MatchMode Mode { get; private set; } = MatchMode.PushOff;

    /// <summary>King of the Hill's zone and points, in a match of that mode; null otherwise.</summary>
    internal KingOfTheHill? King => _king;

    /// <summary>The way to play's rules as network play tells and follows their figures; null for push-off, which has none.</summary>
    internal IModeLink? ModeLink => _king;
    private KingOfTheHill? _king;
    private Action<int>? _putBack;

    /// <summary>Ball's halves and goals, in a match of that mode; null otherwise.</summary>
    internal BallGame? BallRules => _ball;
    private BallGame? _ball;

    /// <summary>The ball of a Ball match, in the world; null otherwise.</summary>
    internal ArenaBall? Ball => _ball != null ? World?.Ball : null;

    /// <summary>Where the rounds start; made at the match's first frame from the run's seed.</summary>
    internal RoundStarts? Starts { get; private set; }

    private readonly int[] _score = new int[2];
    private readonly ArenaCar?[] _cars = new ArenaCar?[2];
    private readonly float[] _flipped = new float[2];
    private MatchTexts _texts = new("Player 1", "Player 2");
    private Random? _coin;
    private float _fightTime;
    private bool _begun;
    private float _timer;
    private int _lastBeep;
    private float _goTime;
    private float _gameTime;
    private bool _replayAsked;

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

    /// <summary>
    /// True while the match waits for the friend's machine in network play (the link is silent, or it came back and the
    /// match counts back in): held still as a pause holds it, with no panel, and <see cref="Paused"/> stays false.
    /// </summary>
    internal bool HeldForFriend { get; private set; }

    /// <summary>Held still: paused, or waiting for the friend's machine.</summary>
    public bool HeldStill => Paused || HeldForFriend;

    /// <summary>True while the deciding moment of a round plays again.</summary>
    public bool Replaying => Replay is { Playing: true };

    /// <summary>Who took the last decided round: 1 or 2, 0 for a draw.</summary>
    internal int RoundWinner { get; private set; }

    /// <summary>True while drivers may drive: the round is on and the match is not held still.</summary>
    public bool DriversEnabled => Phase == MatchPhase.Fight && !HeldStill;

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

    /// <summary>Seconds the round has been fought (0 in the countdown).</summary>
    internal float FightTime => _fightTime;

    /// <summary>True while the round is in sudden death: the ring is closing.</summary>
    internal bool SuddenDeath => Phase == MatchPhase.Fight && _fightTime >= SuddenDeathStart;

    /// <summary>Seconds of fighting at which this round goes to sudden death.</summary>
    internal float SuddenDeathStart => _roundSuddenDeath;
    private float _roundSuddenDeath = SuddenDeathAfter;

    /// <summary>Whether the round is in sudden death now (the state dump's <c>suddenDeath.active</c>).</summary>
    public bool SuddenDeathActive => SuddenDeath;

    /// <summary>Seconds of fighting left before this round goes to sudden death; 0 once it has.</summary>
    public float SuddenDeathSecondsLeft => SuddenDeath ? 0f : Math.Max(0f, _roundSuddenDeath - _fightTime);

    /// <summary>The closing ring's radius, metres, while the round is in sudden death; null before.</summary>
    public float? RingRadius => SuddenDeath ? SafeRadius : null;

    /// <summary>Radius of the closing ring, metres: the arena's extent until sudden death, then down to 0.</summary>
    internal float SafeRadius => SuddenDeath ? Extent * Math.Max(0f, 1f - (_fightTime - _roundSuddenDeath) / ClosingSeconds) : Extent;

    /// <summary>"Sudden death in 42 s" while the round is fought and sudden death is near, else null.</summary>
    internal string? SuddenDeathCountdown
    {
        get
        {
            if (Phase != MatchPhase.Fight || SuddenDeath || _king != null) return null;
            int left = (int)MathF.Ceiling(_roundSuddenDeath - _fightTime);
            return MatchTexts.UntilSuddenDeath(left);
        }
    }

    /// <summary>Game seconds since the match began (pauses excluded).</summary>
    internal float MatchTime => _gameTime;

    internal string RoundLabel => MatchTexts.RoundLabel(Round);
    internal string NameOf(int player) => _texts.NameOf(player);

    /// <summary>How player p (1 or 2) drives, with the keys bound now.</summary>
    internal string DrivingOf(int player) => _texts.Driving(GameSettings.Of(Engine), player);

    /// <summary>Player p's car in play (1 or 2), or null when that player has none.</summary>
    internal ArenaCar? CarOf(int player) => player is 1 or 2 ? _cars[player - 1] : null;

    protected override void OnFrame()
    {
        if (!_begun) Begin();
        if (_backIn > 0) CountBackIn(Engine.Time.RealDelta);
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
        var settings = GameSettings.Of(Engine);
        _texts = new MatchTexts(PlayerName(settings, 1), PlayerName(settings, 2));
        _texts.Driving(settings, 1); // the keys in force, made now rather than in a frame that draws them
        Mode = settings.Mode;
        Target = settings.Length;
        if (Mode == MatchMode.King)
        {
            // one long round, decided by the points in the zone
            _king = new KingOfTheHill(Engine.Random.SeedFor(SeedPurpose.Zone), StartNearest);
            _putBack = PutBack;
            Target = 1;
            World?.SetZone(_king.Zone, _king.Radius);
        }
        else if (Mode == MatchMode.Ball)
        {
            // a round a goal, the halves and the ball's spot as the arena has them
            var arena = Parts?.Arena;
            _ball = new BallGame(Engine.Random.SeedFor(SeedPurpose.Ball), arena?.BallAxis ?? new System.Numerics.Vector2(0, 1), arena?.BallSpot ?? default);
            _putBack = PutBack;
            World?.SetHalves(_ball.Axis);
        }
        // a longer match goes to sudden death in every round sooner, so it too ends within 10 minutes
        if (_king == null && Target > WinningScore && LateMatchAfter == LateMatchSeconds) LateMatchAfter = LateMatchSeconds * WinningScore / Target;
        Func<System.Numerics.Vector2, bool> ground = Parts?.Arena is { } design ? design.StartGround : p => p.Length() <= Extent;
        Starts = new RoundStarts(Engine.Random.SeedFor(SeedPurpose.Starts), StartNearest, StartFarthest, ground);
        _coin = new Random(Engine.Random.SeedFor(SeedPurpose.Coin));
        StartRound();
    }

    /// <summary>
    /// What the match calls player p: a computer driver "Computer" (two of them by their players' numbers), a person the
    /// name typed in the garage. In network play names are not sent: this machine's own player has the name typed here
    /// and the friend's player their number ("Player 2").
    /// </summary>
    internal static string PlayerName(GameSettings settings, int player, int localPlayer = 0)
    {
        bool cpu1 = settings.DriverOf(1) != DriverKind.Human, cpu2 = settings.DriverOf(2) != DriverKind.Human;
        if (player == 1 ? cpu1 : cpu2) return cpu1 && cpu2 ? (player == 1 ? "Computer 1" : "Computer 2") : "Computer";
        if (localPlayer is 1 or 2 && player != localPlayer) return GameSettings.DefaultName(player);
        return settings.NameOf(player);
    }

    private string PlayerName(GameSettings settings, int player)
        => PlayerName(settings, player, NetPlay.Of(Engine) is { Connected: true } net ? net.LocalPlayer : 0);

    /// <summary>Whether player p's car is driven by a person (the records keep people's feats only).</summary>
    internal bool Human(int player) => GameSettings.Of(Engine).DriverOf(player) == DriverKind.Human;

    private void StartRound()
    {
        Phase = MatchPhase.Countdown;
        _timer = CountdownSeconds;
        _lastBeep = 0;
        _flipped[0] = _flipped[1] = 0;
        _replayAsked = false;
        Replay?.Clear();
        _fightTime = 0;
        // late in a long match every round is fought in sudden death from the start
        _roundSuddenDeath = _king != null ? float.PositiveInfinity : _gameTime >= LateMatchAfter ? 0f : SuddenDeathAfter;
        float startAngle = 0;
        if (World is { } world)
        {
            var props = world.Props;
            for (int i = 0; i < props.Count; i++) props[i].PlaceAtSpawn();
            var cars = world.Cars;
            if (_ball != null) startAngle = BallStarts(world, _ball);
            else if (Starts != null)
            {
                StartRun(cars, world.DeckGrip, out float run, out float width);
                var (at, heading, angle) = Starts.Next(Twist, props, run, width);
                startAngle = angle;
                for (int i = 0; i < cars.Count; i++)
                {
                    if (cars[i].Player == 1) cars[i].SetMark(at, ArenaMath.Yaw(heading));
                    else if (cars[i].Player == 2) cars[i].SetMark(-at, ArenaMath.Yaw(heading + MathF.PI));
                }
            }
            for (int i = 0; i < cars.Count; i++) cars[i].PlaceAtStart();
        }
        Twist?.StartRound(startAngle);
    }

    /// <summary>
    /// A Ball round's start: the ball at rest on its spot, each car on its own half on the line through the middle
    /// across the halves, the two mirror images across the line between them, facing the ball. Returns player 1's
    /// angle about the centre (the arena's twist starts square to the line between the marks).
    /// </summary>
    private float BallStarts(ArenaWorld world, BallGame ball)
    {
        ball.StartRound();
        world.Ball?.PlaceAt(ball.Spot);
        float distance = (StartNearest + StartFarthest) * 0.5f;
        var at1 = ball.Axis * distance;
        var at2 = -at1;
        var cars = world.Cars;
        for (int i = 0; i < cars.Count; i++)
        {
            var at = cars[i].Player == 1 ? at1 : at2;
            if (cars[i].Player is not (1 or 2)) continue;
            var to = ball.Spot - at;
            cars[i].SetMark(new System.Numerics.Vector3(at.X, 0, at.Y), ArenaMath.Yaw(MathF.Atan2(to.X, to.Y)));
        }
        // an eighth of a turn off: an arm square to the marks' line would lie along the halfway line, through the ball
        return MathF.Atan2(ball.Axis.X, ball.Axis.Y) + MathF.PI / 4;
    }

    /// <summary>
    /// What a fair start must leave ahead of the two players' cars: the faster one's run from standing in the start's
    /// seconds of full throttle on this deck plus half its length, and the wider one's width, metres.
    /// </summary>
    private static void StartRun(IReadOnlyList<ArenaCar> cars, float deckGrip, out float run, out float width)
    {
        run = width = 0f;
        for (int i = 0; i < cars.Count; i++)
        {
            if (cars[i].Player is not (1 or 2) || cars[i].Vehicle is not { } v) continue;
            run = Math.Max(run, v.Handling.RunFromStanding(RoundStarts.FairSeconds, deckGrip) + v.Design.Length * 0.5f);
            width = Math.Max(width, v.Design.Width);
        }
    }

    /// <summary>
    /// True on the joining machine of a network game: the host judges the rounds, and <see cref="Follow"/> brings its
    /// round, score and phase here; this machine only runs the countdown's and the start signal's clocks.
    /// </summary>
    internal bool FollowsHost { get; set; }

    /// <summary>
    /// Takes in the host's round, score and phase (joining machine): a new round starts here too, a round's end says
    /// what the host's said (<paramref name="roundEnd"/>), the end shows the same winner. In the countdown the host's
    /// seconds left (<paramref name="phaseSecondsLeft"/>, already brought forward to now; negative: unknown) set this
    /// machine's, so both show the same 3-2-1.
    /// </summary>
    internal void Follow(int round, int score1, int score2, MatchPhase phase, RoundEnd roundEnd = RoundEnd.None, float phaseSecondsLeft = -1f,
        float fightSeconds = -1f, float suddenDeathStart = -1f)
    {
        if (!_begun) Begin();
        if (Over || !Enum.IsDefined(phase)) return;
        if (phase is MatchPhase.RoundOver or MatchPhase.Over && Phase is MatchPhase.Countdown or MatchPhase.Fight)
        {
            int winner = score1 > _score[0] ? 0 : score2 > _score[1] ? 1 : -1;
            LastRoundEnd = Enum.IsDefined(roundEnd) ? roundEnd : RoundEnd.None;
            RoundWonText(winner);
        }
        _score[0] = score1;
        _score[1] = score2;
        if (phase == MatchPhase.Countdown && (Phase != MatchPhase.Countdown || round != Round))
        {
            Round = Math.Max(1, round);
            StartRound();
        }
        else
        {
            Round = Math.Max(1, round);
            if (phase != Phase)
                switch (phase)
                {
                    case MatchPhase.Fight:
                        Phase = MatchPhase.Fight;
                        _goTime = GoSeconds;
                        Moment?.Invoke(MatchMoment.Go);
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
        if (Phase == MatchPhase.Countdown && phaseSecondsLeft >= 0f) _timer = Math.Clamp(phaseSecondsLeft, 0.001f, CountdownSeconds);
        // the round's fight clock and when it goes to sudden death are the host's, so this machine shows the same
        // "Sudden death in" seconds, banner and closing ring, and the start signal for as long
        if (suddenDeathStart >= 0f) _roundSuddenDeath = suddenDeathStart;
        if (fightSeconds >= 0f && Phase is MatchPhase.Fight or MatchPhase.RoundOver)
        {
            _fightTime = fightSeconds;
            if (Phase == MatchPhase.Fight) _goTime = GoSeconds - fightSeconds;
        }
    }

    /// <summary>
    /// (Joining machine) The way to play's figures as the host's newest snapshot has them: King of the Hill's points,
    /// its zone where the host has it and who holds it.
    /// </summary>
    internal void FollowMode(in Net.ModeState from)
    {
        if (!_begun) Begin();
        if (ModeLink is not { } mode) return;
        mode.Follow(from);
        if (_king != null) World?.SetZone(_king.Zone, _king.Radius);
    }

    /// <summary>The round's end as the host judged it: its headline for the winner (player index, -1 none) and its reason.</summary>
    private void RoundWonText(int winner)
    {
        if (_king != null && winner >= 0)
        {
            HillWonText(winner + 1, _king);
            return;
        }
        int loser = 1 - winner;
        if (winner < 0 || LastRoundEnd == RoundEnd.Draw)
        {
            RoundHeadline = MatchTexts.DrawHeadline;
            RoundReason = MatchTexts.DrawReason;
            RoundWinner = 0;
            return;
        }
        RoundWinner = winner + 1;
        if (_ball != null)
        {
            RoundHeadline = _texts.Scores(winner);
            RoundReason = LastRoundEnd switch
            {
                RoundEnd.OwnGoal => _texts.OwnGoal(loser),
                RoundEnd.Caught => _texts.BallCaught(loser),
                RoundEnd.DeadLevel => MatchTexts.BallTossReason,
                _ => _texts.BallOff(loser),
            };
            return;
        }
        RoundHeadline = _texts.RoundWon(winner);
        RoundReason = LastRoundEnd switch
        {
            RoundEnd.FellOff => _texts.FellOff(loser),
            RoundEnd.UpsideDown => _texts.UpsideDown(loser),
            RoundEnd.LeftArena => _texts.LeftArena(loser),
            RoundEnd.Caught => _texts.Caught(loser),
            RoundEnd.DeadLevel => MatchTexts.DeadLevelReason,
            _ => "",
        };
    }

    /// <summary>The clocks the joining machine runs itself between the host's snapshots: the countdown's numbers and beeps, the start signal, the fight clock.</summary>
    private void FollowStep(float dt)
    {
        if (Phase == MatchPhase.Countdown)
        {
            _timer = Math.Max(0.001f, _timer - dt);
            int shown = (int)MathF.Ceiling(_timer);
            if (shown >= 1 && shown != _lastBeep)
            {
                _lastBeep = shown;
                Moment?.Invoke(MatchMoment.CountdownBeat);
            }
        }
        else if (Phase == MatchPhase.Fight)
        {
            // the fight clock runs on between the host's snapshots, which set it again
            _goTime -= dt;
            _fightTime += dt;
        }
        else if (Phase == MatchPhase.RoundOver) _timer -= dt;
    }

    /// <summary>After each physics step (never while paused): the countdown, the round's rules, the timers.</summary>
    public void AfterPhysics(float dt)
    {
        if (!_begun) Begin();
        // a replay is no time of the match: the world, the round's clocks and the match's own clock hold while it plays
        if (Replaying) return;
        if (FollowsHost)
        {
            _gameTime += dt;
            FollowStep(dt);
            return;
        }
        _gameTime += dt;
        KeepCarsInTheWorld();
        // the closing ring is an edge a computer driver reads too
        if (World is { } ringWorld) ringWorld.SetClosingRing(SuddenDeath && _ball == null ? SafeRadius : float.PositiveInfinity, Extent / ClosingSeconds);
        switch (Phase)
        {
            case MatchPhase.Countdown:
            {
                _timer -= dt;
                int shown = (int)MathF.Ceiling(_timer);
                if (shown >= 1 && shown != _lastBeep)
                {
                    _lastBeep = shown;
                    Moment?.Invoke(MatchMoment.CountdownBeat);
                }
                if (_timer <= 0)
                {
                    Phase = MatchPhase.Fight;
                    _goTime = GoSeconds;
                    Moment?.Invoke(MatchMoment.Go);
                }
                break;
            }
            case MatchPhase.Fight:
                _goTime -= dt;
                _fightTime += dt;
                if (_king != null)
                {
                    JudgeHill(dt, _king);
                    break;
                }
                if (_gameTime >= LateMatchAfter && _roundSuddenDeath > _fightTime) _roundSuddenDeath = _fightTime;
                if (_ball != null)
                {
                    JudgeBall(dt, _ball);
                    break;
                }
                JudgeRound(dt);
                break;
            case MatchPhase.RoundOver:
                _timer -= dt;
                if (_timer <= 0 && !_replayAsked && Replay != null)
                {
                    // the deciding moment again, up to a second after it; the next round starts when it ends
                    _replayAsked = true;
                    if (Replay.Begin(ReplayLeftOutSteps)) break;
                }
                if (_timer <= 0)
                {
                    if (_score[0] >= Target || _score[1] >= Target) Finish();
                    else
                    {
                        Round++;
                        StartRound();
                    }
                }
                break;
        }
        StepTwist(dt);
    }

    private readonly string?[] _lossReason = new string?[2];
    private readonly RoundEnd[] _lossKind = new RoundEnd[2];

    /// <summary>How the last round ended (<see cref="RoundEnd.None"/> before the first).</summary>
    internal RoundEnd LastRoundEnd { get; private set; }

    /// <summary>Seconds left on the phase's clock: the countdown's, or the round's end; 0 otherwise.</summary>
    internal float PhaseSecondsLeft => Phase is MatchPhase.Countdown or MatchPhase.RoundOver ? Math.Max(0f, _timer) : 0f;

    private void Lose(int p, string reason, RoundEnd kind)
    {
        _lossReason[p] = reason;
        _lossKind[p] = kind;
    }

    private void JudgeRound(float dt)
    {
        for (int p = 0; p < 2; p++)
        {
            var car = _cars[p];
            if (car == null || _lossReason[p] != null) continue;
            if (car.Position.Y < FallDepth) { Lose(p, _texts.FellOff(p), RoundEnd.FellOff); continue; }
            if (car.Uprightness < UprightLimit)
            {
                _flipped[p] += dt;
                if (_flipped[p] >= FlippedSeconds) Lose(p, _texts.UpsideDown(p), RoundEnd.UpsideDown);
            }
            else _flipped[p] = 0;
        }
        if (SuddenDeath) JudgeClosingRing();
        if (_lossReason[0] == null && _lossReason[1] == null) return;

        if (_lossReason[0] != null && _lossReason[1] != null && SuddenDeath)
        {
            // no draws in sudden death: the one farther out is out; dead level, the coin
            float d1 = OutFromCentre(0), d2 = OutFromCentre(1);
            int loser = MathF.Abs(d1 - d2) > DeadLevel ? (d1 > d2 ? 0 : 1) : _coin!.Next(2);
            bool toss = MathF.Abs(d1 - d2) <= DeadLevel;
            int winner = 1 - loser;
            _score[winner]++;
            RoundHeadline = _texts.RoundWon(winner);
            RoundWinner = winner + 1;
            RoundReason = toss ? MatchTexts.DeadLevelReason : _lossReason[loser]!;
            LastRoundEnd = toss ? RoundEnd.DeadLevel : _lossKind[loser];
        }
        else if (_lossReason[0] != null && _lossReason[1] != null)
        {
            RoundHeadline = MatchTexts.DrawHeadline;
            RoundReason = MatchTexts.DrawReason;
            RoundWinner = 0;
            LastRoundEnd = RoundEnd.Draw;
        }
        else
        {
            int loser = _lossReason[0] != null ? 0 : 1;
            int winner = 1 - loser;
            _score[winner]++;
            RoundHeadline = _texts.RoundWon(winner);
            RoundReason = _lossReason[loser]!;
            RoundWinner = winner + 1;
            LastRoundEnd = _lossKind[loser];
        }
        _lossReason[0] = _lossReason[1] = null;
        Phase = MatchPhase.RoundOver;
        _timer = RoundOverSeconds;
    }

    /// <summary>
    /// In the ways to play whose round goes on without a car (King of the Hill, Ball): how long the car has lain on
    /// its roof, or stood stranded with no wheel on the ground and nearly still (hung over the edge on its belly,
    /// resting on the ball), where no input gets it going again; such a car is put back on its mark.
    /// </summary>
    private float StuckFor(int p, ArenaCar car, float dt)
    {
        bool stranded = car.WheelsOnGround == 0 && car.Velocity.Length() < StrandedSpeed;
        if (car.Uprightness < UprightLimit || stranded) _flipped[p] += dt;
        else _flipped[p] = 0;
        return _flipped[p];
    }

    /// <summary>Under this speed (m/s) a car with no wheel on the ground is stranded rather than in the air.</summary>
    private const float StrandedSpeed = 0.5f;

    /// <summary>
    /// King of the Hill: a car that falls loses points and is put back a moment later, one lying on its roof or
    /// stranded is put back; the zone's rules count the points and say when the match is decided.
    /// </summary>
    private void JudgeHill(float dt, KingOfTheHill king)
    {
        for (int p = 0; p < 2; p++)
        {
            var car = _cars[p];
            if (car == null || king.IsDown(p + 1)) continue;
            if (car.Position.Y < FallDepth)
            {
                king.Fell(p + 1);
                _flipped[p] = 0;
                continue;
            }
            if (StuckFor(p, car, dt) >= FlippedSeconds)
            {
                _flipped[p] = 0;
                car.PlaceAtStart();
            }
        }
        int winner = king.Step(dt, OnDeck(0), OnDeck(1), _gameTime, LateMatchAfter, _coin!, _putBack!, out bool moved);
        World?.SetZone(king.Zone, king.Radius);
        // the deck is whole again for each new zone
        if (moved) Twist?.StartRound(0f);
        if (winner == 0) return;
        _score[winner - 1] = 1;
        HillWonText(winner, king);
        LastRoundEnd = RoundEnd.None;
        Phase = MatchPhase.RoundOver;
        _timer = RoundOverSeconds;
    }

    /// <summary>
    /// Ball: a car that falls is put back a moment later and one lying on its roof or stranded after a while, the round going
    /// on; the ball going over the edge, or caught outside the closing ring, is a goal, which ends the round.
    /// </summary>
    private void JudgeBall(float dt, BallGame rules)
    {
        var ball = World?.Ball;
        for (int p = 0; p < 2; p++)
        {
            var car = _cars[p];
            if (car == null || rules.IsDown(p + 1)) continue;
            if (car.Position.Y < FallDepth)
            {
                rules.Fell(p + 1);
                _flipped[p] = 0;
                continue;
            }
            if (StuckFor(p, car, dt) >= FlippedSeconds)
            {
                _flipped[p] = 0;
                car.PlaceAtStart();
            }
            if (ball != null && car.Vehicle is { } v)
            {
                var f = car.Forward;
                var heading = new System.Numerics.Vector2(f.X, f.Z);
                if (heading.LengthSquared() > 1e-6f)
                    rules.Touch(p + 1, new System.Numerics.Vector2(car.Position.X, car.Position.Z), System.Numerics.Vector2.Normalize(heading),
                        v.Design.Length * 0.5f, v.Design.Width * 0.5f, ball.Ground, ArenaBall.Radius);
            }
        }
        rules.StepDown(dt, _putBack!);
        if (ball == null) return;
        int scorer = rules.Judge(ball.Position, SuddenDeath ? SafeRadius : float.PositiveInfinity, _coin!, out var how);
        if (scorer == 0) return;
        int w = scorer - 1;
        _score[w]++;
        RoundWinner = scorer;
        RoundHeadline = _texts.Scores(w);
        RoundReason = how switch
        {
            BallGoal.OwnGoal => _texts.OwnGoal(1 - w),
            BallGoal.Caught => _texts.BallCaught(1 - w),
            BallGoal.DeadLevel => MatchTexts.BallTossReason,
            _ => _texts.BallOff(1 - w),
        };
        LastRoundEnd = how switch
        {
            BallGoal.Caught => RoundEnd.Caught,
            BallGoal.DeadLevel => RoundEnd.DeadLevel,
            BallGoal.OwnGoal => RoundEnd.OwnGoal,
            _ => RoundEnd.Goal,
        };
        Phase = MatchPhase.RoundOver;
        _timer = RoundOverSeconds;
    }

    /// <summary>King of the Hill's end: who took the hill (1 or 2), and how (on points, on time ahead, on the coin).</summary>
    private void HillWonText(int winner, KingOfTheHill king)
    {
        RoundWinner = winner;
        RoundHeadline = _texts.TakesTheHill(winner - 1);
        RoundReason = king.PointsOf(winner) >= KingOfTheHill.PointsToWin ? MatchTexts.HillReason
            : king.PointsOf(1) == king.PointsOf(2) ? MatchTexts.HillTossReason : MatchTexts.HillTimeReason;
    }

    /// <summary>Where player p's car stands on the deck, or null when it has none or has fallen below it.</summary>
    private System.Numerics.Vector2? OnDeck(int p)
    {
        var car = _cars[p];
        if (car == null) return null;
        var at = car.Position;
        return at.Y < FallDepth ? null : new System.Numerics.Vector2(at.X, at.Z);
    }

    /// <summary>A fallen car back at its mark.</summary>
    private void PutBack(int player)
    {
        if (_cars[player - 1] is { } car) car.PlaceAtStart();
    }

    /// <summary>Sudden death: a car whose centre is outside the closing ring (or that has fallen) is out.</summary>
    private void JudgeClosingRing()
    {
        float r = SafeRadius;
        for (int p = 0; p < 2; p++)
        {
            if (_cars[p] == null || _lossReason[p] != null) continue;
            if (OutFromCentre(p) > r) Lose(p, _texts.Caught(p), RoundEnd.Caught);
        }
    }

    /// <summary>How far player p's car is from the centre in the ground plane (far below the deck counts as farthest).</summary>
    private float OutFromCentre(int p)
    {
        var car = _cars[p];
        if (car == null) return 0;
        var at = car.Position;
        if (at.Y < FallDepth) return float.MaxValue;
        return MathF.Sqrt(at.X * at.X + at.Z * at.Z);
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
            if (Phase != MatchPhase.Fight || player is not (0 or 1) || _cars[player] != car) continue;
            if (_king != null) _king.Fell(player + 1);
            else if (_ball != null) _ball.Fell(player + 1);
            else Lose(player, _texts.LeftArena(player), RoundEnd.LeftArena);
        }
    }

    private void Finish()
    {
        Phase = MatchPhase.Over;
        Winner = _score[0] >= Target ? 1 : 2;
        PanelTitle = _texts.Wins(Winner - 1);
        PanelSubtitle = _king is { } king ? MatchTexts.Points(king.PointsOf(1), king.PointsOf(2)) : MatchTexts.Score(_score[0], _score[1]);
        Moment?.Invoke(MatchMoment.Over);
    }

    /// <summary>One step of the arena's twist, after the rules of the step.</summary>
    private void StepTwist(float dt) => Twist?.Step(dt, _king?.SinceMove ?? _fightTime, Phase == MatchPhase.Fight);

    /// <summary>Hold the match still and show the pause panel (Resume, Restart, Menu).</summary>
    public void Pause()
    {
        if (Paused || Over) return;
        Paused = true;
        PanelTitle = MatchTexts.PausedTitle;
        PanelSubtitle = _king is { } king ? MatchTexts.PausedPoints(king.PointsOf(1), king.PointsOf(2))
            : MatchTexts.PausedSubtitle(Round, _score[0], _score[1]);
        Moment?.Invoke(MatchMoment.Paused);
    }

    /// <summary>Go on where the match was paused.</summary>
    public void Resume()
    {
        if (!Paused) return;
        Paused = false;
        Moment?.Invoke(MatchMoment.Resumed);
    }

    // ------------------------------------------------------------------ waiting for the friend's machine

    /// <summary>Seconds of the count back in after the friend's machine is heard again.</summary>
    internal const float BackInSeconds = 3f;

    private float _backIn;

    /// <summary>The number the count back in shows (3, 2, 1), or 0 when none.</summary>
    internal int BackInNumber => _backIn > 0 ? Math.Clamp((int)MathF.Ceiling(_backIn), 1, 3) : 0;

    /// <summary>The friend's machine went silent: hold the match still where it stands (a count back in under way stops).</summary>
    internal void HoldForFriend()
    {
        _backIn = 0;
        if (HeldForFriend) return;
        HeldForFriend = true;
        Moment?.Invoke(MatchMoment.Held);
    }

    /// <summary>
    /// The friend's machine is heard again: a 3-2-1 on real time, then the match goes on where it stood (at once when a
    /// player's pause or the match's end holds it anyway). Nothing when it is not held or already counts.
    /// </summary>
    internal void FriendBack()
    {
        if (!HeldForFriend || _backIn > 0) return;
        if (Paused || Over) { Release(); return; }
        _backIn = BackInSeconds;
        Moment?.Invoke(MatchMoment.CountdownBeat);
    }

    /// <summary>Held for the friend: go on at once, with no count (the round's own countdown follows).</summary>
    internal void ReleaseNow()
    {
        if (HeldForFriend) Release();
    }

    /// <summary>
    /// The friend came back from a restarted program: the round in play starts again from its countdown, the score as it
    /// stands (a round already decided gives way to the next, or to the match's end), and a pause is over.
    /// </summary>
    internal void RestartRound()
    {
        if (!_begun) Begin();
        if (Over) return;
        if (Paused) Resume();
        if (Phase == MatchPhase.RoundOver)
        {
            if (_score[0] >= Target || _score[1] >= Target)
            {
                Replay?.End();
                Finish();
                return;
            }
            Round++;
        }
        StartRound();
    }

    private void CountBackIn(float dt)
    {
        int shown = BackInNumber;
        _backIn -= dt;
        if (_backIn <= 0) { Release(); return; }
        if (BackInNumber != shown) Moment?.Invoke(MatchMoment.CountdownBeat);
    }

    private void Release()
    {
        _backIn = 0;
        HeldForFriend = false;
        Moment?.Invoke(MatchMoment.Released);
    }

    protected override void OnDestruction() => Moment?.Invoke(MatchMoment.Gone);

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

    bool IBallReport.HasBall => _ball != null && World?.Ball != null;
    float IBallReport.BallX => World?.Ball?.Position.X ?? 0;
    float IBallReport.BallZ => World?.Ball?.Position.Z ?? 0;

    bool IZoneReport.HasZone => _king != null;
    int IZoneReport.PointsP1 => _king?.PointsOf(1) ?? 0;
    int IZoneReport.PointsP2 => _king?.PointsOf(2) ?? 0;
    float IZoneReport.ZoneX => _king?.Zone.X ?? 0;
    float IZoneReport.ZoneZ => _king?.Zone.Y ?? 0;
    float IZoneReport.ZoneRadius => _king?.Radius ?? 0;
    int IZoneReport.ZoneHolder => _king?.Holder ?? 0;

    /// <summary>What the spawner placed when the match was created.</summary>
    public IEnumerable<SpawnReport> Spawned => Spawner?.Spawned ?? (IEnumerable<SpawnReport>)Array.Empty<SpawnReport>();
}
