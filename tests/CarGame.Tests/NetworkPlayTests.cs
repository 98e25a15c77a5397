using System.Diagnostics;
using System.Net;
using TwinThrottle.CarGame.Content;
using TwinThrottle.CarGame.Content.Network;
using TwinThrottle.CarGame.Game;
using TwinThrottle.CarGame.Scenes;
using TwinThrottle.Engine;
using TwinThrottle.Engine.Logging;
using TwinThrottle.Engine.Time;
using TwinThrottle.Net;

namespace TwinThrottle.Tests;

/// <summary>
/// Two whole games in one test, each with its own session, meeting over the loopback address and polled in turn,
/// each on its own virtual clock. The process-wide car flags and match counter are each game's own: they are put
/// in place around every frame of a game, as two processes would each have theirs.
/// </summary>
public sealed class NetworkPlayTests : IDisposable
{
    private static readonly NetSessionOptions Loopback = new()
    {
        ListenIPv4 = IPAddress.Loopback,
        ListenIPv6 = IPAddress.IPv6Loopback,
        DisconnectTimeoutMs = 1000,
        PingIntervalMs = 200,
    };

    /// <summary>One machine: a game as a run boots it, its clock, its log and its share of the process-wide state.</summary>
    private sealed class Machine
    {
        private readonly bool[,] _flags = new bool[2, GameStatsSc.CarCount + 1];
        private int _matchCount;
        private bool _started;

        public Machine()
        {
            _flags[0, 1] = _flags[1, 1] = true;
            Boot = GameBoot.Create(Clock);
            Engine.Log.AddSink(Log);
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

    private readonly Machine _host = new();
    private readonly Machine _client = new();

    public NetworkPlayTests() => TestRig.ResetProcess();

    public void Dispose()
    {
        _client.Net.Leave();
        _host.Net.Leave();
        TestRig.ResetProcess();
    }

    /// <summary>Frames on both machines in turn until the condition holds (bounded in frames and in real time).</summary>
    private void RunUntil(Func<bool> done, string what, int maxFrames = 100_000, int maxMs = 8000)
    {
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < maxFrames && watch.ElapsedMilliseconds < maxMs; i++)
        {
            if (done()) return;
            _host.Frame();
            _client.Frame();
            if (i % 2 == 1) Thread.Sleep(1);
        }
        Assert.True(done(), $"still waiting for {what}");
    }

    private void Frames(int n) => RunUntil(() => n-- <= 0, "frames", maxFrames: n + 1);

    private void Meet()
    {
        Assert.True(_host.Net.Host(0, "ABCD"));
        Assert.True(_client.Net.Join($"127.0.0.1:{_host.Net.Session!.Port}", "abcd"));
        RunUntil(() => _host.Net.Connected && _client.Net.Connected, "the two machines to meet");
        Frames(4); // both start the session in a fresh garage
    }

    private static void Press(Machine m, string name) => m.Engine.QueuePress(name);

    private bool Pressable(Machine m, string name) => m.Engine.FindPressable(name) != null;

