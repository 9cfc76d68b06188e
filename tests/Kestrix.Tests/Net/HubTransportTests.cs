/*
 * Checks that the hub and method names of a raw message are found at its top level only.
 */
using Kestrix.Net;

namespace Kestrix.Tests.Net;

public class HubTransportTests
{
    /// <summary>
    /// The second row hides another M and H inside the arguments and puts the real ones last; the
    /// final row is cut off and must give false, not throw.
    /// </summary>
    [Theory]
    [InlineData("""{"H":"Event","M":"DropTables","A":["x"]}""", "Event", "DropTables")]
    [InlineData("""{"A":[{"M":"inner","H":"no"},[1,2]],"S":{"k":1},"M":"OnRoomJoined","H":"event"}""", "event", "OnRoomJoined")]
    [InlineData("""{"I":"3","R":null}""", null, null)]
    [InlineData("""{"C":"d-1","M":[{"H":"Event","M":"X"}]}""", null, null)]
    [InlineData("""{"H":"Event","M":""", null, null)]
    public void Invocation_target_is_read_without_the_arguments(string raw, string? hub, string? method)
    {
        var found = SignalRHubTransport.TryReadTarget(raw, out var h, out var m);
        Assert.Equal(hub != null, found);
        if (found) Assert.Equal((hub, method), (h, m));
    }
}
