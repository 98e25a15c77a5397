using System.Diagnostics;
using System.Numerics;
using TwinThrottle.CarGame.Drivers;
using TwinThrottle.CarGame.Network;
using TwinThrottle.CarGame.Physics;
using TwinThrottle.CarGame.Settings;
using TwinThrottle.CarGame.Vehicles;
using TwinThrottle.Engine.Objects;
using TwinThrottle.Net;

namespace TwinThrottle.CarGame.Match;

/// <summary>
/// The match's side of network play; nothing at all outside a session. On the host it sends a snapshot of the match
/// (round, score, phase, the phase's clock, how the last round ended, both cars and the props) every frame, 60 a
/// second: every prop that moves, and of those at rest a few in turn, so a snapshot stays small. On the joining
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
        if (net.Role == NetRole.Host) SendSnapshot(session);
        else Follow(session);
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
        // snapshots of the match before this one may still be under way: this match starts at round 1's countdown
        if (!_synced && (_syncRound > 0 ? latest.Round == _syncRound : latest.Round == 1 && latest.Phase == (byte)MatchPhase.Countdown)) _synced = true;
        if (!_synced) return;
        // the host's clock of the phase as it stood then, brought forward by the time since (the snapshot's age and the way here)
        double age = Math.Max(0, Engine.Clock.Now + session.Snapshots.ClockOffset - latest.HostTimeMs / 1000.0) + session.RttMs / 2000.0;
        float left = latest.Phase == (byte)MatchPhase.Countdown ? latest.PhaseTimeMs / 1000f - (float)age * Engine.TimeScale : -1f;
        Director.Follow(latest.Round, latest.Score1, latest.Score2, (MatchPhase)latest.Phase, (RoundEnd)latest.RoundEnd, left);
        FollowReplay(session, latest);
    }

    /// <summary>
    /// The host's replay starts and ends this machine's: it starts once as the host's does, and ends when the host's
    /// ends or is skipped (a skip pressed on the host also arrives as a press of the skip button, which finds the
    /// replay still playing only when it comes before the snapshot that says the host's ended).
    /// </summary>
    private void FollowReplay(NetSession session, MatchSnapshot latest)
    {
        bool replaying = latest.Replaying && latest.Round == Director!.Round;
        if (replaying == _hostReplaying) return;
        _hostReplaying = replaying;
        if (Replay == null) return;
        if (!replaying)
        {
            Replay.End();
            return;
        }
        // the host's replay ends a second after the deciding moment: the host left out its newest steps of the live
        // result. This machine's newest recorded step shows the host's match at another moment (the snapshots are
        // drawn in the past, and the word took its time to come), so it leaves out more or fewer, and it goes on at
        // once to where the host's replay is by now
        var snapshots = session.Snapshots;
        double scale = Engine.TimeScale;
        double played = latest.ReplayMs / 1000.0;
        double hostStart = latest.HostTimeMs / 1000.0 - played / Math.Max(scale, 0.01);
        double drawn = Engine.Clock.Now + snapshots.ClockOffset - snapshots.DelaySeconds;
        double age = Math.Max(0, Engine.Clock.Now + snapshots.ClockOffset - latest.HostTimeMs / 1000.0) + session.RttMs / 2000.0;
        double ahead = Math.Clamp(drawn - hostStart, -MatchDirector.RoundOverSeconds, 2 * MatchDirector.RoundOverSeconds);
        if (!Replay.Begin(Math.Max(0, MatchDirector.ReplayLeftOutSteps + (int)Math.Round(ahead * 60 * scale)))) return;
        Replay.Seek((float)(played + age * scale));
    }

    void IMatchLink.BeforePhysics(ArenaWorld world, float dt)
    {
        _ownKnown = false;
        if (!_synced || !Client || Step == null) return;
        var session = _net!.Session!;
        if (!session.Snapshots.Sample(Engine.Clock.Now, _sample)) return;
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
    }

    /// <summary>
    /// The joining machine's recording of the step keeps its own car where the host had it (as it keeps the host's car
    /// and the props), not where this machine drove it ahead: a replay shows the host's match.
    /// </summary>
    void IMatchLink.AfterRecord(ArenaWorld world)
    {
        if (!_ownKnown || !Client || Replay?.Buffer is not { Count: > 0 } buffer) return;
        if (Step?.CarOf(_net!.LocalPlayer) is not IReplayBody car || (uint)car.ReplaySlot >= (uint)buffer.Bodies) return;
        var pose = buffer.Pose(buffer.Count - 1, car.ReplaySlot);
        pose.Position = _ownAt;
        pose.Rotation = _ownRotation;
        buffer.Set(car.ReplaySlot, pose);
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
