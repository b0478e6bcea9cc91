/*
 * Follows a rewarded ad from load through show, reward and reload, as seen by the one callback the
 * scripts receive texts on. Each test builds an AdRig, whose settings decide how the simulated SDK
 * behaves; it then calls initSdk, waits for Loaded and shows the ad. The order of the texts, and
 * for retries their game times, are the main evidence. A shown ad also sends a revenue report,
 * which the report service from the class fixture records. Options can be changed during a test to
 * steer the next load or show.
 */
using System.Globalization;
using Rook.DevServices.Reports;
using Rook.Engine;
using Rook.Host.Services;
using Rook.Host.Tests.Net;

namespace Rook.Host.Tests.Services;

/// <summary>The rewarded ads over the simulated ad-mediation SDK, and the revenue report to the development report service.</summary>
[Collection(HostStaticsCollection.Name)]
public sealed class MaxAdTests(DevServicesFixture services) : IClassFixture<DevServicesFixture>
{
    /// <summary>
    /// A quarter second has an exact binary form, so summed frame times stay exact and a delay can
    /// overshoot by at most about one frame.
    /// </summary>
    private const float Dt = 0.25f;

    private ReportService Reports => services.Services.Reports;

    private sealed class AdRig : IDisposable
    {
        public AdRig(ReportService reports, Dictionary<string, string>? settings = null)
        {
            var all = ServiceRig.ReportSettings(reports);
            // Settings of the test are laid over the report settings and win where both have the
            // same key.
            foreach (var (key, value) in settings ?? []) all[key] = value;
            Rig = new ServiceRig(all);
            Ad = new SceneObject(Rig.Player.Player, "Ads").AddComponent<MaxAd>();
            // The callback is set before any test calls initSdk, so the very first Load is heard;
            // each text is stored with the game time of its arrival.
            Ad.setCallbackForMaxAd(text => Heard.Add((text, Rig.Player.Player.Time.Time)));
        }

        public ServiceRig Rig { get; }

        public MaxAd Ad { get; }

        public List<(string Text, double Time)> Heard { get; } = [];

        public IEnumerable<string> Texts => Heard.Select(h => h.Text);

        public Rook.Host.Services.Simulated.SimulatedAds Sdk => Rig.Simulated.Ads;

        public void Step(int frames = 1) => Rig.Player.StepFrames(frames, Dt);

        public void StepUntil(Func<bool> condition, string because) =>
            Rig.Player.StepUntil(condition, TimeSpan.FromSeconds(60), Dt, $"{because}; heard: {string.Join(", ", Texts)}");

        public void Dispose() => Rig.Dispose();
    }

    [Fact]
    public void Failed_loads_are_retried_after_2_4_and_8_seconds_and_a_success_starts_the_delays_over()
    {
        using var ads = new AdRig(Reports, new() { ["platform.ads.load"] = "fails" });
        ads.Ad.initSdk();
        ads.StepUntil(() => ads.Texts.Count(t => t == "Failed") == 3, "three failures");
        Assert.Equal(["Load", "Failed", "Load", "Failed", "Load", "Failed"], ads.Texts);
        // Failures sit at the odd indexes, each followed by the Load that retries it. For i = 1
        // the expected wait is 2^(2/2) = 2 s, and for i = 3 it is 2^(4/2) = 4 s. One frame more is
        // allowed because the retry starts on a frame.
        for (var i = 1; i < 5; i += 2)
        {
            var wait = ads.Heard[i + 1].Time - ads.Heard[i].Time;
            var expected = Math.Pow(2, (i + 1) / 2);
            Assert.InRange(wait, expected, expected + Dt + 1e-6);
        }
        Assert.Equal(3, ads.Ad.retryAttempt);
        var third = ads.Heard[^1].Time;
        // Stops one frame short of 8 s: still only six texts shows that the third delay really
        // doubled again. The load is switched to succeed before the retry falls due.
        ads.StepUntil(() => ads.Rig.Player.Player.Time.Time >= third + 8 - Dt, "almost 8 s");
        Assert.Equal(6, ads.Heard.Count);
        ads.Rig.Simulated.Control.Option("ads", "load").Set("succeeds");
        ads.StepUntil(() => ads.Texts.Contains("Loaded"), "the fourth load");
        Assert.InRange(ads.Heard[6].Time - third, 8, 8 + Dt + 1e-6);
        Assert.Equal(0, ads.Ad.retryAttempt);

        // The failed display triggers the reload that has to fail, which gives a failure after a
        // success without a new rig.
        ads.Rig.Simulated.Control.Option("ads", "show").Set("failsToDisplay");
        ads.Rig.Simulated.Control.Option("ads", "load").Set("fails");
        ads.Ad.ShowRewardedAd();
        ads.StepUntil(() => ads.Texts.Count(t => t == "Failed") == 4, "a failure after the success");
        // The first six texts are the three failed loads. Load stands before FailedToDisplay
        // because the handler starts the reload before it tells the scripts.
        Assert.Equal(["Load", "Loaded", "Load", "FailedToDisplay", "Failed"], ads.Texts.Skip(6));
        ads.StepUntil(() => ads.Heard.Count == 12, "the retry");
        Assert.Equal("Load", ads.Heard[^1].Text);
        // The wait is 2 s again and not 16 s, since the success set the retry count to 0.
        Assert.InRange(ads.Heard[^1].Time - ads.Heard[^2].Time, 2, 2 + Dt + 1e-6);
    }

