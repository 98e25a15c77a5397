using System.Net;
using System.Numerics;
using TwinThrottle.CarGame;
using TwinThrottle.CarGame.Boot;
using TwinThrottle.CarGame.Game;
using TwinThrottle.CarGame.Garage;
using TwinThrottle.CarGame.Match;
using TwinThrottle.CarGame.Network;
using TwinThrottle.CarGame.Physics;
using TwinThrottle.CarGame.Scenes;
using TwinThrottle.CarGame.Settings;
using TwinThrottle.Engine;
using TwinThrottle.Engine.Logging;
using TwinThrottle.Engine.Time;
using TwinThrottle.Net;
using TwinThrottle.Net.Transport;

namespace TwinThrottle.Tests;

/// <summary>
/// Two whole games in one test, each with its own session, meeting on a network in memory and run a frame each in
/// turn, each on its own virtual clock: seconds of play (and of time-outs) take no waiting, and every run is the same.
/// The process-wide car flags and match counter are each game's own: they are put in place around every frame of a
/// game, as two processes would each have theirs.
/// </summary>
public abstract class TwoMachines : IDisposable
{
    protected static readonly NetSessionOptions Loopback = new()
    {
        ListenIPv4 = IPAddress.Loopback,
        ListenIPv6 = IPAddress.IPv6Loopback,
        DisconnectTimeoutMs = 1000,
        PingIntervalMs = 200,
    };

    /// <summary>One machine: a game as a run boots it, its clock, its log and its share of the process-wide state.</summary>
    protected sealed class Machine
    {
        private readonly bool[,] _flags = new bool[2, GameStatsSc.CarCount + 1];
        private int _matchCount;
        private bool _started;

        /// <param name="settings">the player's settings (a game started again reads those it saved); new defaults when null</param>
        public Machine(INetwork network, GameSettings? settings = null)
        {
            _flags[0, 1] = _flags[1, 1] = true;
            Boot = GameBoot.Create(Clock, settings: settings);
            Engine.Log.AddSink(Log);
            Net.Network = network;
            Net.Options = Loopback;
            Run(() => Engine.Start(GameScenes.Garage));
            Frame();
        }

        public ManualClock Clock { get; } = new();
        public GameBoot Boot { get; }
        public GameEngine Engine => Boot.Engine;
        public CapturingLogSink Log { get; } = new();
        public NetPlay Net => NetPlay.Of(Engine)!;
        public int MatchCount => _matchCount;
        public string? Scene => Engine.ActiveScene?.Name;
        public T? First<T>() where T : class => Engine.ActiveScene?.First<T>();

        public void Frame() => Run(() =>
        {
            if (_started) Clock.AdvanceFrame();
            _started = true;
            Engine.RunFrame();
        });

        /// <summary>One frame <paramref name="seconds"/> of this machine's clock after the last (a window's frames come as they come).</summary>
        public void Frame(double seconds) => Run(() =>
        {
            if (_started) Clock.Advance(seconds);
            _started = true;
            Engine.RunFrame();
        });

        /// <summary>One frame, as <see cref="Frame"/>; the bytes the frame itself allocated on this thread.</summary>
        public long MeasuredFrame()
        {
            long bytes = 0;
            Run(() =>
            {
                Clock.AdvanceFrame();
                long before = GC.GetAllocatedBytesForCurrentThread();
                Engine.RunFrame();
                bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            });
            return bytes;
        }

        private void Run(Action action)
        {
            for (int r = 0; r < 2; r++)
                for (int c = 1; c <= GameStatsSc.CarCount; c++) GameStatsSc.Set(r, c, _flags[r, c]);
            MatchEndAds.reklamSayisi = _matchCount;
            try { action(); }
            finally
            {
                for (int r = 0; r < 2; r++)
                    for (int c = 1; c <= GameStatsSc.CarCount; c++) _flags[r, c] = GameStatsSc.Get(r, c);
                _matchCount = MatchEndAds.reklamSayisi;
            }
        }

