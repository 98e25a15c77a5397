using System.Diagnostics;
using System.Numerics;
using TwinThrottle.CarGame.Drivers;
using TwinThrottle.CarGame.Network;
using TwinThrottle.CarGame.Physics;
using TwinThrottle.CarGame.Settings;
using TwinThrottle.CarGame.Vehicles;
using TwinThrottle.Engine;
using TwinThrottle.Engine.Objects;
using TwinThrottle.Net;

namespace TwinThrottle.CarGame.Match;

/// <summary>
/// The match's side of network play; nothing at all outside a session. On the host it sends a snapshot of the match
/// (round, score, phase, the phase's clock, how the last round ended, both cars and the props) every frame, 60 a
/// second: every prop that moves, and of those at rest a few in turn, so a snapshot stays small, and the way to play's
/// own figures (King of the Hill's points and zone, Ball's ball). On the joining
/// machine it sends the player's driving input every frame, follows the host's round, score, phase and countdown,
/// draws the host's car and the props from the snapshots (a tenth of a second in the past, interpolated) and drives
/// its own car at once, pulling it gently towards where the host has it (and placing it there outright when the two
/// are far apart).
/// A round's replay plays on both machines: the host's snapshots say while it plays one, and the joining machine
/// plays the same stretch of its own recording (which keeps both cars where the host's snapshots had them, its own
/// included) from the moment the host starts until the host's ends or is skipped.
/// While the friend's machine is silent the match holds still, as a pause holds it but with no panel, and when it is
/// heard again the match counts back in, 3-2-1, and goes on where it stood.
/// As the match ends (or goes before its end) it logs what the network cost: bytes a second each way, the joining
/// player's input delay (the host has it from the joining machine's inputs), the time of the network step a frame.
/// </summary>
public sealed class NetMatchLink : MatchPart, IMatchLink, ILinkReport
{
    /// <summary>Share of the distance to the host's position the own car moves each step.</summary>
    private const float Pull = 0.05f;
    /// <summary>Farther than this (metres) from the host's position, the own car is placed there.</summary>
    private const float SnapDistance = 5f;
    /// <summary>Props at rest told of in each snapshot besides the moving ones, in turn.</summary>
    private const int RestingPropsEach = 2;

    internal MatchStep? Step => Parts?.Step;
    internal MatchDirector? Director => Parts?.Rules;
    internal MatchReplay? Replay => Parts?.Replay;

    private readonly MatchSnapshot _out = new();
    private readonly MatchSnapshot _sample = new();
    private NetPlay? _net;
    private EitherKeysDriver? _keys;
    private bool _synced;
    // the joining machine come back into the host's match: the round it follows from (0: a match from its start)
    private int _syncRound;
    // the host: the friend came back and its match is not in yet
    private bool _awaitingFriend;
    private long _sent0, _received0;
    private double _started, _lastAt, _delay = double.NaN;
    private bool _toReport;
    private long _sentNow, _receivedNow;
    private int _restingTurn;
    // the joining machine's props: where the host last had each, and whether it has said yet
    private readonly Net.PropState[] _propPose = new Net.PropState[NetProtocol.PropIndexLimit];
    private readonly bool[] _propKnown = new bool[NetProtocol.PropIndexLimit];
    private int _propRound;
    // the joining machine: whether the host's snapshots last said a replay plays, and the own car where the host had it this step
    private bool _hostReplaying;
    private bool _ownKnown;
    private Vector3 _ownAt;
    private Quaternion _ownRotation;
    // the joining machine's steps each sample the host's match at a time of their own within the frame, and the host's
    // moment each showed; the host's recorded steps not yet given their moment, and the moment last given
    private double _frameStart = double.NaN, _frameNow = double.NaN, _lastSampleAt = double.NaN, _sampledMoment = double.NaN;
    private int _unstamped;
    private double _lastStampAt = double.NaN;
    // the joining machine's steps that sampled the host's match past its newest snapshot (its frames stalled): from the
    // first of them (by the recording's count), put right once the snapshots that tell of them come
    private bool _sampledBeyond;
    private long _beyondSince = -1;
    private readonly MatchSnapshot _resample = new();
    // the joining machine's replay keeps to the host's: the moment its last snapshot said (brought forward), when, at what pace
    private uint _paceHostMs;
    private double _paceShown = double.NaN, _paceMoment = double.NaN, _paceLocal, _paceSpeed = MatchReplay.Rate, _paceTo;
    private double _paceThrough, _paceProgress, _progressSpeed;

