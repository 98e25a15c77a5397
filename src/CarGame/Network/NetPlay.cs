using System.Diagnostics;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using TwinThrottle.CarGame.Arenas;
using TwinThrottle.CarGame.Drivers;
using TwinThrottle.CarGame.Game;
using TwinThrottle.CarGame.Physics;
using TwinThrottle.CarGame.Scenes;
using TwinThrottle.CarGame.Settings;
using TwinThrottle.CarGame.Vehicles;
using TwinThrottle.Engine;
using TwinThrottle.Engine.Drawing;
using TwinThrottle.Engine.Objects;
using TwinThrottle.Engine.Scenes;
using TwinThrottle.Engine.Ui;
using TwinThrottle.Net;
using TwinThrottle.Net.Transport;

namespace TwinThrottle.CarGame.Network;

/// <summary>
/// Playing a friend on another machine: this machine hosts (player 1, it runs the match's physics) or joins
/// (player 2). Lives on a persistent object for the whole run and is polled once a frame, after the presses of the
/// frame. While the friend is connected:
/// <list type="bullet">
/// <item>every press of a travelling button (<see cref="NetButtons"/>) goes to the other machine and arrives there as a
/// press of the same-named button; the other player's buttons are not pressable here;</item>
/// <item>the computer driver is off on both sides (the settings keep their own value);</item>
/// <item>a scene switch waits until the other machine reaches the same switch; meanwhile "waiting for the other
/// player" shows.</item>
/// </list>
/// A friend who leaves or vanishes sends both machines back to the garage with a warning; a host keeps hosting.
/// Nothing received reaches a file, a setting by name or the log unchecked: presses arrive as indexes into the
/// button table, inputs and snapshots as checked numbers.
/// </summary>
public sealed class NetPlay : Component, IFrameService, INetSessionHandler, IPressRelay
{
    /// <summary>The port the Host button listens on.</summary>
    public const int DefaultPort = 9050;

    /// <summary>The port the garage's Host button hosts on: <see cref="DefaultPort"/> (0, in checks: any free one).</summary>
    public int GaragePort { get; set; } = DefaultPort;

    /// <summary>Shown while a scene switch waits for the other machine.</summary>
    public const string WaitingText = "waiting for the other player";

    private NetSession? _session;
    private NetSessionOptions _options = new();
    private string _code = "";
    private ushort _switches;
    private ushort _peerReady;
    private bool _announced;
    private bool _ungated;
    private bool _freshGarage;
    private EitherKeysDriver? _local;
    private readonly RemoteDriver _remote = new();
    private long _stepTicks;
    private int _stepFrames;

    /// <summary>The network play of this engine, or null (engines without the game's boot).</summary>
    public static NetPlay? Of(GameEngine engine) => engine.Get<NetPlay>();

    /// <summary>How sessions behave (the simulated network, time-outs); applies from the next Host or Join.</summary>
    public NetSessionOptions Options
    {
        get => _options;
        set
        {
            _options = value with { PhaseCount = Enum.GetValues<MatchPhase>().Length, RoundEndCount = Enum.GetValues<RoundEnd>().Length };
            if (_session is { Role: NetRole.None }) { _session = null; }
            if (_finder is { Searching: false }) _finder = null;
        }
    }

    /// <summary>Where sessions' links run: the machine's network (checks give one in memory); applies from the next Host or Join.</summary>
    public INetwork Network
    {
        get => _network;
        set
        {
            _network = value;
            if (_session is { Role: NetRole.None }) { _session = null; }
            if (_finder is { Searching: false }) _finder = null;
        }
    }
    private INetwork _network = UdpNetwork.Instance;

    /// <summary>The session, once hosting or joining was asked for.</summary>
    public NetSession? Session => _session;

    public NetRole Role => _session?.Role ?? NetRole.None;

    /// <summary>Hosting or joined (connected or not).</summary>
    public bool Active => Role != NetRole.None;

    /// <summary>The friend is connected.</summary>
    public bool Connected => _session?.Connected == true;

    /// <summary>In a session with a friend: the match's Leave button shows, and leaving sends both machines to the garage.</summary>
    public bool InSession => Connected;