        public bool Flag(int row, int car) => _flags[row, car];
        public IEnumerable<string> Warnings => Log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message);
    }

    protected readonly Machine _host, _client;

    /// <summary>The network in memory both machines are on (it can be cut).</summary>
    protected readonly MemoryNetwork _network = new();

    /// <summary>The game's own timing of a session (trouble after 1 s, given up after a minute more), listening on loopback.</summary>
    protected static readonly NetSessionOptions GameTiming = new() { ListenIPv4 = IPAddress.Loopback, ListenIPv6 = IPAddress.IPv6Loopback };

    protected TwoMachines()
    {
        _host = new Machine(_network);
        _client = new Machine(_network);
        TestRig.ResetProcess();
    }

    public virtual void Dispose()
    {
        _client.Net.Leave();
        _host.Net.Leave();
        TestRig.ResetProcess();
    }

    /// <summary>Frames on both machines in turn until the condition holds, at most <paramref name="maxFrames"/> (a sixtieth of a second of each clock a frame).</summary>
    protected void RunUntil(Func<bool> done, string what, int maxFrames = 6000, Action? eachFrame = null)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return;
            _host.Frame();
            _client.Frame();
            eachFrame?.Invoke();
        }
        Assert.True(done(), $"still waiting for {what}");
    }

    /// <summary>Frames on the given machines in turn until the condition holds, at most <paramref name="maxFrames"/>.</summary>
    protected static void RunOn(Machine[] machines, Func<bool> done, string what, int maxFrames = 6000)
    {
        for (int i = 0; i < maxFrames && !done(); i++)
            foreach (var m in machines) m.Frame();
        Assert.True(done(), $"still waiting for {what}");
    }

    /// <summary>Frames on both machines in turn for at most <paramref name="seconds"/> of their clocks until the condition holds.</summary>
    protected void RunFor(Func<bool> done, string what, double seconds, Action? eachFrame = null) =>
        RunUntil(done, what, (int)Math.Ceiling(seconds * 60), eachFrame);

    protected static MatchDirector Director(Machine m) => m.First<MatchDirector>()!;

    protected static ArenaCar CarOf(Machine m, int player) => m.First<ArenaWorld>()!.Cars.First(c => c.Player == player);

    /// <summary>Throws player <paramref name="player"/>'s car off the deck on the host: the round is lost by a fall.</summary>
    protected void ThrowOff(int player)
    {
        var body = CarOf(_host, player).Body!;
        body.Position = new Jitter2.LinearMath.JVector(0, -6, 40);
        body.Velocity = new Jitter2.LinearMath.JVector(0, -5, 0);
    }

    /// <summary>Where prop i stood when the round began (its centre), as the joining machine's match placed it.</summary>
    protected static Vector3 SpawnCentre(Machine m, int i) => m.First<ArenaWorld>()!.Props[i].SpawnCentre;

    protected void Frames(int n) => RunUntil(() => n-- <= 0, "frames", maxFrames: n + 1);

    protected void Meet()
    {
        Assert.True(_host.Net.Host(0, "ABCD"));
        Assert.True(_client.Net.Join($"127.0.0.1:{_host.Net.Session!.Port}", "abcd"));
        RunUntil(() => _host.Net.Connected && _client.Net.Connected, "the two machines to meet");
        Frames(4); // both start the session in a fresh garage
    }

    protected static void Press(Machine m, string name) => m.Engine.QueuePress(name);

    protected bool Pressable(Machine m, string name) => m.Engine.FindPressable(name) != null;

    protected static string[] TextsDrawn(Machine m) =>
        m.Engine.Draw.Items.ToArray().Where(i => i.Kind == TwinThrottle.Engine.Drawing.ItemKind.Text).Select(i => i.Text!).ToArray();

    /// <summary>Types <paramref name="text"/> into the machine's input, one frame, as a keyboard would.</summary>
    protected static void Type(Machine m, string text)
    {
        foreach (char c in text) m.Engine.Input.Type(c);
        m.Frame();
    }

    protected static void Tap(Machine m, TwinThrottle.Engine.Input.Key key)
    {
        m.Engine.Input.SetKey(key, true);
        m.Frame();
        m.Engine.Input.SetKey(key, false);
        m.Frame();
    }

    /// <summary>The machine's state dump, as a script's <c>dump</c> writes it.</summary>
    protected static System.Text.Json.JsonElement Dump(Machine m) => StateDumpOf.Engine(m.Engine);
}
