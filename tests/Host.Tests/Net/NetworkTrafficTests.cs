/*
 * Checks how sent and received frames are summarised for display: flags as text, the body as a
 * byte count, and only a limited number of entries.
 */
using Rook.Host.Net;

namespace Rook.Host.Tests.Net;

public sealed class NetworkTrafficTests
{
    [Theory]
    [InlineData(new[] { 7, 0, 255, 3 }, "7,0,255,3")]
    [InlineData(new[] { 0, 1, 0, 0 }, "0,1,0,0")]
    [InlineData(new[] { 1, 2 }, "1,2")]
    [InlineData(new[] { 0, 256, -1, 0 }, "0,256,-1,0")]
    public void Flags_read_as_the_list_was(int[] flags, string text)
    {
        var traffic = new NetworkTraffic();
        traffic.RecordReceived(1001, [.. flags], "héllo");
        var entry = Assert.Single(traffic.Received);
        // "héllo" has five characters but six UTF-8 bytes, since é takes two.
        Assert.Equal((1001, text, 6), (entry.Protocol, entry.Flags, entry.BodyBytes));
    }

    [Fact]
    public void Only_the_last_frames_are_kept()
    {
        var traffic = new NetworkTraffic();
        for (var i = 0; i < NetworkTraffic.Kept + 3; i++) traffic.RecordSent(i, [0, 0, 0, 0], "");
        // Three entries too many push out protocols 0 to 2, so the list starts at 3, oldest first.
        Assert.Equal(Enumerable.Range(3, NetworkTraffic.Kept), traffic.Sent.Select(e => e.Protocol));
    }
}