    /// <summary>The match's Leave button, made only for a match of a session; shown while the session lasts.</summary>
    internal SceneObject? LeaveButton { get; set; }

    /// <summary>Button action (Leave): this machine leaves the session; both go back to the garage.</summary>
    public void Leave() => _net?.Leave();

    /// <summary>True once the joining machine has the host's snapshots of this match.</summary>
    internal bool Synced => _synced;

    private bool Client => _net is { Connected: true, Role: NetRole.Client };

    protected override void OnSetUp()
    {
        _net = NetPlay.Of(Engine);
        if (_net is not { Connected: true } net) return;
        _sent0 = net.Session!.BytesSent;
        _received0 = net.Session.BytesReceived;
        _started = _lastAt = Engine.Clock.Now;
        _toReport = true;
        net.TakeStepTime();
        net.CurrentLink = this;
        if (net.Role == NetRole.Client)
        {
            if (Director != null) Director.FollowsHost = true;
            if (Replay != null)
            {
                Replay.FollowsHost = true;
                Replay.Pace = PaceReplay;
            }
            net.Session.Snapshots.Clear();
            _keys = new EitherKeysDriver(GameSettings.Of(Engine));
            // come back into the host's match: it follows from the round the host plays again, and the host hears it is in
            _syncRound = net.TakeRejoinRound();
            if (_syncRound > 0) net.Session.SendBackIn();
        }
    }

    /// <summary>
    /// (Host) The friend came back from a restarted program: the round in play starts again from its countdown and the
    /// match holds until the friend's match is in; where the match stands, for the friend's machine to go into it.
    /// </summary>
    RejoinPoint? ILinkReport.FriendRejoined(ushort switchNumber)
    {
        if (Director is not { } d || Step == null || Engine.ActiveScene is not { } scene) return null;
        d.RestartRound();
        d.HoldForFriend();
        _awaitingFriend = true;
        byte Car(int player) => (byte)Math.Clamp(Step.CarOf(player)?.CarNumber ?? 1, 1, NetProtocol.MaxCarNumber);
        var settings = GameSettings.Of(Engine);
        return new RejoinPoint((byte)scene.BuildIndex, switchNumber, Car(1), Car(2), (byte)Math.Clamp(d.Round, 1, 255),
            (byte)settings.Mode, (byte)Math.Clamp(settings.Length, 0, 255));
    }

    protected override void OnFrame()
    {
        if (Exists(LeaveButton) && LeaveButton.ShownSelf != (_net?.InSession == true)) LeaveButton.SetActive(!LeaveButton.ShownSelf);
        if (_net is not { Connected: true } net) return;
        long t0 = Stopwatch.GetTimestamp();
        var session = net.Session!;
        // the friend's machine silent: the match holds still where it stands; heard again: it counts back in (come
        // back from a restarted program, its match is in: the round starts again with its own countdown)
        if (_awaitingFriend)
        {
            if (net.Trouble) Director?.HoldForFriend();
            else if (net.BackInHeard)
            {
                _awaitingFriend = false;
                Director?.ReleaseNow();
            }
        }
        else if (net.Trouble) Director?.HoldForFriend();
        else if (net.BackInHeard && Director is { HeldForFriend: false } d)
        {
            // the other machine was the one waiting: this one counts back in with it
            d.HoldForFriend();
            d.FriendBack();
        }
        else Director?.FriendBack();
        if (net.Role == NetRole.Host)
        {
            StampRecorded(session);
            SendSnapshot(session);
        }
        else
        {
            _frameStart = double.IsNaN(_frameNow) ? Engine.Clock.Now : _frameNow;
            _frameNow = Engine.Clock.Now;
            Follow(session);
        }
        // the figures as they stand, for the report when the match or the session ends
        _sentNow = session.BytesSent;
        _receivedNow = session.BytesReceived;
        _lastAt = Engine.Clock.Now;
        if (!double.IsNaN(session.InputDelaySeconds)) _delay = session.InputDelaySeconds;
        // the figures are the match's: written as it ends, not when the scene or the program goes
        if (Director is { Over: true }) Report();
        net.AddStepTicks(Stopwatch.GetTimestamp() - t0);
    }

