using Rook.Host.Script;

namespace Rook.EndToEnd.Tests;

[Collection(SampleGameCollection.Name)]
public sealed class BootToMenuTests : IAsyncLifetime
{
    private SampleGame _game = null!;

    public Task InitializeAsync()
    {
        _game = SampleGame.Start();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await _game.DisposeAsync();

    [Fact]
    public void First_start_hot_updates_then_the_menu_talks_to_the_server_and_a_second_start_downloads_nothing()
    {
        _game.Boot();
        _game.WaitForMenu();

        Assert.Equal("version 1.0.1, hot-updated", _game.TextOf("Menu/Panel/Subtitle"));
        Assert.Equal("News: this line arrived with the hot update", _game.TextOf("Menu/Panel/News"));
        Assert.True(File.Exists(Path.Combine(_game.UpdateFolder, "lua", "game", "news.txt")));
        Assert.Contains("\"app_version\":\"1.0.0\"", File.ReadAllText(Path.Combine(_game.UpdateFolder, "update_data")).Replace(" ", ""), StringComparison.Ordinal);
        Assert.Equal(4, _game.Game.Updates.Requests.Count); // the list, then three files
        _game.StepUntil(() => _game.TextOf("Menu/Panel/Account").StartsWith("account 1", StringComparison.Ordinal), "the account login");
        Assert.Equal(200, _game.Game.Services.Accounts.Attempts.Single().Status);
        Assert.Equal("1.0.1", _game.Game.Services.Accounts.Attempts.Single().Field("hotVersion"));

        _game.PassClickGap();
        _game.Tap("Menu/Buttons/Connect");
        _game.StepUntil(() => _game.TextOf("Menu/Panel/Status") == "connected", "connected");
        _game.StepUntil(() => Rows().Any(r => r.StartsWith("101 ", StringComparison.Ordinal)), "the login reply listed");

        _game.PassClickGap();
        _game.Tap("Menu/Buttons/Send");
        _game.StepUntil(() => Rows().Contains("200 [0,0,0,0] hello #1"), "the echo listed");
        _game.PassClickGap();
        _game.Tap("Menu/Buttons/Compressed");
        _game.StepUntil(() => Rows().Any(r => r.StartsWith("105 [0,1,0,0] compress me 2", StringComparison.Ordinal)), "the compressed reply listed");

        _game.Player.SetPaused(true);
        Assert.Equal("paused", _game.TextOf("Menu/Panel/Status"));
        _game.Player.SetPaused(false);
        Assert.Equal("resumed", _game.TextOf("Menu/Panel/Status"));

        _game.PassClickGap();
        _game.Tap("Menu/Buttons/Buy");
        _game.StepUntil(() => _game.TextOf("Menu/Panel/Account").EndsWith(", 1 gem packs bought", StringComparison.Ordinal), "the verified purchase");
        Assert.Single(_game.Game.Services.Accounts.Pay.Grants);

        _game.PassClickGap();
        _game.Tap("Menu/Buttons/Disconnect");
        _game.StepUntil(() => _game.TextOf("Menu/Panel/Status") == "disconnected", "the close reported");
        _game.PassClickGap();
        _game.Tap("Menu/Buttons/Connect");
        _game.StepUntil(() => _game.TextOf("Menu/Panel/Status") == "connected", "connected again");

        _game.Game.Updates.ClearRequests();
        _game.Boot();
        _game.WaitForMenu();
        Assert.Equal("version 1.0.1, hot-updated", _game.TextOf("Menu/Panel/Subtitle"));
        Assert.Equal(["/manifest"], _game.Game.Updates.Requests.Select(r => r.Path));
        // The account service's record of the purchase shows after the restart.
        _game.StepUntil(() => _game.TextOf("Menu/Panel/Account").EndsWith(", 1 gem packs bought", StringComparison.Ordinal), "the purchases after the restart");
    }

    [Fact]
    public void A_connect_the_server_refuses_says_why_on_the_menu()
    {
        using var probe = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        probe.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        var closedPort = ((System.Net.IPEndPoint)probe.LocalEndPoint!).Port;
        probe.Dispose();

        _game.Boot(new Dictionary<string, string> { [GameSettings.Prefix + "serverPort"] = closedPort.ToString(System.Globalization.CultureInfo.InvariantCulture) });
        _game.WaitForMenu();
        _game.PassClickGap();
        _game.Tap("Menu/Buttons/Connect");
        // The refusal arrives on an I/O thread; the failure is reported at the connect deadline, on the game clock.
        Assert.True(SpinWait.SpinUntil(() => _game.Run.LogSink.Contains("ended: Connection refused"), TimeSpan.FromSeconds(30)), "the refusal arrives");
        _game.StepUntil(() => _game.TextOf("Menu/Panel/Status").StartsWith("connect failed", StringComparison.Ordinal), "the failure on the menu");
        Assert.Equal("connect failed: Connection refused", _game.TextOf("Menu/Panel/Status"));
    }

    private List<string> Rows() =>
        _game.Find("Menu/Messages/Viewport/Content").Transform.Children.Select(c => c.SceneObject.GetComponent<Rook.Engine.Text>()!.Value).ToList();
}
