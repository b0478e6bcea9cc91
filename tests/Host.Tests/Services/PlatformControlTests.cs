/*
 * Exercises the control surface through which a simulated platform is steered: options are looked
 * up by service and name, start from settings and can be changed while the player runs. Simulated
 * calls that wait for an answer appear as pending requests until one is given. The current
 * platform and the manager's names and ids are static state, so tests attach a player to the host
 * and compare what the statics then return. The shared collection keeps xUnit from running these
 * tests in parallel with others that touch the same statics.
 */
using Rook.Host.Services;
using Rook.Host.Services.Simulated;

namespace Rook.Host.Tests.Services;

/// <summary>The control surface of the simulated platform: its services, their options and the pending requests.</summary>
[Collection(HostStaticsCollection.Name)]
public sealed class PlatformControlTests
{
    [Fact]
    public void Every_simulated_service_is_listed_with_options_from_the_settings()
    {
        // A setting key is "platform.", the service and the option, so platform.review.frames
        // fills the option frames of review.
        using var rig = new ServiceRig(new Dictionary<string, string> { ["platform.android.failure"] = "versionFails", ["platform.review.frames"] = "7" });
        var control = rig.Simulated.Control;
        Assert.Equal(["device", "android", "review", "store", "analytics", "attribution", "ads", "social", "gameServices", "apple", "gameCenter"], control.Services.Select(s => s.Name));
        Assert.Equal("versionFails", control.Option("android", "failure").Value);
        Assert.Equal("7", control.Option("review", "frames").Value);
        // The choices keep their own order whatever value is set, so "none" stays first while
        // versionFails is selected.
        Assert.Equal("none", control.Option("android", "failure").Choices[0]);
        Assert.Same(rig.Simulated.Platform, PhonePlatform.Current);
    }

    [Fact]
    public void Options_change_live_and_refuse_values_they_do_not_take()
    {
        using var rig = new ServiceRig();
        var control = rig.Simulated.Control;
        var version = control.Version;
        // This option takes free text, so even an unusable version is accepted and is seen by the
        // device at once. An option with fixed choices throws ArgumentException instead, and an
        // unknown option or service KeyNotFoundException.
        control.Option("device", "appVersion").Set("not.a.version");
        Assert.Equal("not.a.version", rig.Simulated.Device.VersionText);
        Assert.True(control.Version > version);
        Assert.Throws<ArgumentException>(() => control.Option("android", "failure").Set("sometimes"));
        Assert.Throws<KeyNotFoundException>(() => control.Option("android", "colour"));
        Assert.Throws<KeyNotFoundException>(() => control.Service("leaderboard"));
    }

    [Fact]
    public void A_setting_outside_an_options_choices_stops_the_platform_from_being_made()
    {
        using var rig = new ServiceRig();
        // Builds on the first rig's settings so that the bad value is the only difference; the
        // message has to name the option at fault.
        var settings = rig.Player.Player.App.Settings.With(new Dictionary<string, string> { ["platform.review.launch"] = "maybe" });
        using var other = new Rook.TestSupport.TestPlayer(settings: settings);
        var error = Assert.Throws<ArgumentException>(() => SimulatedPlatform.Create(other.Player));
        Assert.Contains("\"launch\"", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_pending_request_takes_one_of_its_answers_once()
    {
        using var rig = new ServiceRig(new Dictionary<string, string> { ["platform.review.request"] = SimulatedReview.Ask });
        var request = rig.Simulated.Review.RequestReviewFlow();
        var pending = Assert.Single(rig.Simulated.Control.Pending);
        // A refused answer must not use up the request: it stays open and can still take a valid
        // one.
        Assert.Throws<ArgumentException>(() => pending.Answer("maybe"));
        Assert.False(request.IsDone);
        pending.Answer("error");
        Assert.True(pending.IsAnswered);
        Assert.Empty(rig.Simulated.Control.Pending);
        Assert.Equal((true, ReviewErrorCode.ErrorRequestingFlow), (request.IsDone, request.Error));
        Assert.Throws<InvalidOperationException>(() => pending.Answer("info"));
        // With nothing pending, answering the oldest request returns false, whereas answering the
        // same request again throws.
        Assert.False(rig.Simulated.Control.AnswerOldest("review", "info"));
    }

    [Fact]
    public void The_host_reset_forgets_the_service_statics_and_the_platform()
    {
        using var rig = new ServiceRig(new Dictionary<string, string> { ["platform.device.packageName"] = "com.first.player" });
        SdkManager.m_username = "ada";
        SdkManager.m_firebaseId = "fb";
        SdkManager.m_appsflyeId = "af";
        // Reads the name through the first platform, so the check after the reset would catch a
        // value kept from it.
        Assert.Equal("com.first.player", SdkUtil.GooglePlayName);

        HostStatics.Reset();
        using var other = new Rook.TestSupport.TestPlayer();
        // The second player sets no package name, so the name must now come from its own
        // application identifier.
        HostContext.Attach(other.Player);

        Assert.Equal(("", "", ""), (SdkManager.m_username, SdkManager.m_firebaseId, SdkManager.m_appsflyeId));
        Assert.NotSame(rig.Simulated.Platform, PhonePlatform.Current);
        Assert.Equal(other.Player.App.Identifier, SdkUtil.GooglePlayName);
    }

    [Fact]
    public void The_platform_is_made_again_for_another_host_player()
    {
        using var rig = new ServiceRig();
        using var other = new Rook.TestSupport.TestPlayer(settings: Rook.Engine.Settings.Empty.With(new Dictionary<string, string> { ["platform.android.version"] = "30" }));
        // Attaching another player is enough here, with no reset of the statics. The new platform
        // is made from that player's settings and then kept, so a second read returns the same
        // instance.
        HostContext.Attach(other.Player);
        var platform = PhonePlatform.Current;
        Assert.NotSame(rig.Simulated.Platform, platform);
        Assert.Same(platform, PhonePlatform.Current);
        Assert.Equal("30", platform.Control!.Option("android", "version").Value);
    }
}