    private void SendSnapshot(NetSession session)
    {
        // a switch that waits for the other machine: this match is over for both, nothing more to tell
        if (Director == null || Step == null || Engine.SwitchPending) return;
        _out.Round = (byte)Math.Clamp(Director.Round, 0, 255);
        _out.Score1 = (byte)Math.Clamp(Director.ScoreP1, 0, 255);
        _out.Score2 = (byte)Math.Clamp(Director.ScoreP2, 0, 255);
        _out.Phase = (byte)Director.Phase;
        _out.RoundEnd = (byte)Director.LastRoundEnd;
        _out.PhaseTimeMs = (ushort)Math.Clamp((int)(Director.PhaseSecondsLeft * 1000f), 0, ushort.MaxValue);
        _out.Replaying = Director.Replaying;
        _out.ReplayMs = (ushort)Math.Clamp((int)((Replay?.Played ?? 0f) * 1000f), 0, ushort.MaxValue);
        _out.FightMs = (uint)Math.Clamp(Director.FightTime * 1000.0, 0, uint.MaxValue);
        _out.SuddenDeathMs = (uint)Math.Clamp(Director.SuddenDeathStart * 1000.0, 0, uint.MaxValue);
        TellReplay(session);
        // the way to play's own figures (King of the Hill's points and zone)
        _out.Mode = default;
        Director.ModeLink?.Tell(ref _out.Mode);
        if (Director.Ball is { InPlay: true } ball)
        {
            (_out.Mode.BallPosition, _out.Mode.BallRotation, _out.Mode.BallVelocity) = ball.Pose;
            _out.Mode.Items |= ModeItems.Ball;
        }
        _out.CarCount = 0;
        for (int p = 1; p <= 2; p++)
        {
            if (Step.CarOf(p) is not { Vehicle: { } v } car) continue;
            ref var c = ref _out.Cars[_out.CarCount++];
            c.CarNumber = (byte)car.CarNumber;
            c.Player = (byte)p;
            c.Position = ArenaMath.ToN(v.Position);
            c.Rotation = ArenaMath.ToN(v.Body.Orientation);
            c.Velocity = ArenaMath.ToN(v.Velocity);
        }
        TellProps();
        session.SendSnapshot(_out);
    }

    /// <summary>
    /// (Host) The steps recorded since the last frame get their moments on the snapshots' time line: the snapshot sent
    /// now tells of the last of them, so it has this frame's time, and the ones before it are spread back over the frame
    /// (a long frame's steps, however few the engine ran, cover the whole of it).
    /// </summary>
    private void StampRecorded(NetSession session)
    {
        double now = session.HostSeconds;
        if (_unstamped > 0 && Replay?.Buffer is { Count: > 0 } buffer)
        {
            int k = Math.Min(_unstamped, buffer.Count);
            double from = double.IsNaN(_lastStampAt) || _lastStampAt > now ? now - k * GameEngine.FixedStep / Math.Max(Engine.TimeScale, 0.01) : _lastStampAt;
            for (int i = 0; i < k; i++) buffer.SetMoment(buffer.Count - k + i, from + (now - from) * (i + 1) / k);
        }
        _unstamped = 0;
        _lastStampAt = now;
    }

    /// <summary>(Host) While a replay plays: the moments of its first and last frames and of the one it shows, so the joining machine plays the same stretch.</summary>
    private void TellReplay(NetSession session)
    {
        _out.ReplayFromMs = _out.ReplayToMs = _out.ReplayAtMs = 0;
        _out.ReplayProgress = 0;
        if (Replay is not { Playing: true } replay || replay.Buffer is not { } buffer) return;
        _out.ReplayProgress = (ushort)Math.Round(Math.Clamp(replay.Progress, 0f, 1f) * ushort.MaxValue);
        double first = buffer.MomentOf(replay.FirstFrame), last = buffer.MomentOf(replay.LastFrame);
        int a = Math.Clamp((int)replay.Cursor, 0, buffer.Count - 1), b = Math.Min(a + 1, buffer.Count - 1);
        double ma = buffer.MomentOf(a), mb = buffer.MomentOf(b);
        double shown = ma + (mb - ma) * (replay.Cursor - a);
        if (double.IsNaN(first) || double.IsNaN(last) || double.IsNaN(shown)) return; // recorded before the session: the joining machine works it out
        double now = session.HostSeconds;
        _out.ReplayFromMs = Ms(first, now);
        _out.ReplayToMs = Math.Max(_out.ReplayFromMs, Ms(last, now));
        _out.ReplayAtMs = Math.Clamp(Ms(shown, now), _out.ReplayFromMs, _out.ReplayToMs);
    }