    /// <summary>
    /// The SDK may give the reward before or after the ad is hidden, or not at all, and the scripts
    /// must get it in that same place. Load comes before Hidden in each case, because the reload
    /// starts before the scripts are told.
    /// </summary>
    [Theory]
    [InlineData("beforeHidden", new[] { "Display", "Reward", "Load", "Hidden" })]
    [InlineData("afterHidden", new[] { "Display", "Load", "Hidden", "Reward" })]
    [InlineData("none", new[] { "Display", "Load", "Hidden" })]
    public void A_watched_ad_is_reloaded_when_hidden_and_the_reward_comes_where_the_sdk_puts_it(string reward, string[] expected)
    {
        using var ads = new AdRig(Reports, new() { ["platform.ads.reward"] = reward });
        ads.Ad.initSdk();
        ads.StepUntil(() => ads.Texts.Contains("Loaded"), "the first load");
        ads.Ad.ShowRewardedAd();
        // Waiting for Hidden alone would stop too early when the reward follows it, so the full
        // number of texts is awaited on top of the first Load and Loaded.
        ads.StepUntil(() => ads.Texts.Contains("Hidden") && ads.Heard.Count >= 2 + expected.Length, "the show");
        Assert.Equal(expected, ads.Texts.Skip(2));
        // The same ad unit is loaded twice, once by initSdk and once when the ad is hidden.
        Assert.Equal(["fedcba9876543210", "fedcba9876543210"], ads.Sdk.Loads);
    }

    [Fact]
    public void A_show_before_the_first_load_completes_does_nothing()
    {
        using var ads = new AdRig(Reports);
        // One show comes before initSdk and one while the load is still running; both must return
        // quietly and never reach the SDK.
        ads.Ad.ShowRewardedAd();
        ads.Ad.initSdk();
        ads.Step();
        ads.Ad.ShowRewardedAd();
        Assert.Equal(["Load"], ads.Texts);
        Assert.Equal(0, ads.Sdk.Shows);
        Assert.Equal(("TestAdSdkKey", ""), (ads.Sdk.SdkKey, ads.Sdk.UserId));
    }

    [Fact]
    public void The_revenue_report_sends_all_thirteen_fields_with_empty_ids_and_the_fresh_revenue_with_a_point()
    {
        using var ads = new AdRig(Reports, new() { ["platform.ads.currentRevenue"] = "0.0042", ["platform.ads.placement"] = "" });
        ads.Ad.initSdk();
        ads.StepUntil(() => ads.Texts.Contains("Loaded"), "the first load");
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // German writes a decimal comma, so formatting by the current culture would send
            // 0,0042. The report is built while stepping, so the culture has to stay switched
            // until it has arrived.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            ads.Ad.ShowRewardedAd();
            ads.StepUntil(() => ads.Rig.Count("sendHttps2 success") == 1, "the report");
        }
        finally
        {
            // Restored even when an assertion or the wait fails, so that later tests on this
            // thread do not run with German formatting.
            CultureInfo.CurrentCulture = culture;
        }

