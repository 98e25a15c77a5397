using TwinThrottle.CarGame;
using TwinThrottle.CarGame.Match;
using TwinThrottle.CarGame.Settings;
using TwinThrottle.Engine.Input;
using TwinThrottle.Net;

namespace TwinThrottle.Tests;

/// <summary>Two whole games in a session that ends: leaving it from any scene, on either machine.</summary>
public sealed class NetworkSessionTests : TwoMachines
{
    /// <summary>Both in the garage (<c>garage</c>), both in a match (<c>match</c>), or the host on its way to the match and waiting for the friend's machine (<c>waiting</c>).</summary>
    private void Into(string where)
    {
        Meet();
        if (where == "garage") return;
        Press(_host, ButtonNames.Play);
        if (where == "waiting")
        {
            // the host's machine alone runs its frames: the friend's has not heard of Play yet
            for (int i = 0; i < 30; i++) _host.Frame();
            Assert.True(_host.Net.Waiting, "the host waits for the friend's machine");
            return;
        }
        RunUntil(() => _host.Scene == GameScenes.Arena && _client.Scene == GameScenes.Arena, "both machines in the match");
        Frames(5);
    }

    [Theory]
    [InlineData(true, "garage", false)]
    [InlineData(false, "garage", false)]
    [InlineData(true, "match", false)]
    [InlineData(false, "match", false)]
    [InlineData(false, "match", true)]
    [InlineData(true, "waiting", false)]
    [InlineData(false, "waiting", true)]
    public void Leave_on_either_machine_in_any_scene_sends_both_to_the_garage_and_each_says_who_left(bool hostLeaves, string where, bool byKey)
    {
        Into(where);
        var leaver = hostLeaves ? _host : _client;
        var other = hostLeaves ? _client : _host;
        Assert.True(Pressable(leaver, ButtonNames.Leave), "Leave is there to press");
        if (byKey) Tap(leaver, Key.F12);
        else
        {
            Press(leaver, ButtonNames.Leave);
            leaver.Frame();
        }
        Assert.Equal(NetRole.None, leaver.Net.Role);
        RunUntil(() => !other.Net.Connected, "the other machine to hear", maxFrames: 60);
        RunUntil(() => _host.Scene == GameScenes.Garage && _client.Scene == GameScenes.Garage && !_host.Engine.SwitchPending && !_client.Engine.SwitchPending,
            "both machines in the garage", maxFrames: 120);
        Frames(60);
        // nobody went on to the match afterwards, and nobody waits
        Assert.Equal((GameScenes.Garage, GameScenes.Garage), (_host.Scene, _client.Scene));
        Assert.False(_host.Net.Waiting || _client.Net.Waiting);
        Assert.Equal("left the network game", leaver.Net.Notice);
        Assert.False(leaver.Net.NoticeIsWarning);
        Assert.Equal(hostLeaves ? "the host ended the session" : "the other player left", other.Net.Notice);
        Assert.True(other.Net.NoticeIsWarning);
        // a host whose friend left keeps hosting; one that left stops
        Assert.Equal(hostLeaves ? NetRole.None : NetRole.Host, _host.Net.Role);
        Assert.Equal(NetRole.None, _client.Net.Role);
        Assert.True(Pressable(_client, ButtonNames.Join));
        Assert.Equal(hostLeaves, Pressable(_host, ButtonNames.Host));
    }

    [Fact]
    public void A_match_has_its_Leave_button_only_in_a_session_and_it_answers_F12()
    {
        Press(_host, ButtonNames.Play);
        RunUntil(() => _host.Scene == GameScenes.Arena, "a match alone");
        Frames(2);
        Assert.DoesNotContain(ButtonNames.Leave, _host.Engine.AllButtons().Select(b => b.ButtonName));
        Assert.Equal(ControlTable.MatchButtons.Order(), _host.Engine.ActiveScene!.All<TwinThrottle.Engine.Ui.ScreenButton>().Select(b => b.ButtonName).Order());
        _host.Engine.LoadScene(GameScenes.Garage);
        Frames(2);

        Into("match");
        foreach (var m in new[] { _host, _client })
        {
            var leave = m.Engine.AllButtons().Single(b => b.ButtonName == ButtonNames.Leave);
            Assert.Equal([Key.F12], leave.Keys);
            Assert.True(leave.Pressable);
            Assert.True(Dump(m).GetProperty("buttons").GetProperty(ButtonNames.Leave).GetBoolean());
        }
    }
}