    private static uint Ms(double seconds, double notAfter) => (uint)Math.Floor(Math.Clamp(seconds, 0, notAfter) * 1000.0);

    /// <summary>Every moving prop, then a few at rest in turn (so one that stopped is told of where it stopped), up to the snapshot's room.</summary>
    private void TellProps()
    {
        _out.PropCount = 0;
        if (Step?.World is not { } world) return;
        var props = world.Props;
        int n = Math.Min(props.Count, NetProtocol.PropIndexLimit);
        for (int i = 0; i < n && _out.PropCount < NetProtocol.MaxProps; i++)
            if (props[i].Moving) Tell(i, props[i]);
        for (int k = 0, told = 0; k < n && told < RestingPropsEach && _out.PropCount < NetProtocol.MaxProps; k++)
        {
            int i = _restingTurn = (_restingTurn + 1) % n;
            if (!props[i].Movable || props[i].Moving) continue;
            Tell(i, props[i]);
            told++;
        }
    }

    private void Tell(int index, ArenaProp prop)
    {
        var (centre, rotation, velocity) = prop.Pose;
        ref var s = ref _out.Props[_out.PropCount++];
        s.Index = (byte)index;
        s.Position = centre;
        s.Rotation = rotation;
        s.Velocity = velocity;
    }

    private void Follow(NetSession session)
    {
        if (_keys != null)
        {
            _keys.ReadFrame(Engine.Input);
            var input = _keys.Current;
            session.SendInput(new Net.DriveInput(Math.Clamp(input.Throttle, -1f, 1f), 0f, Math.Clamp(input.Steer, -1f, 1f)));
        }
        if (session.Snapshots.Latest is not { } latest || Director == null) return;
        if (_beyondSince >= 0) PutRightSampledBeyond(session, latest);
        // snapshots of the match before this one may still be under way: this match starts at round 1's countdown
        if (!_synced && (_syncRound > 0 ? latest.Round == _syncRound : latest.Round == 1 && latest.Phase == (byte)MatchPhase.Countdown)) _synced = true;
        if (!_synced) return;
        // the way to play's figures first, so a round's end or the match's end here reads the host's final ones
        Director.FollowMode(latest.Mode);
        // the host's clock of the phase as it stood then, brought forward by the time since (the snapshot's age and the way here)
        double age = Math.Max(0, Engine.Clock.Now + session.Snapshots.ClockOffset - latest.HostTimeMs / 1000.0) + session.RttMs / 2000.0;
        float left = latest.Phase == (byte)MatchPhase.Countdown ? latest.PhaseTimeMs / 1000f - (float)age * Engine.TimeScale : -1f;
        // the fight clock too, while it runs (not in a held match, not in a replay: the host's stands still then)
        bool running = latest.Phase == (byte)MatchPhase.Fight && !Director.HeldStill && !latest.Replaying;
        float fight = latest.FightMs / 1000f + (running ? (float)age * Engine.TimeScale : 0f);
        Director.Follow(latest.Round, latest.Score1, latest.Score2, (MatchPhase)latest.Phase, (RoundEnd)latest.RoundEnd, left,
            fight, latest.SuddenDeathMs / 1000f);
        FollowReplay(session, latest, age);
    }