    /// <summary>The player at this machine: 1 when hosting, 2 when joined, 0 otherwise.</summary>
    public int LocalPlayer => Role switch { NetRole.Host => 1, NetRole.Client => 2, _ => 0 };

    /// <summary>True while a scene switch waits for the other machine.</summary>
    public bool Waiting { get; private set; }

    /// <summary>
    /// The friend's machine has been silent for a second or more: a match holds still and waits for it, and every
    /// screen says so with the seconds left before the game gives up.
    /// </summary>
    public bool Trouble { get; private set; }

    /// <summary>While in trouble, the whole seconds left before the game gives the friend up; 0 otherwise.</summary>
    public int TroubleSecondsLeft => Trouble ? (int)Math.Ceiling(_session!.SecondsBeforeGivingUp) : 0;

    /// <summary>The last thing to tell the player about the network (joined, refused, lost...), or null.</summary>
    public string? Notice { get; private set; }

    /// <summary>True when the last notice is a warning (a refusal, a friend lost).</summary>
    public bool NoticeIsWarning { get; private set; }

    /// <summary>Scene switches both machines made since the friend connected.</summary>
    public int Switches => _switches;

    /// <summary>Seconds of real time spent in the network step (polling, presses, snapshots, inputs) since the last <see cref="TakeStepTime"/>, and the frames.</summary>
    public (double Seconds, int Frames) TakeStepTime()
    {
        var r = (_stepTicks / (double)Stopwatch.Frequency, _stepFrames);
        _stepTicks = 0;
        _stepFrames = 0;
        return r;
    }

    internal void AddStepTicks(long ticks) => _stepTicks += ticks;

    /// <summary>
    /// Start hosting on <paramref name="port"/> with <paramref name="code"/> (null: a random one, told to
    /// <see cref="CodeMadeUp"/>). False with the reason in <see cref="Notice"/>, logged as a warning unless
    /// <paramref name="warn"/> is false (the caller says it its own way).
    /// </summary>
    public bool Host(int port, string? code = null, bool warn = true)
    {
        bool ok = SessionNow().Host(port, code);
        if (ok) _code = _session!.Code!;
        Tell(_session!.Status, warning: !ok);
        if (!ok && warn) Engine.Log.Warning("net: " + Notice);
        if (ok && code == null) CodeMadeUp?.Invoke(_code, _session.Port);
        return ok;
    }

    /// <summary>Told of a join code this machine made up as it started hosting, and the port it hosts on (the code is in no log).</summary>
    public Action<string, int>? CodeMadeUp { get; set; }

    /// <summary>
    /// Join the host at <paramref name="hostAndPort"/> with its code; the outcome follows within about ten seconds.
    /// False at once with the reason in <see cref="Notice"/>, logged as a warning unless <paramref name="warn"/> is false.
    /// </summary>
    public bool Join(string hostAndPort, string code, bool warn = true)
    {
        bool ok = SessionNow().Join(hostAndPort, code);
        if (ok) _code = JoinCode.Normalize(code, out _)!;
        // kept for the Join panel: a game started again offers them, to come back to a host that waits
        if (ok) GameSettings.Of(Engine).SetLastJoin(hostAndPort.Trim(), _code);
        Tell(_session!.Status, warning: !ok);
        if (!ok && warn) Engine.Log.Warning("net: " + Notice);
        return ok;
    }

    /// <summary>End hosting or joining; the friend is told. Nothing listens afterwards.</summary>
    public void Leave()
    {
        if (_session == null || !Active) return;
        bool inSession = Connected;
        CurrentLink?.Report();
        _session.Leave();
        Tell("left the network game", warning: false);
        AfterSession(inSession);
    }

    /// <summary>Looks for games on the local network for up to <paramref name="seconds"/> (what it finds is in <see cref="Found"/>); false when it cannot look.</summary>
    public bool Find(double seconds)
    {
        _finder ??= new LanFinder(_options, Engine.Clock, _network);
        return _finder.Start(seconds);
    }

    /// <summary>True while a look for games on the local network goes on.</summary>
    public bool Finding => _finder?.Searching == true;

