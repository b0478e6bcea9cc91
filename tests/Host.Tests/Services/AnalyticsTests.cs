/*
 * Drives SdkManager through analytics start-up, login, push tokens, purchase events and conversion
 * data, and checks what reaches the simulated services, the log and the report service. Each test
 * builds a ServiceRig, adds a manager and steps the player's frames until a condition holds or a
 * set number has passed. The report service comes from a fixture shared by the class, while each
 * rig has its own settings. The account, app-instance and attribution ids are static fields of
 * SdkManager, so they are not tied to one manager, and the tests belong to the host statics
 * collection.
 */
using System.Globalization;
using Rook.DevServices.Reports;
using Rook.Host.Services;
using Rook.Host.Tests.Net;

namespace Rook.Host.Tests.Services;

/// <summary>The analytics and attribution services over their simulated stand-ins, and the id-bind report to the development report service.</summary>
[Collection(HostStaticsCollection.Name)]
public sealed class AnalyticsTests(DevServicesFixture services) : IClassFixture<DevServicesFixture>
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private ReportService Reports => services.Services.Reports;

    /// <summary>
    /// Starts from the settings for the report service and lays the given ones over them, so a
    /// test's value wins where both have a key. Null adds nothing.
    /// </summary>
    private ServiceRig Rig(Dictionary<string, string>? settings = null)
    {
        var all = new Dictionary<string, string>(ServiceRig.ReportSettings(Reports));
        foreach (var (key, value) in settings ?? []) all[key] = value;
        return new ServiceRig(all);
    }

    /// <summary>
    /// Bounds each wait by Patience and puts the log texts into the reason, so a timeout can be
    /// read without a debugger.
    /// </summary>
    private static void StepUntil(ServiceRig rig, Func<bool> condition, string because) =>
        rig.Player.StepUntil(condition, Patience, because: $"{because}; log: {string.Join(" | ", rig.Log.Texts)}");

    /// <summary>Starts the attribution SDK as a successful login with account 100001 does.</summary>
    private static void LoggedIn(SdkManager manager)
    {
        // A login through the account service leaves its uid in m_playerInfo, so the helper fills
        // that in before it starts attribution through the interface.
        manager.m_playerInfo = new PlayerInfo { uid = "100001" };
        ((IAttributionStart)manager).StartWithAccount("100001");
    }

    [Fact]
    public void An_account_id_given_before_readiness_is_set_once_at_readiness_and_each_new_id_is_reported_once_all_three_are_known()
    {
        using var rig = Rig();
        var manager = rig.AddManager();
        manager.firebaseSetUserID("100001");
        // Before readiness the id is logged and kept in the static m_username; the analytics
        // service receives it only in the steps below.
        Assert.Equal(1, rig.Count("firebaseSetUserID_Inited"));
        Assert.Equal("100001", SdkManager.m_username);

        StepUntil(rig, () => SdkManager.m_firebaseId != "", "the app-instance id");
        // One entry shows that readiness passed the remembered id on exactly once.
        Assert.Equal(["100001"], rig.Simulated.Analytics.UserIds);
        Assert.True(manager.m_bFirbaseSetUserId);
        Assert.Equal("sim-instance-0001", SdkManager.m_firebaseId);
        var texts = rig.Log.Texts.ToList();
        // The user id has to be set before the app-instance id is asked for, and the positions of
        // the two log lines show that order.
        Assert.True(texts.IndexOf("firebaseSetUserID_100001") < texts.IndexOf("fun firebaseGetID"));
        Assert.Contains("firebaseID:sim-instance-0001", texts);
        // Two of the three ids are known here, but the attribution id is still missing, so the
        // upload must not have got this far.
        Assert.Equal(0, rig.Count("fun..uploadAccountsData2"));

        // Starting attribution supplies the third id, and that alone sets off the first report,
        // with no further call from the test.
        LoggedIn(manager);
        Assert.Equal(("TestAttribution0Key123", "1000000001"), rig.Simulated.Attribution.LastInit);
        Assert.Equal(["100001"], rig.Simulated.Attribution.CustomerIds);
        Assert.Equal("1766500000000-4711815", SdkManager.m_appsflyeId);
        Assert.Contains("AF-setCustomerUserID:100001", rig.Log.Texts);
        StepUntil(rig, () => rig.Count("sendHttps success") == 1, "the first report");
        var first = Assert.Single(Reports.Reports);
        Assert.Equal(ReportService.IdBindEndpoint, first.Endpoint);
        // The comparison is by position, so both the names and the order of the fields are fixed
        // here.
        Assert.Equal(
            [new("vq_velquarUID", "100001"), new("vq_firebaseUID", "sim-instance-0001"), new("vq_appsflyerUID", "1766500000000-4711815"), new("vq_gameName", "kivo"), new("vq_clientPlat", "android")],
            first.Fields);

        // Analytics is ready and the other two ids are known, so a new account id goes straight to
        // the service and brings a second report.
        manager.firebaseSetUserID("100002");
        StepUntil(rig, () => rig.Count("sendHttps success") == 2, "the second report");
        Assert.Equal("100002", Reports.Reports[1].Field("vq_velquarUID"));
        Assert.Equal(["100001", "100002"], rig.Simulated.Analytics.UserIds);
    }

    [Fact]
    public void A_successful_login_starts_attribution_with_its_uid_and_a_further_receiver_each_time()
    {
        var accounts = services.Services.Accounts;
        var settings = ServiceRig.AccountSettings(accounts);
        using var rig = Rig(settings);
        var manager = rig.AddManager();
        var heard = new List<string>();
        manager.Init("s1", "1.0.7");
        manager.Login(heard.Add);
        StepUntil(rig, () => heard.Count == 1, "the login reply");
        // A second login with the same account is not skipped: it gives the customer id again,
        // starts attribution again and adds another receiver to the scene object, hence the counts
        // of two below.
        manager.Login(heard.Add);
        StepUntil(rig, () => heard.Count == 2, "the second login reply");

        var uid = manager.m_playerInfo.uid!;
        Assert.Equal([uid, uid], rig.Simulated.Attribution.CustomerIds);
        Assert.Equal(2, rig.Simulated.Attribution.Starts);
        Assert.Equal(2, manager.SceneObject.GetComponents<AttributionReceiver>().Count);
        Assert.True(manager.m_bAppsFlyerInited);
    }

    [Fact]
    public void Without_available_dependencies_the_id_is_only_remembered_and_no_token_or_event_goes_out()
    {
        using var rig = Rig(new() { ["platform.analytics.dependencies"] = "2" });
        // The expected error is announced before the manager exists, because the dependency check
        // runs without being asked for.
        rig.Player.ExpectError("Could not resolve all Firebase dependencies: 2");
        var manager = rig.AddManager();
        var tokens = new List<string>();
        manager.initToken(tokens.Add);
        // Something that must not happen cannot be waited for, so the test steps a fixed ten
        // frames and then looks at the result.
        rig.Player.StepFrames(10);
        Assert.Equal(1, rig.Count("Could not resolve all Firebase dependencies: 2"));
        manager.firebaseSetUserID("100001");
        LoggedIn(manager);
        manager.sendPurchaseEvent(4.99f, 100);
        rig.Player.StepFrames(10);

        Assert.Empty(rig.Simulated.Analytics.UserIds);
        Assert.Empty(rig.Simulated.Analytics.Events);
        Assert.Empty(tokens);
        Assert.Equal(0, rig.Count("set token"));
        // Attribution does not depend on the analytics dependencies, so the purchase still reaches
        // that service.
        Assert.Single(rig.Simulated.Attribution.Events);
    }

    [Fact]
    public void Without_the_app_store_services_analytics_never_starts()
    {
        // With the app's own package unlisted, SdkUtil.isHaveGooglePlay answers false, and
        // m_bFirbaseInited must then stay false.
        using var rig = Rig(new() { ["platform.android.listsOwnPackage"] = "false" });
        var manager = rig.AddManager();
        rig.Player.StepFrames(10);
        Assert.False(manager.m_bFirbaseInited);
        Assert.Equal(0, rig.Count("set token"));
    }

    [Fact]
    public void Every_push_token_reaches_the_callback_and_the_log_shows_only_its_length()
    {
        // The setting is a comma-separated list of tokens, here of 20 and 23 characters; they
        // arrive once frames are stepped.
        using var rig = Rig(new() { ["platform.analytics.tokens"] = "token-one-0123456789,token-two-0123456789abc" });
        var manager = rig.AddManager();
        var early = new List<string>();
        manager.initToken(early.Add);
        // With no token received yet, registering a callback calls nothing.
        Assert.Empty(early);
        StepUntil(rig, () => early.Count == 2, "two tokens");
        Assert.Equal(["token-one-0123456789", "token-two-0123456789abc"], early);
        // A token that was already delivered is passed on again, so repeats are not filtered and
        // the count goes from two to three.
        rig.Simulated.Analytics.SendToken("token-one-0123456789");
        Assert.Equal(3, early.Count);
        // Answering the standing analytics request with "send" delivers a fourth token, 152
        // characters long.
        Assert.True(rig.Simulated.Control.AnswerOldest("analytics", "send"));
        Assert.Equal(4, early.Count);
        Assert.Equal(152, early[3].Length);
        rig.Simulated.Analytics.SendToken("token-one-0123456789");

        var late = new List<string>();
        manager.initToken(late.Add);
        // A callback registered late is called at once, but only with the token that came last,
        // not with the earlier ones.
        Assert.Equal(["token-one-0123456789"], late);
        Assert.Equal("token-one-0123456789", manager.m_strToken);
        // 23 is the length of the second token. The log may carry the length but no part of a
        // token, as the next check confirms.
        Assert.Contains("get token: <23 chars>", rig.Log.Texts);
        Assert.DoesNotContain(rig.Log.Texts, t => t.Contains("token-one", StringComparison.Ordinal) || t.Contains("token-two", StringComparison.Ordinal));
    }

    [Fact]
    public void Analytics_calls_that_throw_are_logged_and_change_nothing_else()
    {
        using var rig = Rig(new() { ["platform.analytics.setUserIdFails"] = "true", ["platform.analytics.logEventFails"] = "true" });
        var manager = rig.AddManager();
        // Waits for readiness first, so that firebaseSetUserID calls the service at once and meets
        // the failure inside this test.
        StepUntil(rig, () => manager.m_bFirbaseInited, "readiness");
        manager.firebaseSetUserID("100001");
        Assert.Contains(rig.Log.Texts, t => t.StartsWith("Firebase SetUserId error ", StringComparison.Ordinal));
        // The upload is still attempted after the failed call, which shows that the exception ends
        // neither the method nor its later steps.
        Assert.Equal(1, rig.Count("fun..uploadAccountsData1"));
        LoggedIn(manager);
        manager.sendPurchaseEvent(1, 0);
        Assert.Contains(rig.Log.Texts, t => t.StartsWith("Firebase error ", StringComparison.Ordinal));
        // Analytics threw while logging the purchase, yet the attribution service still received
        // its event.
        Assert.Equal([SdkManager.PurchaseEventName], rig.Simulated.Attribution.Events.Select(e => e.Name));
    }

    [Fact]
    public void The_purchase_event_carries_the_uid_and_the_price_with_a_point_even_under_a_decimal_comma_culture()
    {
        using var rig = Rig();
        var manager = rig.AddManager();
        StepUntil(rig, () => manager.m_bFirbaseInited, "readiness");
        manager.sendPurchaseEvent(4.99f, 100);
        manager.sendEvent("before_login");
        // Events sent before login are dropped, not queued: the list checked below holds only the
        // three sent after it.
        Assert.Empty(rig.Simulated.Attribution.Events);

        LoggedIn(manager);
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // German formatting would write 4,99, so the expected 4.99 proves that the price text
            // does not follow the current culture.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            manager.sendPurchaseEvent(4.99f, 100);
            manager.sendPurchaseEvent(12345.678f, 7);
        }
        finally
        {
            // The culture belongs to the thread, so it is put back even when a call throws;
            // otherwise later tests could run under it.
            CultureInfo.CurrentCulture = culture;
        }
        manager.sendEvent("level_up");

        var events = rig.Simulated.Attribution.Events;
        Assert.Equal([SdkManager.PurchaseEventName, SdkManager.PurchaseEventName, "level_up"], events.Select(e => e.Name));
        Assert.Equal([new("af_content_id", "100001"), new("af_revenue", "4.99"), new("af_currency", "USD")], events[0].Values);
        // Values[1] is af_revenue. The price 12345.678 comes out as 12345.68, shortened and with
        // no group separator.
        Assert.Equal("12345.68", events[1].Values[1].Value);
        Assert.Empty(events[2].Values);
        // Three purchase calls were made but two entries are listed, in line with the two made
        // after login.
        Assert.Equal([SdkManager.PurchaseLevelEventName, SdkManager.PurchaseLevelEventName], rig.Simulated.Analytics.Events);

        // The simulated services post each event on to the report service, values in order.
        StepUntil(rig, () => Reports.Reports.Count(r => r.Endpoint == ReportService.SimulatedEventEndpoint) == 5, "the events at the report service");
        // The wait was for five posts: three attribution events and two analytics events. They are
        // matched by content and not by position, since only the fields within one post have a
        // fixed order.
        var posted = Reports.Reports.Where(r => r.Endpoint == ReportService.SimulatedEventEndpoint).ToList();
        Assert.Contains(posted, r => r.Fields.SequenceEqual([new("service", "attribution"), new("name", SdkManager.PurchaseEventName), new("af_content_id", "100001"), new("af_revenue", "4.99"), new("af_currency", "USD")]));
        Assert.Equal(2, posted.Count(r => r.Fields.SequenceEqual([new("service", "analytics"), new("name", SdkManager.PurchaseLevelEventName)])));
        Assert.Contains(posted, r => r.Fields.SequenceEqual([new("service", "attribution"), new("name", "level_up")]));
    }

    [Fact]
    public void Without_a_report_service_the_simulated_events_stay_in_the_services_lists()
    {
        // This rig is built without the report settings, so the simulated services have nowhere to
        // post their events.
        using var rig = new ServiceRig();
        var manager = rig.AddManager();
        rig.Player.StepUntil(() => manager.m_bFirbaseInited, Patience, because: "readiness");
        LoggedIn(manager);
        manager.sendEvent("level_up");
        rig.Player.StepFrames(3);
        Assert.Single(rig.Simulated.Attribution.Events);
        // After three frames no web request is running, so the event stayed in the list.
        Assert.Equal(0, rig.Player.Player.Web.RunningCount);
    }

    [Fact]
    public void Conversion_data_reaches_a_callback_registered_before_it_arrives_and_one_registered_after()
    {
        // "ask" holds the conversion data back until the control surface is told to send it, which
        // gives the test a moment before arrival.
        using var rig = Rig(new() { ["platform.attribution.conversion"] = "ask" });
        var manager = rig.AddManager();
        var before = new List<string>();
        manager.putAFConversionData(before.Add);
        LoggedIn(manager);
        rig.Player.StepFrames(3);
        Assert.Empty(before);

        Assert.True(rig.Simulated.Control.AnswerOldest("attribution", "send"));
        Assert.Equal(["{\"af_status\":\"Organic\",\"is_first_launch\":true}"], before);

        var after = new List<string>();
        manager.putAFConversionData(after.Add);
        // The late callback gets the stored text at once, without a second answer from the
        // service.
        Assert.Equal(before, after);
        Assert.Equal(before[0], manager.m_strConversionData);
    }

    /// <summary>
    /// Status 500 is an error reply from the server, while 0 stands for a server that cannot be
    /// reached and so gives no status at all.
    /// </summary>
    [Theory]
    [InlineData(500)]
    [InlineData(0)]
    public void A_failed_report_is_only_logged(int status)
    {
        using var rig = Rig();
        Reports.Mode = status == 0 ? new ReportServeMode { Unreachable = true } : new ReportServeMode { Status = status };
        var manager = rig.AddManager();
        // Fills in the three ids directly, so the upload has all it needs without analytics
        // readiness or a login.
        SdkManager.m_username = "100001";
        SdkManager.m_firebaseId = "fb";
        SdkManager.m_appsflyeId = "af";
        manager.uploadAccountsData();
        StepUntil(rig, () => rig.Log.Texts.Any(t => t.StartsWith("sendHttps getError:", StringComparison.Ordinal)), "the failure");
        Assert.Equal(0, rig.Count("sendHttps success"));
        // Assert.All also holds for an empty list, so this passes when an unreachable service has
        // recorded nothing.
        Assert.All(Reports.Reports, r => Assert.Equal(status, r.Status));
    }
}