    /// <summary>
    /// The host's replay starts and ends this machine's: it starts once as the host's does, and ends when the host's
    /// ends or is skipped (a skip pressed on the host also arrives as a press of the skip button, which finds the
    /// replay still playing only when it comes before the snapshot that says the host's ended). It plays the same
    /// moments of the round as the host's: the host's snapshots say which (on their time line, which this machine's
    /// recording is stamped on too), so a long frame on either machine, whose lost steps leave their recordings
    /// unlike, changes nothing; and it keeps to the moment the host's shows.
    /// </summary>
    private void FollowReplay(NetSession session, MatchSnapshot latest, double age)
    {
        bool replaying = latest.Replaying && latest.Round == Director!.Round;
        if (replaying != _hostReplaying)
        {
            _hostReplaying = replaying;
            if (Replay == null) return;
            if (!replaying)
            {
                Replay.End();
                return;
            }
            _paceHostMs = 0;
            _paceShown = _paceMoment = double.NaN;
            _paceSpeed = MatchReplay.Rate;
            _paceThrough = _paceProgress = _progressSpeed = 0;
            if (!BeginAsHost(latest) && !BeginByCount(session, latest, age)) return;
        }
        if (!replaying || latest.ReplayToMs <= latest.ReplayFromMs || latest.HostTimeMs == _paceHostMs) return;
        // where the host's replay is by now: the moment its snapshot says, moved on since at the pace its last two
        // snapshots show (its replay's rate of the moments it recorded), unless the match is held
        double at = latest.ReplayAtMs / 1000.0, through = latest.ReplayProgress / (double)ushort.MaxValue;
        if (_paceHostMs != 0 && latest.HostTimeMs > _paceHostMs && !double.IsNaN(_paceShown))
        {
            double since = (latest.HostTimeMs - _paceHostMs) / 1000.0;
            _paceSpeed = Math.Clamp((at - _paceShown) / since, 0, 1);
            _progressSpeed = Math.Clamp((through - _paceThrough) / since, 0, 1);
        }
        _paceHostMs = latest.HostTimeMs;
        _paceShown = at;
        _paceThrough = through;
        // (the host's screen is a step on from its snapshot: the snapshot goes before the frame's steps)
        double ahead = Director.HeldStill ? 0 : age + GameEngine.FixedStep;
        _paceMoment = at + ahead * _paceSpeed;
        _paceProgress = through + ahead * _progressSpeed;
        _paceLocal = Engine.Clock.Now;
        _paceTo = latest.ReplayToMs / 1000.0;
    }

    /// <summary>(Joining machine) The recorded frame whose moment the host's replay shows now: its replay keeps to it.</summary>
    private (bool, float, float) PaceReplay(float dt)
    {
        if (!_hostReplaying || double.IsNaN(_paceMoment) || Replay?.Buffer is not { } buffer) return (false, 0f, 0f);
        double since = Director is { HeldStill: true } ? 0 : Engine.Clock.Now - _paceLocal;
        double frame = buffer.FrameAt(Math.Min(_paceMoment + since * _paceSpeed, _paceTo));
        return double.IsNaN(frame) ? (false, 0f, 0f) : (true, (float)frame, (float)Math.Min(1, _paceProgress + since * _progressSpeed));
    }

    /// <summary>The frames of this machine's recording that show the moments the host's replay plays; false when its recording has no such moments.</summary>
    private bool BeginAsHost(MatchSnapshot latest)
    {
        if (Replay?.Buffer is not { } buffer || latest.ReplayToMs <= latest.ReplayFromMs) return false;
        double first = buffer.FrameAt(latest.ReplayFromMs / 1000.0), last = buffer.FrameAt(latest.ReplayToMs / 1000.0);
        if (double.IsNaN(first) || double.IsNaN(last)) return false;
        return Replay.Begin((int)Math.Round(first), (int)Math.Round(last));
    }

    /// <summary>
    /// Without the host's moments: the host's replay ends a second after the deciding moment, leaving out its newest
    /// steps of the live result; this machine's newest recorded step shows the host's match at another moment (the
    /// snapshots are drawn in the past, and the word took its time to come), so it leaves out more or fewer, and goes
    /// on at once to where the host's replay is by now.
    /// </summary>
    private bool BeginByCount(NetSession session, MatchSnapshot latest, double age)
    {
        var snapshots = session.Snapshots;
        double scale = Engine.TimeScale;
        double played = latest.ReplayMs / 1000.0;
        double hostStart = latest.HostTimeMs / 1000.0 - played / Math.Max(scale, 0.01);
        double drawn = Engine.Clock.Now + snapshots.ClockOffset - snapshots.DelaySeconds;
        double ahead = Math.Clamp(drawn - hostStart, -MatchDirector.RoundOverSeconds, 2 * MatchDirector.RoundOverSeconds);
        if (!Replay!.Begin(Math.Max(0, MatchDirector.ReplayLeftOutSteps + (int)Math.Round(ahead * 60 * scale)))) return false;
        Replay.Seek((float)(played + age * scale));
        return true;
    }