    /// <summary>True once this machine looked for games on the local network.</summary>
    public bool Looked => _finder?.Searched == true;

    /// <summary>The games the last look found on the local network.</summary>
    public IReadOnlyList<FoundGame> Found => _finder?.Found ?? [];

    /// <summary>A new number whenever <see cref="Found"/> changes.</summary>
    public int FoundRevision => _finder?.Revision ?? 0;

    private LanFinder? _finder;

    /// <summary>A look for games is over: one line says what it found.</summary>
    private void TellFound(IReadOnlyList<FoundGame> found)
    {
        if (found.Count == 0)
        {
            Engine.Log.Info($"net: found no game on the local network (hosts on port {TwinThrottle.Net.NetProtocol.DiscoveryPort} are asked)");
            return;
        }
        var games = string.Join(", ", found.Select(g => $"{LogText.Escape(g.Name)} at {g.HostAndPort}"));
        Engine.Log.Info($"net: found {(found.Count == 1 ? "a game" : found.Count + " games")} on the local network: {games}");
    }

    /// <summary>The addresses a friend can reach this machine on (not the loopback), as text; the port is added by the caller.</summary>
    public static IReadOnlyList<string> LocalAddresses() => AddressTexts(MachineAddresses());

    /// <summary>The addresses as a friend types them (IPv6 in brackets); the loopback address when there are none.</summary>
    internal static IReadOnlyList<string> AddressTexts(IReadOnlyList<IPAddress> addresses)
    {
        var list = new List<string>();
        foreach (var a in addresses) list.Add(a.AddressFamily == AddressFamily.InterNetworkV6 ? "[" + a + "]" : a.ToString());
        if (list.Count == 0) list.Add("127.0.0.1");
        return list;
    }

