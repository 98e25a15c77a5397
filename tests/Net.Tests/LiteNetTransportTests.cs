using LiteNetLib;
using TwinThrottle.Net.Transport;

namespace TwinThrottle.Tests.Net;

public class LiteNetTransportTests
{
    [Fact]
    public void every_way_the_library_says_a_link_ended_keeps_its_name()
    {
        foreach (var reason in Enum.GetValues<DisconnectReason>())
            Assert.Equal(reason.ToString(), LiteNetTransport.EndOf(reason).ToString());
        Assert.Equal(Enum.GetValues<DisconnectReason>().Length, Enum.GetValues<LinkEnd>().Length);
    }
}
