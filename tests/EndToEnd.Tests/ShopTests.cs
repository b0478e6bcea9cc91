/*
 * Plays the sample game's shop through its screens and checks the outcome on screen, in the
 * records of the simulated pay service and in the events held by the report service. Each test
 * boots the game, goes through OpenShop and then alternates taps with StepUntil, because answers
 * arrive while frames are being stepped. Booting again within a test keeps the device's stored
 * data and the service records, so it separates what was really kept from what was merely shown.
 * GrantStoredReceipt goes round the game and speaks to pay.do directly.
 */
using Rook.DevServices.Accounts;
using Rook.DevServices.Reports;
using Rook.Host.Services;
using Rook.Host.Services.Simulated;

namespace Rook.EndToEnd.Tests;

/// <summary>The gem shop: store prices, purchases on the store's sheet verified by pay.do, the gems the account service keeps, the rewarded ad, and the events the game reports.</summary>
[Collection(SampleGameCollection.Name)]
public sealed class ShopTests : SampleGameTest
{
    /// <summary>
    /// Read from the screen at each use, so it can stand inside a StepUntil condition.
    /// </summary>
    private string Status => Game.TextOf("Shop/Panel/Status");

    private string Gems => Game.TextOf("Shop/Wallet/Gems");

    /// <summary>
    /// The pack number occurs twice in the path: Price("8") reads Shop/Packs/Pack8/Buy8/Label.
    /// </summary>
    private string Price(string pack) => Game.TextOf($"Shop/Packs/Pack{pack}/Buy{pack}/Label");

    private PayEndpoint Pay => Game.Game.Services.Accounts.Pay;

    /// <summary>
    /// Leaves out reports sent to other endpoints and builds a new list at each use, so a list
    /// taken earlier does not grow.
    /// </summary>
    private IReadOnlyList<Report> Events => Game.Game.Services.Reports.Reports.Where(r => r.Endpoint == ReportService.SimulatedEventEndpoint).ToList();

    /// <summary>
    /// Needs a booted game. The click gap is passed before the tap and again after it, so the
    /// caller's first tap in the shop is not too close to this one.
    /// </summary>
    private void OpenShop()
    {
        Game.WaitForHome();
        Game.PassClickGap();
        Game.Tap("Home/Buttons/Shop");
        // A label of "..." means the store has not answered yet. Has is tested first, so the price
        // is read once the panel exists.
        Game.StepUntil(() => Game.Has("Shop/Panel/Status") && Price("7") != "...", "the shop with the store's prices");
        Game.PassClickGap();
    }

    [Fact]
    public void A_pack_bought_on_the_store_sheet_is_verified_once_and_its_gems_are_kept_by_the_account_service()
    {
        // With this setting the purchase waits for a tap on the store's sheet; the other tests
        // boot without it, and there a purchase goes through with no sheet.
        Game.Boot(new Dictionary<string, string> { ["platform.store.purchase"] = SimulatedStore.Ask });
        OpenShop();
        Assert.Equal(("$0.99", "$4.99", "$9.99", "0"), (Price("7"), Price("8"), Price("9"), Gems));

        Game.Tap("Shop/Packs/Pack8/Buy8");
        Game.StepUntil(() => Game.Has("SimulatedStoreSheet/Sheet/Buy"), "the store's sheet");
        Assert.Equal("$4.99", Game.TextOf("SimulatedStoreSheet/Sheet/Price"));
        Game.Tap("SimulatedStoreSheet/Sheet/Buy");
        Game.StepUntil(() => Gems == "550", "the verified pack's gems");

        Assert.Equal("Chest of gems added to your gems", Status);
        Assert.False(Game.Has("SimulatedStoreSheet"));
        var grant = Assert.Single(Pay.Grants);
        var uid = Game.Find("Sdk").GetComponent<SdkManager>()!.m_playerInfo.uid;
        Assert.Equal(("gems550", uid), (grant.ProductId, grant.Uid));
        // The events come in over several frames, so one is waited for before af_purchase is read;
        // Single then also fails if that one was reported twice.
        Game.StepUntil(() => Events.Any(e => e.Field("name") == "firebase_purchase_level"), "the purchase events at the report service");
        var purchase = Events.Single(e => e.Field("name") == "af_purchase");
        Assert.Equal(("attribution", uid, "4.99", "USD"), (purchase.Field("service"), purchase.Field("af_content_id"), purchase.Field("af_revenue"), purchase.Field("af_currency")));

        // A purchase cancelled on the sheet changes nothing (the store's failure is an error line).
        Game.Run.ExpectError("purchase failed, productId:7");
        Game.PassClickGap();
        Game.Tap("Shop/Packs/Pack7/Buy7");
        Game.StepUntil(() => Game.Has("SimulatedStoreSheet/Sheet/Cancel"), "the store's sheet again");
        Game.Tap("SimulatedStoreSheet/Sheet/Cancel");
        Game.StepUntil(() => Status == "the purchase did not go through [Error Code:4]", "the cancel");
        Assert.Equal("550", Gems);
        Game.PassClickGap();
        Game.Tap("Shop/Back");
        Game.WaitForHome();

        // A fresh boot has to get the balance back from the account service: 550 again, with no
        // second grant.
        Game.Boot();
        OpenShop();
        Assert.Equal("550", Gems);
        Assert.Single(Pay.Grants);
    }

