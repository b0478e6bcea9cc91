/*
 * Both tests press the same button and follow the ad through the lines the menu logs, stepping
 * frames until the awaited line or object appears. The first lets the ad run by itself and then
 * looks for its revenue report; the second boots with a setting that keeps the ad open until a
 * tap.
 */
using Rook.DevServices.Reports;

namespace Rook.EndToEnd.Tests;

/// <summary>The menu's "Watch ad" button: a rewarded ad through the simulated ad SDK, and its revenue at the report service.</summary>
[Collection(SampleGameCollection.Name)]
public sealed class RewardedAdTests : SampleGameTest
{
    /// <summary>
    /// Matches a whole log line, prefix included, anywhere in the current run's log, so it tells
    /// that a step happened but not when.
    /// </summary>
    private bool Logged(string line) => Game.Run.LogSink.Texts.Contains("[menu] " + line);

    [Fact]
    public void A_press_loads_and_shows_an_ad_whose_revenue_reaches_the_report_service()
    {
        Game.Boot();
        Game.WaitForMenu();
        Game.PassClickGap();
        Game.Tap("Menu/Buttons/Ad");
        Game.StepUntil(() => Logged("ad: Hidden"), "the ad shown and closed");
        foreach (var line in new[] { "ad: Load", "ad: Loaded", "ad: Display", "ad: Reward" }) Assert.True(Logged(line), line);
        // The report arrives separately from the ad's closing, so it needs a wait of its own.
        Game.StepUntil(() => Game.Game.Services.Reports.Reports.Any(r => r.Endpoint == ReportService.AdRevenueEndpoint), "the revenue report");
        var report = Game.Game.Services.Reports.Reports.First(r => r.Endpoint == ReportService.AdRevenueEndpoint);
        Assert.Equal(("0.0012", "0123456789abcdef", "viewAdMax"), (report.Field("publisher_revenue"), report.Field("adunit_id"), report.Field("vq_eventName")));
        Assert.True(File.Exists(Path.Combine(Game.Game.Build.RecordsFolder, ReportService.RecordsFileName)));
    }

    [Fact]
    public void An_ad_a_person_watches_fills_the_window_until_it_is_tapped()
    {
        Game.Boot(new Dictionary<string, string> { ["platform.ads.show"] = "ask" });
        Game.WaitForMenu();
        Game.PassClickGap();
        Game.Tap("Menu/Buttons/Ad");
        Game.StepUntil(() => Game.Has("SimulatedRewardedAd"), "the ad on screen");
        // Thirty frames without a tap show that the ad neither closes nor counts as displayed by
        // itself.
        Game.Run.StepFrames(30);
        Assert.False(Logged("ad: Display"));
        Game.Tap("SimulatedRewardedAd");
        Game.StepUntil(() => Logged("ad: Hidden"), "the ad closed");
        Assert.True(Logged("ad: Display"));
        Game.Run.StepFrames(2);
        Assert.False(Game.Has("SimulatedRewardedAd"));
    }
}
