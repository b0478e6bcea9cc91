/*
 * Drives the sample game from first start to menu as a player would, against the sample game's own
 * development services. Each test boots the game, steps frames until a screen shows the expected
 * text, taps buttons by object path, and checks both the screen text and what the services
 * recorded. The first test is one long story whose steps build on each other: the purchase needs
 * the login, and the second boot relies on files and records left by the first.
 */
using Rook.Host.Script;

namespace Rook.EndToEnd.Tests;

[Collection(SampleGameCollection.Name)]
public sealed class BootToMenuTests : SampleGameTest
{
    [Fact]
    public void First_start_hot_updates_then_the_menu_talks_to_the_server_and_a_second_start_downloads_nothing()
    {
        Game.Boot();
        Game.WaitForMenu();

        Assert.Equal("version 1.0.1, hot-updated", Game.TextOf("Menu/Panel/Subtitle"));
        Assert.Equal("News: this line arrived with the hot update", Game.TextOf("Menu/Panel/News"));
        Assert.True(File.Exists(Path.Combine(Game.UpdateFolder, "lua", "game", "news.txt")));
        // The spaces are removed so that the JSON layout does not matter. The record names the app
        // version, 1.0.0, even though the update just installed is 1.0.1.
        Assert.Contains("\"app_version\":\"1.0.0\"", File.ReadAllText(Path.Combine(Game.UpdateFolder, "update_data")).Replace(" ", ""), StringComparison.Ordinal);
        Assert.Equal(4, Game.Game.Updates.Requests.Count); // the list, then three files
        Game.StepUntil(() => Game.TextOf("Menu/Panel/Account").StartsWith("account 1", StringComparison.Ordinal), "the account login");
        // Single throws on a second attempt, so this also proves that the start logged in just
        // once.
        Assert.Equal(200, Game.Game.Services.Accounts.Attempts.Single().Status);
        Assert.Equal("1.0.1", Game.Game.Services.Accounts.Attempts.Single().Field("hotVersion"));

        // Each tap in this class follows a PassClickGap; keep the pair together when adding steps.
        Game.PassClickGap();
        Game.Tap("Menu/Buttons/Connect");
        Game.StepUntil(() => Game.TextOf("Menu/Panel/Status") == "connected", "connected");
        Game.StepUntil(() => Rows().Any(r => r.StartsWith("101 ", StringComparison.Ordinal)), "the login reply listed");

        Game.PassClickGap();
        Game.Tap("Menu/Buttons/Send");
        Game.StepUntil(() => Rows().Contains("200 [0,0,0,0] hello #1"), "the echo listed");
        Game.PassClickGap();
        Game.Tap("Menu/Buttons/Compressed");
        Game.StepUntil(() => Rows().Any(r => r.StartsWith("105 [0,1,0,0] compress me 2", StringComparison.Ordinal)), "the compressed reply listed");

        Game.Player.SetPaused(true);
        // No frame is stepped between SetPaused and this check, so the status must change within
        // the call itself.
        Assert.Equal("paused", Game.TextOf("Menu/Panel/Status"));
        Game.Player.SetPaused(false);
        Assert.Equal("resumed", Game.TextOf("Menu/Panel/Status"));

        Game.PassClickGap();
        Game.Tap("Menu/Buttons/Buy");
        Game.StepUntil(() => Game.TextOf("Menu/Panel/Account").EndsWith(", 1 gem packs bought", StringComparison.Ordinal), "the verified purchase");
        Assert.Single(Game.Game.Services.Accounts.Pay.Grants);

        Game.PassClickGap();
        Game.Tap("Menu/Buttons/Disconnect");
        Game.StepUntil(() => Game.TextOf("Menu/Panel/Status") == "disconnected", "the close reported");
        Game.PassClickGap();
        Game.Tap("Menu/Buttons/Connect");
        Game.StepUntil(() => Game.TextOf("Menu/Panel/Status") == "connected", "connected again");

        // Forgets the first start's four requests, so the check below sees only what the second
        // start asks for.
        Game.Game.Updates.ClearRequests();
        Game.Boot();
        Game.WaitForMenu();
        Assert.Equal("version 1.0.1, hot-updated", Game.TextOf("Menu/Panel/Subtitle"));
        // A lone manifest request shows that the installed files were reused: one request here
        // against four on the first start.
        Assert.Equal(["/manifest"], Game.Game.Updates.Requests.Select(r => r.Path));
        // The account service's record of the purchase shows after the restart.
        Game.StepUntil(() => Game.TextOf("Menu/Panel/Account").EndsWith(", 1 gem packs bought", StringComparison.Ordinal), "the purchases after the restart");
    }

    [Fact]
    public void A_connect_the_server_refuses_says_why_on_the_menu()
    {
        using var probe = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        probe.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        // Port 0 lets the system pick a free port. Its number must be read before the socket is
        // disposed, after which nothing listens there and a connect is refused.
        var closedPort = ((System.Net.IPEndPoint)probe.LocalEndPoint!).Port;
        probe.Dispose();

        Game.Boot(new Dictionary<string, string> { [GameSettings.Prefix + "serverPort"] = closedPort.ToString(System.Globalization.CultureInfo.InvariantCulture) });
        Game.WaitForMenu();
        Game.PassClickGap();
        Game.Tap("Menu/Buttons/Connect");
        // The refusal arrives on an I/O thread; the failure is reported at the connect deadline, on the game clock.
        Assert.True(SpinWait.SpinUntil(() => Game.Run.LogSink.Contains("ended: Connection refused"), TimeSpan.FromSeconds(30)), "the refusal arrives");
        Game.StepUntil(() => Game.TextOf("Menu/Panel/Status").StartsWith("connect failed", StringComparison.Ordinal), "the failure on the menu");
        Assert.Equal("connect failed: Connection refused", Game.TextOf("Menu/Panel/Status"));
    }

    /// <summary>
    /// Reads the list afresh on each call, so a StepUntil condition sees rows added since the last
    /// frame. Each child must carry a Text component.
    /// </summary>
    private List<string> Rows() =>
        Game.Find("Menu/Messages/Viewport/Content").Transform.Children.Select(c => c.SceneObject.GetComponent<Rook.Engine.Text>()!.Value).ToList();
}