    /// <summary>
    /// Both cases must end at 100 gems and one grant. With false, pay.do first answers the receipt
    /// after the restart; with true it has already granted it, and the repeated receipt must
    /// succeed without adding another 100.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_purchase_pending_when_the_game_stops_is_verified_once_on_the_next_start(bool grantedBeforeTheStop)
    {
        Game.Boot();
        OpenShop();
        // Ten minutes keeps the answer away for the whole first run, so the purchase is still open
        // at the next boot.
        Pay.Mode = new AccountServeMode { Delay = TimeSpan.FromMinutes(10) };
        Game.Tap("Shop/Packs/Pack7/Buy7");
        Game.StepUntil(() => Game.Run.LogSink.Texts.Any(l => l.StartsWith("putPayResult: transaction", StringComparison.Ordinal)), "the receipt sent to pay.do");
        Assert.Equal("paid: the pay service checks the receipt...", Status);
        // Lifted before the restart and before GrantStoredReceipt, which gives up after 30
        // seconds.
        Pay.Mode = AccountServeMode.Normal;
        // The pay service granted the order but its answer never reached the game.
        if (grantedBeforeTheStop) await GrantStoredReceipt();

        Game.Boot();
        OpenShop();
        Game.StepUntil(() => Game.Run.LogSink.Texts.Contains("[shop] 100 gems, 1 purchases"), "the stored receipt verified after the login, as the account service counts it");

        Assert.Equal("100", Gems);
        Assert.DoesNotContain(Game.Run.LogSink.Texts, l => l.StartsWith("[shop] 200 gems", StringComparison.Ordinal));
        Assert.Single(Pay.Grants);
        Assert.Single(Pay.Attempts, a => a.Status == 200);
        var store = (SimulatedStore)PhonePlatform.Current.Store;
        Assert.True(Assert.Single(store.Transactions).Finished, "the store was told the purchase is complete");

        // A finished purchase must not be sent again: sixty frames leave time for a stray request,
        // and the count of 200 answers stays at one.
        Game.Boot();
        OpenShop();
        Game.Run.StepFrames(60);
        Assert.Equal("100", Gems);
        Assert.Single(Pay.Attempts, a => a.Status == 200);
    }

    /// <summary>Sends the receipt the game keeps to pay.do as the game would, with its session.</summary>
    private async Task GrantStoredReceipt()
    {
        // Single fails unless exactly one receipt is stored. It is unwrapped in two steps, and the
        // inner payload's json and signature become the purchase_data and receipt fields.
        var receipt = PayStoreData.Parse(Game.Player.Store.GetString(SdkManager.PayReceiptKey)).arrReceipt.Single();
        var payload = GooglePayload.Parse(IAPReceipt.Parse(receipt)!.Payload)!;
        var player = Game.Find("Sdk").GetComponent<SdkManager>()!.m_playerInfo;
        using var http = new HttpClient();
        using var answer = await http.PostAsync(Pay.Url, new FormUrlEncodedContent([
            new("role_name", ""), new("purchase_data", payload.json!), new("sid", player.sid!), new("code", "1"), new("receipt", payload.signature!),
            new("uid", player.uid!), new("extra_data", ""), new("hotVersion", "1.0.1"), new("remainingTime", "")])).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Contains("\"status\":0", await answer.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        Assert.Single(Pay.Grants);
        // Forgets this request, so the caller's count of attempts answered with 200 covers the
        // game's own.
        Pay.ClearAttempts();
    }

    [Fact]
    public async Task A_watched_ad_earns_coins_kept_on_the_device_and_the_game_reports_its_events()
    {
        Game.Boot();
        OpenShop();

        Game.Tap("Shop/Ad");
        Game.StepUntil(() => Game.TextOf("Shop/Wallet/Coins") == "10", "the ad's reward");

        Assert.Equal("+10 coins for watching", Status);
        var reports = Game.Game.Services.Reports;
        Game.StepUntil(() => reports.Reports.Any(r => r.Endpoint == ReportService.AdRevenueEndpoint), "the ad's revenue");
        var uid = Game.Find("Sdk").GetComponent<SdkManager>()!.m_playerInfo.uid;
        Assert.Contains(reports.Reports, r => r.Endpoint == ReportService.IdBindEndpoint && r.Field("vq_velquarUID") == uid);
        (string, string)[] expected = [("attribution", "login"), ("attribution", "ad_reward"), ("analytics", "ad_reward"), ("analytics", "screen_home"), ("analytics", "screen_shop")];
        // Waits for all five pairs in whatever order they arrive. The service is part of the pair,
        // so ad_reward has to reach both attribution and analytics.
        Game.StepUntil(() => expected.All(x => Events.Any(e => (e.Field("service"), e.Field("name")) == x)), "the login, screen and reward events");

        using var http = new HttpClient();
        var page = await http.GetStringAsync(reports.BaseUrl + "velquar/").WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Contains("sim_event", page, StringComparison.Ordinal);
        Assert.Contains("name = ad_reward", page, StringComparison.Ordinal);

        // The 10 coins must survive a new start, as they are stored on the device.
        Game.Boot();
        OpenShop();
        Assert.Equal("10", Game.TextOf("Shop/Wallet/Coins"));
    }
}