    /// <summary>This machine's addresses on its networks that are up (not the loopback, not IPv6 link-local).</summary>
    public static IReadOnlyList<IPAddress> MachineAddresses()
    {
        var list = new List<IPAddress>();
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up || nic.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
                foreach (var a in nic.GetIPProperties().UnicastAddresses)
                    if (a.Address.AddressFamily == AddressFamily.InterNetwork || a.Address.AddressFamily == AddressFamily.InterNetworkV6 && !a.Address.IsIPv6LinkLocal)
                        list.Add(a.Address);
            }
        }
        catch (NetworkInformationException) { }
        return list;
    }

    /// <summary>Where the garage's hosting line takes this machine's addresses from (checks give their own).</summary>
    public Func<IReadOnlyList<IPAddress>> Addresses { get; set; } = MachineAddresses;

    /// <summary>The seed both machines give the shared generator at a session's scene switch: from the join code and the switch's number.</summary>
    internal static int SeedFor(string code, ushort switchNumber)
    {
        uint h = 2166136261;
        foreach (char c in code) h = (h ^ c) * 16777619;
        return unchecked((int)((h ^ switchNumber) * 16777619));
    }

    private NetSession SessionNow() => _session ??= new NetSession(_options, NetButtons.Table, this, Engine.Log, Engine.Clock, _network);

    private void Tell(string? text, bool warning)
    {
        if (text == null) return;
        Notice = text;
        NoticeIsWarning = warning;
    }

    // ------------------------------------------------------------------ each frame

    void IFrameService.Update(GameEngine engine)
    {
        if (_finder is { Searching: true } finder)
        {
            finder.Poll();
            if (!finder.Searching) TellFound(finder.Found);
        }
        if (_session == null) return;
        long t0 = Stopwatch.GetTimestamp();
        _backInHeard = false;
        _session.Poll();
        RejoinWhenSwitching();
        GameSettings.Of(engine).PeopleOnly = Connected;
        if (!Connected) Waiting = false;
        SeeTrouble(_session.InTrouble);
        _stepTicks += Stopwatch.GetTimestamp() - t0;
        _stepFrames++;
    }

    /// <summary>Trouble begins (the silent player's car keeps no last input) or ends, each said once in the log.</summary>
    private void SeeTrouble(bool trouble)
    {
        if (trouble == Trouble) return;
        Trouble = trouble;
        if (trouble)
        {
            _remote.Input = default;
            Engine.Log.Info($"net: nothing heard from {Friend} for {_options.TroubleAfterMs / 1000.0:0.#} s: waiting for it");
        }
        else if (Connected)
        {
            Engine.Log.Info($"net: {Friend} is heard again");
            // the other machine may have heard no silence at all (it was the one stopped): its match counts back in with this one's
            _session!.SendBackIn();
        }
    }

    private bool _backInHeard;

    /// <summary>True in the frame the other machine said it heard this one again after a silence and counts its match back in.</summary>
    internal bool BackInHeard => _backInHeard;

    void INetSessionHandler.OnBackIn() => _backInHeard = true;

    /// <summary>The other machine, as the log names it.</summary>
    private string Friend => Role == NetRole.Host ? "the other player" : "the host";

    /// <summary>At the end of every frame: what the frame sent leaves now, not at the next frame's poll.</summary>
    private void FlushFrame()
    {
        if (_session == null) return;
        long t0 = Stopwatch.GetTimestamp();
        _session.Flush();
        _stepTicks += Stopwatch.GetTimestamp() - t0;
    }

    /// <summary>
    /// The scene switch gate: outside a session every switch happens at once; in one, this machine says it is ready
    /// for the next switch and waits until the other machine is ready for the same one.
    /// </summary>
    internal bool MayStartNextScene()
    {
        if (_ungated)
        {
            // a switch of its own (a fresh garage, the match of a friend come back) replaced any the other machine was awaited for
            _ungated = false;
            Waiting = false;
            // a player who came back goes into the host's match: its cars, and its props as the host's were placed at that
            // match's switch (set now: the garage it leaves writes its own choices until it goes)
            if (_rejoinAt is { } at)
            {
                Engine.Random.Seed(SeedFor(_code, at.Switch));
                Span<bool> row = stackalloc bool[GameStatsSc.CarCount];
                row[at.Car1 - 1] = true;
                GameStatsSc.SetFlagRow(0, row);
                row.Clear();
                row[at.Car2 - 1] = true;
                GameStatsSc.SetFlagRow(1, row);
            }
            _rejoinAt = null;
            return true;
        }
        if (!Connected) { Waiting = false; return true; }
        ushort next = unchecked((ushort)(_switches + 1));
        if (!_announced) { _session!.SendSceneReady(next, true); _announced = true; }
        if (_peerReady == next)
        {
            // both machines draw the same props for the scene: the shared generator starts from the same seed on each
            Engine.Random.Seed(SeedFor(_code, next));
            _switches = next;
            _announced = false;
            Waiting = false;
            return true;
        }
        Waiting = true;
        return false;
    }

    /// <summary>True once for the garage that opens a session (then false until the next session).</summary>
    internal bool TakeFreshGarage()
    {
        bool fresh = _freshGarage && Connected;
        _freshGarage = false;
        return fresh;
    }

    /// <summary>Sends <paramref name="count"/> presses of a travelling button to the other machine (not pressed here).</summary>
    internal void SendPresses(string name, int count)
    {
        for (int i = 0; i < count && Connected; i++) _session!.SendPress(name);
    }

    // ------------------------------------------------------------------ drivers

    /// <summary>Who drives a player's car in a session (null outside one: the settings decide).</summary>
    internal IDriver? DriverFor(int player, GameSettings settings)
    {
        if (!Connected || player is not (1 or 2)) return null;
        if (player == LocalPlayer) return _local ??= new EitherKeysDriver(settings);
        return _remote;
    }

    /// <summary>The match's link while a match of the session runs.</summary>
    internal ILinkReport? CurrentLink { get; set; }

    /// <summary>The local player's driver, once a match asked for it.</summary>
    internal EitherKeysDriver? LocalDriver => _local;

    // ------------------------------------------------------------------ presses

    bool IPressRelay.MayPressHere(ScreenButton button) => NetButtons.MayPress(button.ButtonName, Role, Connected);

    void IPressRelay.Pressed(ScreenButton button, bool remote)
    {
        if (remote || !Connected || !NetButtons.Travels(button.ButtonName)) return;
        _session!.SendPress(button.ButtonName);
    }

    // ------------------------------------------------------------------ what the session hears

    void INetSessionHandler.OnConnected()
    {
        _rejoinWaits = false;
        Array.Clear(_refusedTold);
        _switches = 0;
        _peerReady = 0;
        _announced = false;
        _remote.Input = default;
        Tell(_session!.Status, warning: false);
        // both machines count the matches alike while in a session, so both show the same pair of end buttons: the
        // joining machine takes the host's count (sent before any scene switch of the session, so it comes first)
        if (Role == NetRole.Host) _session.SendMatchCount(MatchEndAds.reklamSayisi);
        // both machines start the session in a fresh garage, so both show the same two cars (and the host's arena)
        _freshGarage = true;
        _ungated = true;
        Engine.LoadScene(GameScenes.Garage);
    }

    /// <summary>
    /// (Host) The friend who had gone silent came back from a restarted program. In a match, it goes into the same
    /// match: this machine tells it where the match stands (its scene, switch, cars and round, and the match count
    /// less the one its set-up adds), and the round in play starts again from its countdown once the friend's match is
    /// in. On the way out of a match (the end's short wait before the load, or the ad before it) it waits for the
    /// switch; at a switch to a match that waits for the friend's machine, it goes with this one into that match from
    /// its start. Anywhere else (the garage, on the way to it), both start again in a fresh garage, as when a friend joins.
    /// </summary>
    void INetSessionHandler.OnRejoined()
    {
        _remote.Input = default;
        Tell(_session!.Status, warning: false);
        _rejoinWaits = !Engine.SwitchPending && CurrentLink != null && Engine.ActiveScene?.First<MatchEndAds>() is { Clicked: true };
        if (!_rejoinWaits) Rejoin();
    }

    /// <summary>(Host) A friend who came back waits while this machine's match starts its way out.</summary>
    private bool _rejoinWaits;

    /// <summary>(Host) Each frame: a friend waiting to come back goes in once this machine's switch waits, or its match stays.</summary>
    private void RejoinWhenSwitching()
    {
        if (!_rejoinWaits) return;
        if (!Connected) { _rejoinWaits = false; return; }
        if (!Engine.SwitchPending && CurrentLink != null && Engine.ActiveScene?.First<MatchEndAds>() is { Clicked: true }) return;
        _rejoinWaits = false;
        Rejoin();
    }

    private void Rejoin()
    {
        if (Engine.SwitchPending)
        {
            if (Engine.PendingScene is { } next && ArenaList.IsArena(next.Name)) IntoNextMatch(next);
            else ((INetSessionHandler)this).OnConnected();
            return;
        }
        if (CurrentLink is { } link && link.FriendRejoined(_switches) is { } at)
        {
            _announced = false;
            _peerReady = _switches;
            _session!.SendMatchCount(MatchEndAds.reklamSayisi - 1);
            _session.SendRejoin(at);
            return;
        }
        ((INetSessionHandler)this).OnConnected();
    }

    /// <summary>
    /// (Host) The friend came back while this machine's switch to a match waits for it: both go into that match from its
    /// start (round 0 of the rejoin point), with the cars chosen for it. The friend's machine takes the count as it
    /// stands (the match's set-up adds one on each) and makes the switch with this one: it is ready for it.
    /// </summary>
    private void IntoNextMatch(SceneEntry next)
    {
        ushort number = unchecked((ushort)(_switches + 1));
        var settings = GameSettings.Of(Engine);
        var at = new RejoinPoint((byte)next.BuildIndex, number, ChosenCar(0), ChosenCar(1), 0,
            (byte)settings.Mode, (byte)Math.Clamp(settings.Length, 0, 255));
        _peerReady = number;
        _session!.SendMatchCount(MatchEndAds.reklamSayisi);
        _session.SendRejoin(at);
    }

    /// <summary>The car chosen in a row of the car choice flags (0: player 1's), or the first car.</summary>
    private static byte ChosenCar(int row)
    {
        for (int car = 1; car <= GameStatsSc.CarCount; car++)
            if (GameStatsSc.Get(row, car)) return (byte)car;
        return 1;
    }

    /// <summary>(Client) The host's match to go into, come back from a restarted program: the same scene, cars and round.</summary>
    void INetSessionHandler.OnRejoin(in RejoinPoint at)
    {
        var scene = Engine.Scenes.Find(at.SceneIndex);
        if (scene == null || !ArenaList.IsArena(scene.Name) || !Enum.IsDefined((MatchMode)at.Mode) || !MatchModes.IsLength(at.Length))
        {
            Engine.Log.Warning($"net: the host's match (scene {at.SceneIndex}, mode {at.Mode}, length {at.Length}) is none this game can play");
            return;
        }
        // the way to play and the length are the host's, as the garage's session start makes them
        var settings = GameSettings.Of(Engine);
        settings.Mode = (MatchMode)at.Mode;
        settings.Length = at.Length;
        _switches = at.Switch;
        _peerReady = at.Switch;
        _announced = false;
        _freshGarage = false;
        _rejoinAt = at;
        _rejoinRound = at.Round;
        _ungated = true;
        Engine.LoadScene(scene.Name);
    }

    private RejoinPoint? _rejoinAt;
    private int _rejoinRound;

    /// <summary>(Client) Once, for the match this machine goes into having come back: the host's round in play; 0 otherwise (and for a match gone into from its start).</summary>
    internal int TakeRejoinRound()
    {
        int round = _rejoinRound;
        _rejoinRound = 0;
        return round;
    }

    void INetSessionHandler.OnDisconnected(string reason)
    {
        CurrentLink?.Report();
        Tell(reason, warning: true);
        AfterSession(inSession: true);
    }

    void INetSessionHandler.OnPress(int buttonIndex)
    {
        string name = NetButtons.Table[buttonIndex];
        if (!NetButtons.TakesFromOther(buttonIndex, Role))
        {
            Refuse(buttonIndex, name);
            return;
        }
        if (PressArrived is { } told) Engine.QueueRemotePress(name, ok => told(name, ok));
        else Engine.QueueRemotePress(name);
    }

    /// <summary>Presses from the other machine of a button that is not its to press (the other player's, the host's own): refused, changing nothing.</summary>
    public long Refused { get; private set; }

    private readonly bool[] _refusedTold = new bool[NetButtons.Travelling.Count];

    /// <summary>A press this machine does not take from the other: counted, and said once per button a session.</summary>
    private void Refuse(int buttonIndex, string name)
    {
        Refused++;
        if (_refusedTold[buttonIndex]) return;
        _refusedTold[buttonIndex] = true;
        Engine.Log.Warning($"net: refused a press of {name} from the other machine: that button is this machine's to press; more are only counted");
    }

    /// <summary>Told of every press that arrives from the other machine, in the frame it is pressed here: its name, and whether a shown button of that name was there to press.</summary>
    public Action<string, bool>? PressArrived { get; set; }

    void INetSessionHandler.OnInput(uint seq, in Net.DriveInput input) =>
        _remote.Input = new Vehicles.DriveInput(input.Throttle, input.Steer);

    void INetSessionHandler.OnMatchCount(int count) => MatchEndAds.TakeCount(count);

    void INetSessionHandler.OnSceneReady(ushort switchNumber, bool ready)
    {
        if (ready) _peerReady = switchNumber;
    }

    /// <summary>
    /// A session ended: the computer may drive again, nothing waits, the other machine's presses not yet made are not
    /// made, and a machine in any other scene, or on its way to one, goes back to the garage.
    /// </summary>
    private void AfterSession(bool inSession)
    {
        Waiting = false;
        _rejoinWaits = false;
        Trouble = false;
        _announced = false;
        _remote.Input = default;
        GameSettings.Of(Engine).PeopleOnly = false;
        if (!inSession) return;
        Engine.DropRemotePresses();
        if (Engine.ActiveScene?.Name != GameScenes.Garage || Engine.SwitchPending) Engine.LoadScene(GameScenes.Garage);
    }

    protected override void OnCreate() => Engine.FrameFinished += FlushFrame;

    protected override void OnDestruction()
    {
        Engine.FrameFinished -= FlushFrame;
        _finder?.Dispose();
        _session?.Dispose();
    }
}