    void IMatchLink.BeforePhysics(ArenaWorld world, float dt)
    {
        _ownKnown = false;
        _sampledMoment = double.NaN;
        if (!_synced || !Client || Step == null || Director == null) return;
        var session = _net!.Session!;
        // each step samples the host's match at a time of its own: a frame's steps one step's time apart, within the frame
        double now = Engine.Clock.Now;
        double at = double.IsNaN(_lastSampleAt) ? now : _lastSampleAt + dt / Math.Max(Engine.TimeScale, 0.01);
        at = Math.Max(Math.Min(at, now), double.IsNaN(_frameStart) ? now : _frameStart);
        _lastSampleAt = at;
        if (!session.Snapshots.Sample(at, _sample)) return;
        // what this step records is the sample moved on by the step (the host's car by the physics, the own car as the
        // host had it after it): the host's match a step after the sampled moment
        _sampledMoment = at + session.Snapshots.ClockOffset - session.Snapshots.DelaySeconds + dt / Math.Max(Engine.TimeScale, 0.01);
        _sampledBeyond = session.Snapshots.Latest is { } newest && _sampledMoment > newest.HostTimeMs / 1000.0;
        // the last round's snapshots, still drawn in the past as a new round starts here, place nothing: the cars stand
        // on this round's marks until the host's snapshots of it come
        if (_sample.Round != Director.Round)
        {
            FollowProps(world);
            return;
        }
        // the host's state drawn now is this old compared to the own car driven here
        float lead = (float)(session.Snapshots.DelaySeconds + session.RttMs / 1000.0);
        for (int i = 0; i < _sample.CarCount; i++)
        {
            ref readonly var s = ref _sample.Cars[i];
            // a rotation must be one; anything far from it is no pose to take
            if (Step.CarOf(s.Player) is not { Vehicle: { } v } || MathF.Abs(s.Rotation.LengthSquared() - 1f) > 0.1f) continue;
            var body = v.Body;
            if (s.Player != _net.LocalPlayer)
            {
                body.Position = ArenaMath.ToJ(s.Position);
                body.Orientation = ArenaMath.ToJ(Quaternion.Normalize(s.Rotation));
                body.Velocity = ArenaMath.ToJ(s.Velocity);
                body.AngularVelocity = Jitter2.LinearMath.JVector.Zero;
                body.SetActivationState(true);
                continue;
            }
            // the replay keeps the own car where the host had it, beside the host's car as drawn (after this step's move)
            _ownAt = s.Position + s.Velocity * dt;
            _ownRotation = Quaternion.Normalize(s.Rotation);
            _ownKnown = true;
            var target = s.Position + s.Velocity * lead;
            var here = ArenaMath.ToN(body.Position);
            if (Vector3.Distance(here, target) > SnapDistance)
            {
                body.Position = ArenaMath.ToJ(target);
                body.Orientation = ArenaMath.ToJ(Quaternion.Normalize(s.Rotation));
                body.Velocity = ArenaMath.ToJ(s.Velocity);
                continue;
            }
            body.Position = ArenaMath.ToJ(Vector3.Lerp(here, target, Pull));
            body.Velocity = ArenaMath.ToJ(Vector3.Lerp(ArenaMath.ToN(body.Velocity), s.Velocity, Pull));
            body.Orientation = ArenaMath.ToJ(Quaternion.Normalize(Quaternion.Slerp(ArenaMath.ToN(body.Orientation), s.Rotation, Pull)));
        }
        FollowProps(world);
        // the ball stands where the host's snapshots have it, drawn as the host's car is
        if (_sample.Mode.Has(ModeItems.Ball) && Director.Ball is { } ball)
            ball.TakePose(_sample.Mode.BallPosition, _sample.Mode.BallRotation, _sample.Mode.BallVelocity);
    }

    /// <summary>
    /// The joining machine's recording of the step keeps its own car where the host had it (as it keeps the host's car
    /// and the props), not where this machine drove it ahead: a replay shows the host's match.
    /// </summary>
    void IMatchLink.AfterRecord(ArenaWorld world)
    {
        if (_net is not { Connected: true } net || Replay?.Buffer is not { Count: > 0 } buffer) return;
        // the host gives its steps their moments at its next frame (when the snapshot that tells of them goes)
        if (net.Role == NetRole.Host)
        {
            _unstamped++;
            return;
        }
        // the joining machine's step shows the host's match at the moment it sampled
        buffer.SetMoment(buffer.Count - 1, _sampledMoment);
        if (_sampledBeyond && _beyondSince < 0) _beyondSince = buffer.Recorded - 1;
        if (!_ownKnown) return;
        if (Step?.CarOf(_net!.LocalPlayer) is not IReplayBody car || (uint)car.ReplaySlot >= (uint)buffer.Bodies) return;
        var pose = buffer.Pose(buffer.Count - 1, car.ReplaySlot);
        pose.Position = _ownAt;
        pose.Rotation = _ownRotation;
        buffer.Set(car.ReplaySlot, pose);
    }

