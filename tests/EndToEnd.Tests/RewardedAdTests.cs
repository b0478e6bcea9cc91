using Rook.DevServices.Reports;

namespace Rook.EndToEnd.Tests;

/// <summary>The menu's "Watch ad" button: a rewarded ad through the simulated ad SDK, and its revenue at the report service.</summary>
[Collection(SampleGameCollection.Name)]
public sealed class RewardedAdTests : IAsyncLifetime
{
    private SampleGame _game = null!;

    public Task InitializeAsync()
    {
        _game = SampleGame.Start();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await _game.DisposeAsync();

    private bool Logged(string line) => _game.Run.LogSink.Texts.Contains("[menu] " + line);

    [Fact]
    public void A_press_loads_and_shows_an_ad_whose_revenue_reaches_the_report_service()
    {
        _game.Boot();
        _game.WaitForMenu();
        _game.PassClickGap();
        _game.Tap("Menu/Buttons/Ad");
        _game.StepUntil(() => Logged("ad: Hidden"), "the ad shown and closed");
        foreach (var line in new[] { "ad: Load", "ad: Loaded", "ad: Display", "ad: Reward" }) Assert.True(Logged(line), line);
        _game.StepUntil(() => _game.Game.Services.Reports.Reports.Any(r => r.Endpoint == ReportService.AdRevenueEndpoint), "the revenue report");
        var report = _game.Game.Services.Reports.Reports.First(r => r.Endpoint == ReportService.AdRevenueEndpoint);
        Assert.Equal(("0.0012", "0123456789abcdef", "viewAdMax"), (report.Field("publisher_revenue"), report.Field("adunit_id"), report.Field("vq_eventName")));
        Assert.True(File.Exists(Path.Combine(_game.Game.Build.RecordsFolder, ReportService.RecordsFileName)));
    }

    [Fact]
    public void An_ad_a_person_watches_fills_the_window_until_it_is_tapped()
    {
        _game.Boot(new Dictionary<string, string> { ["platform.ads.show"] = "ask" });
        _game.WaitForMenu();
        _game.PassClickGap();
        _game.Tap("Menu/Buttons/Ad");
        _game.StepUntil(() => _game.Has("SimulatedRewardedAd"), "the ad on screen");
        _game.Run.StepFrames(30);
        Assert.False(Logged("ad: Display"));
        _game.Tap("SimulatedRewardedAd");
        _game.StepUntil(() => Logged("ad: Hidden"), "the ad closed");
        Assert.True(Logged("ad: Display"));
        _game.Run.StepFrames(2);
        Assert.False(_game.Has("SimulatedRewardedAd"));
    }
}