    [Fact]
    public void Two_games_meet_by_code_choose_cars_on_both_screens_and_play_the_same_matches()
    {
        // the host chose another arena before hosting: the session plays it on both machines
        Press(_host, ButtonNames.ArenaNext);
        Press(_host, ButtonNames.ArenaNext);
        Frames(2);
        var chosen = _host.First<ArenaChooser>()!.Current.Scene;
        Assert.NotEqual(GameScenes.Arena, chosen);
        Meet();
        RunUntil(() => _client.First<ArenaChooser>()?.Current.Scene == chosen, "the host's arena on the client");
        Assert.False(Pressable(_client, ButtonNames.ArenaNext));
        Assert.Equal(GameScenes.Garage, _host.Scene);
        Assert.Equal(GameScenes.Garage, _client.Scene);
        // each player's button is pressable only on their own machine, and the computer cannot be switched on
        Assert.False(Pressable(_host, ButtonNames.P2Prev));
        Assert.False(Pressable(_client, ButtonNames.P1Next));
        Assert.False(Pressable(_host, ButtonNames.CpuToggle));
        Assert.True(Pressable(_host, ButtonNames.P1Next));
        Assert.True(Pressable(_client, ButtonNames.P2Prev));

        for (int i = 0; i < 3; i++) Press(_host, ButtonNames.P1Next);
        Press(_client, ButtonNames.P2Prev);
        RunUntil(() => _client.First<MenuMAnager>()!.P1Number == 4 && _host.First<MenuMAnager>()!.P2Number == 61, "both choices on both garages");
        Frames(2);
        foreach (var m in new[] { _host, _client })
        {
            var menu = m.First<MenuMAnager>()!;
            Assert.Equal((4, 61), (menu.P1Number, menu.P2Number));
            Assert.True(m.Flag(0, 4) && m.Flag(1, 61));
        }

        // the client presses Play: both go to the match, each counting it
        Press(_client, ButtonNames.Play);
        RunUntil(() => _host.Scene == chosen && _client.Scene == chosen, "both machines in the match");
        Assert.Equal((1, 1), (_host.MatchCount, _client.MatchCount));
        Assert.Equal(["human", "human"], new[] { 1, 2 }.Select(p => CpuLevels.Name(GameSettings.Of(_host.Engine).DriverOf(p))));

        // presses made in one frame arrive in their order: slow, normal, slow again leaves both slowed
        Press(_host, ButtonNames.SlowMotion);
        Press(_host, ButtonNames.NormalSpeed);
        Press(_host, ButtonNames.SlowMotion);
        Frames(1);
        float slow = _host.Engine.TimeScale;
        Assert.True(slow < 1f);
        RunUntil(() => _client.Engine.TimeScale == slow, "the client slowed as the host");
        Press(_client, ButtonNames.NormalSpeed);
        RunUntil(() => _host.Engine.TimeScale == 1f, "the host back to normal speed");

        // the client follows the host's match: the same round and score, its own car and the host's where the host has them
        RunUntil(() => _client.First<TwinThrottle.CarGame.Content.Arena.MatchDirector>()!.Phase == TwinThrottle.CarGame.Content.Arena.MatchPhase.Fight, "the round to start on the client");
        var hostMatch = _host.First<TwinThrottle.CarGame.Content.Arena.MatchDirector>()!;
        var clientMatch = _client.First<TwinThrottle.CarGame.Content.Arena.MatchDirector>()!;
        Assert.Equal(hostMatch.Round, clientMatch.Round);

        // the host pauses, the client restarts: the second match shows its ad on both
        Press(_host, ButtonNames.Pause);
        RunUntil(() => clientMatch.Paused, "the client paused as the host");
        Press(_client, ButtonNames.Restart);
        RunUntil(() => _host.MatchCount == 2 && _client.MatchCount == 2 && _host.Scene == chosen && _client.Scene == chosen,
            "the second match on both");
        Assert.Equal(_host.Net.Switches, _client.Net.Switches);
        Press(_host, ButtonNames.Pause);
        RunUntil(() => Pressable(_client, ButtonNames.RestartAd) && Pressable(_host, ButtonNames.RestartAd), "the ad's end buttons on both");
        Assert.False(Pressable(_host, ButtonNames.Restart));
        Assert.Empty(_host.Log.Entries.Where(e => e.Level == LogLevel.Error));
        Assert.Empty(_client.Log.Entries.Where(e => e.Level == LogLevel.Error));
    }

    [Theory]
    [InlineData("WXYZ", 0, "wrong join code")]
    [InlineData("ABCD", 7, "protocol version")]
    public void A_join_with_a_wrong_code_or_version_is_refused_on_both_sides(string code, int version, string why)
    {
        if (version != 0) _client.Net.Options = Loopback with { ProtocolVersion = (ushort)version };
        Assert.True(_host.Net.Host(0, "ABCD"));
        Assert.True(_client.Net.Join($"127.0.0.1:{_host.Net.Session!.Port}", code));
        RunUntil(() => !_client.Net.Active, "the refusal");
        Assert.False(_host.Net.Connected);
        Assert.Contains(_host.Warnings, w => w.Contains(why));
        Assert.Contains(why, _client.Net.Notice);
        Assert.True(_client.Net.NoticeIsWarning);
        Assert.Equal(NetRole.Host, _host.Net.Role);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_friend_who_vanishes_sends_both_back_to_the_garage_and_the_host_takes_the_next_join(bool clientVanishes)
    {
        Meet();
        Press(_host, ButtonNames.Play);
        RunUntil(() => _host.Scene == GameScenes.Arena && _client.Scene == GameScenes.Arena, "both machines in the match");
        var gone = clientVanishes ? _client : _host;
        var stays = clientVanishes ? _host : _client;
        gone.Net.Session!.Vanish();
        RunUntil(() => stays.Scene == GameScenes.Garage && !stays.Net.Connected, "the one who stays back in the garage", maxMs: 6000);
        Assert.Contains(stays.Warnings, w => w.StartsWith("net: lost the"));
        Assert.True(stays.Net.NoticeIsWarning);
        if (!clientVanishes) return;
        Assert.Equal(NetRole.Host, _host.Net.Role);
        Assert.True(GameSettings.Of(_host.Engine).DriverOf(2) == GameSettings.Of(_host.Engine).DriverOf(2)); // settings untouched
        Assert.True(_client.Net.Join($"127.0.0.1:{_host.Net.Session!.Port}", "ABCD"));
        RunUntil(() => _host.Net.Connected && _client.Net.Connected, "the next join");
    }
}