    /// <summary>
    /// (Joining machine) Steps that sampled the host's match past the newest snapshot (the host's frames stalled, and the
    /// cars went on along their speed) are recorded again from the snapshots that have come since, so the recording (and
    /// a replay of it) has the cars and props where the host had them, as the host's own recording does.
    /// </summary>
    private void PutRightSampledBeyond(NetSession session, MatchSnapshot latest)
    {
        if (Replay?.Buffer is not { Count: > 0 } buffer || Step?.World is not { } world || Director == null) { _beyondSince = -1; return; }
        double newest = latest.HostTimeMs / 1000.0;
        long newestNumber = buffer.Recorded - 1;
        for (int i = Math.Max(0, buffer.Count - 1 - (int)Math.Min(newestNumber - _beyondSince, buffer.Count)); i < buffer.Count; i++)
        {
            double moment = buffer.MomentOf(i);
            if (double.IsNaN(moment)) continue;
            if (moment > newest)
            {
                _beyondSince = newestNumber - (buffer.Count - 1 - i);
                return;
            }
            if (!session.Snapshots.SampleAtHostTime(moment, _resample) || _resample.Round != Director.Round) continue;
            for (int c = 0; c < _resample.CarCount; c++)
            {
                ref readonly var car = ref _resample.Cars[c];
                if (Step.CarOf(car.Player) is IReplayBody body) Resample(buffer, i, body.ReplaySlot, car.Position, car.Rotation);
            }
            var props = world.Props;
            for (int p = 0; p < _resample.PropCount; p++)
            {
                ref readonly var prop = ref _resample.Props[p];
                if (prop.Index < props.Count && props[prop.Index] is IReplayBody body) Resample(buffer, i, body.ReplaySlot, prop.Position, prop.Rotation);
            }
        }
        _beyondSince = -1;
    }

    private static void Resample(ReplayBuffer buffer, int frame, int slot, Vector3 position, Quaternion rotation)
    {
        if ((uint)slot >= (uint)buffer.Bodies || MathF.Abs(rotation.LengthSquared() - 1f) > 0.1f) return;
        var pose = buffer.Pose(frame, slot);
        pose.Position = position;
        pose.Rotation = Quaternion.Normalize(rotation);
        buffer.SetPose(frame, slot, pose);
    }

    /// <summary>The props stand where the host's snapshots (of this round) have them; one not told of yet stays at its spawn.</summary>
    private void FollowProps(ArenaWorld world)
    {
        if (Director == null) return;
        if (_propRound != Director.Round)
        {
            // a new round put every prop back: what was said of them belongs to the last one
            _propRound = Director.Round;
            Array.Clear(_propKnown);
        }
        if (_sample.Round == Director.Round)
            for (int i = 0; i < _sample.PropCount; i++)
            {
                ref readonly var p = ref _sample.Props[i];
                _propPose[p.Index] = p;
                _propKnown[p.Index] = true;
            }
        var props = world.Props;
        int n = Math.Min(props.Count, NetProtocol.PropIndexLimit);
        for (int i = 0; i < n; i++)
            if (_propKnown[i]) props[i].TakePose(_propPose[i].Position, _propPose[i].Rotation, _propPose[i].Velocity);
    }

    protected override void OnDestruction()
    {
        Report();
        if (_net?.CurrentLink == this) _net.CurrentLink = null;
    }

    /// <summary>
    /// Logs what the network cost in this match so far (once: as the match ends, or as it or its session goes before
    /// that): bytes a second each way, the joining player's input delay as the joining machine measures it, the network
    /// step's time.
    /// </summary>
    public void Report()
    {
        if (_net == null || !_toReport) return;
        _toReport = false; // reported once
        double seconds = _lastAt - _started;
        if (seconds < 1) return;
        var (stepSeconds, frames) = _net.TakeStepTime();
        double delay = _delay;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        string delayText = double.IsNaN(delay) ? "-" : (delay * 1000).ToString("0", inv);
        Engine.Log.Info(string.Create(inv,
            $"net: this match sent {(_sentNow - _sent0) / seconds:0} B/s and received {(_receivedNow - _received0) / seconds:0} B/s; "
            + $"input delay {delayText} ms; network step {(frames > 0 ? stepSeconds / frames * 1e6 : 0):0} µs a frame"));
    }
}
