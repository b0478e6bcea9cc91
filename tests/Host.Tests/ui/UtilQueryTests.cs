/*
 * Exercises Util's network queries and child clearing against a test player, which the constructor
 * publishes in the static HostContext.Player because the queries take no player argument.
 */
using Rook.Engine;
using Rook.Host.Boot;
using Rook.Host.UI;
using Rook.HostTestSupport;
using Rook.TestSupport;

namespace Rook.Host.Tests.UI;

[Collection(HostStaticsCollection.Name)]
public sealed class UtilQueryTests : HostStaticsScope
{
    private readonly TestPlayer _player = new();

    public UtilQueryTests() => HostContext.Player = _player.Player;

    public override void Dispose()
    {
        base.Dispose();
        _player.Dispose();
    }

    [Theory]
    [InlineData(Reachability.NotReachable, false, false)]
    [InlineData(Reachability.CarrierData, true, false)]
    [InlineData(Reachability.LocalNetwork, true, true)]
    public void ReachabilityDecidesNetAvailableAndIsWifi(Reachability reachability, bool netAvailable, bool isWifi)
    {
        // Carrier data is the case that tells the two answers apart: the net is available, but not
        // over Wi-Fi.
        _player.Player.App.Reachability = reachability;

        Assert.Equal(netAvailable, Util.NetAvailable);
        Assert.Equal(isWifi, Util.IsWifi);
    }

    [Fact]
    public void ClearChildDestroysEveryChildAtTheEndOfTheFrame()
    {
        var parent = new SceneObject(_player.Player, "List");
        var children = Enumerable.Range(0, 3).Select(i => new SceneObject($"Item{i}", parent.Transform)).ToList();

        // Destruction is deferred: the 3 children stay attached until the frame is stepped, and
        // the count drops to 0 after that.
        Util.ClearChild(parent.Transform);
        Assert.Equal(3, parent.Transform.ChildCount);
        _player.StepFrame();

        Assert.All(children, c => Assert.True(c.IsDestroyed));
        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.False(parent.IsDestroyed);
    }

    [Fact]
    public void ClearChildOfNothingDoesNothing() => Util.ClearChild(null);
}