        var report = Assert.Single(Reports.Reports);
        Assert.Equal(ReportService.AdRevenueEndpoint, report.Endpoint);
        // The comparison is exact in order and count. Ids that are not known, and the placement
        // set to nothing, are sent as empty fields and not left out.
        Assert.Equal(
            [
                new("network_name", "AppLovin"), new("country", "US"), new("publisher_revenue", "0.0042"), new("network_placement_id", "sim-network-placement"),
                new("placement", ""), new("adunit_id", "fedcba9876543210"), new("id", "sim-creative-0001"), new("vq_velquarUID", ""), new("vq_firebaseUID", ""),
                new("vq_appsflyerUID", ""), new("vq_gameName", "kivo"), new("vq_eventName", "viewAdMax"), new("vq_clientPlat", "android"),
            ],
            report.Fields);
        Assert.Contains("revenue:0.0042", ads.Rig.Log.Texts);
    }

    [Fact]
    public void A_failed_revenue_report_is_only_logged()
    {
        using var ads = new AdRig(Reports);
        Reports.Mode = new ReportServeMode { Status = 500 };
        ads.Ad.initSdk();
        ads.StepUntil(() => ads.Texts.Contains("Loaded"), "the first load");
        ads.Ad.ShowRewardedAd();
        ads.StepUntil(() => ads.Rig.Log.Texts.Any(t => t.StartsWith("sendHttps2 getError:", StringComparison.Ordinal)), "the failure");
        // Four more frames, one second of game time, give a wrongly logged success the chance to
        // appear after the failure.
        ads.Step(4);
        Assert.Equal(0, ads.Rig.Count("sendHttps2 success"));
    }

    [Fact]
    public void InitSdk_twice_registers_the_handlers_twice_so_every_event_arrives_twice()
    {
        using var ads = new AdRig(Reports);
        ads.Ad.initSdk();
        ads.Ad.initSdk();
        ads.StepUntil(() => ads.Texts.Count(t => t == "Loaded") == 2, "the load");
        Assert.Equal(["Load", "Load", "Loaded", "Loaded"], ads.Texts);
        ads.Ad.ShowRewardedAd();
        ads.StepUntil(() => ads.Texts.Count(t => t == "Hidden") == 2, "the show");
        // Each registered handler runs in full before the next one, so the reload and the text
        // alternate as Load, Hidden, Load, Hidden. The revenue handler is doubled too, which gives
        // two reports for one show.
        Assert.Equal(["Display", "Display", "Reward", "Reward", "Load", "Hidden", "Load", "Hidden"], ads.Texts.Skip(4));
        ads.StepUntil(() => ads.Rig.Count("sendHttps2 success") == 2, "two reports");
    }

    [Fact]
    public void An_ad_a_person_watches_fills_the_window_until_they_answer()
    {
        using var ads = new AdRig(Reports, new() { ["platform.ads.show"] = "ask" });
        ads.Ad.initSdk();
        ads.StepUntil(() => ads.Texts.Contains("Loaded"), "the first load");
        ads.Ad.ShowRewardedAd();
        // Three frames pass without a new text: until somebody answers, not even Display is
        // reported and only the ad's screen object exists.
        ads.Step(3);
        var screen = ads.Rig.Player.Player.Scene.Find("SimulatedRewardedAd");
        Assert.NotNull(screen);
        Assert.Equal(["Load", "Loaded"], ads.Texts);

        Assert.True(ads.Rig.Simulated.Control.AnswerOldest("ads", "clicked"));
        ads.Step(2);
        Assert.Null(ads.Rig.Player.Player.Scene.Find("SimulatedRewardedAd"));
        // Only five texts are compared, because the reload may already have finished and added a
        // Loaded within the two frames.
        Assert.Equal(["Display", "AdClicked", "Reward", "Load", "Hidden"], ads.Texts.Skip(2).Take(5));
    }
}
