/*
 * Plays through the login screen by tapping its sign-in buttons and reading two texts, the status
 * of the last action and the account's current binding. Settings passed to Boot make the simulated
 * phone services succeed, cancel or fail, and the account service's list of attempts shows what
 * was really sent. SignIn is the shared step: it taps, waits for the expected status and leaves
 * the screen ready for the next tap.
 */
using Rook.Host.Services;
using Rook.Host.Services.Simulated;

namespace Rook.EndToEnd.Tests;

/// <summary>The login screen after the update: the account login, sign-ins answered by the simulated services, and the binding they leave.</summary>
[Collection(SampleGameCollection.Name)]
public sealed class LoginScreenTests : SampleGameTest
{
    private string Status => Game.TextOf("Login/Panel/Status");

    private string Binding => Game.TextOf("Login/Bind/Binding");

    /// <summary>
    /// The outcome is both the text waited for and the label of the wait, so failed sign-ins use
    /// this helper as well as successful ones. It ends by passing the click gap, so a caller can
    /// tap again at once.
    /// </summary>
    private void SignIn(string button, string outcome)
    {
        Game.Tap("Login/Bind/" + button);
        Game.StepUntil(() => Status == outcome, outcome);
        Game.PassClickGap();
    }

    [Fact]
    public void A_social_sign_in_binds_the_account_until_it_is_unbound_and_the_binding_outlives_a_restart()
    {
        Game.Boot();
        Game.WaitForLogin();
        Assert.StartsWith("account 1000", Game.TextOf("Login/Panel/Account"), StringComparison.Ordinal);
        Assert.Equal("Not bound: your progress stays on this device", Binding);
        Assert.False(Game.Has("Login/Bind/Unbind"));

        SignIn("Facebook", "Facebook bound");
        Assert.Equal("Bound to Facebook as Ada Lovelace", Binding);
        // The platform's own sign-in state is checked beside the screen text, and again after
        // unbinding, so a label that changes alone is not enough.
        Assert.True(PhonePlatform.Current.Social.IsLoggedIn);
        // A player who stays to bind is not hurried on: only Play leads on now.
        Game.Run.StepFrames(400);
        Assert.True(Game.Has("Login/Panel/Status"), "still on the login screen");

        Game.Tap("Login/Bind/Unbind");
        Game.StepUntil(() => Status == "unbound", "unbound");
        Assert.False(PhonePlatform.Current.Social.IsLoggedIn);
        Assert.Equal("Not bound: your progress stays on this device", Binding);
        Game.PassClickGap();

        SignIn("Google", "Google bound");
        Assert.Equal("Bound to Google as Ada Player", Binding);
        Game.Tap("Login/Play");
        Game.WaitForHome();

        Game.Boot();
        Game.WaitForLogin();
        // Nothing has been tapped since this boot, so the binding can only come from what the
        // earlier run kept.
        Assert.Equal("Bound to Google as Ada Player", Binding);
        Assert.True(Game.Has("Login/Bind/Unbind"));
    }

    [Fact]
    public void A_profile_without_a_name_binds_without_one_and_the_device_keeps_no_e_mail_address()
    {
        Game.Boot(new Dictionary<string, string> { ["platform.gameServices.displayName"] = "" });
        Game.WaitForLogin();

        SignIn("Google", "Google bound");

        // The match is exact, so a trailing "as" with no name after it would fail here.
        Assert.Equal("Bound to Google", Binding);
        var kept = Game.Player.Store.GetString("game.binding");
        // Shows that a binding was really stored; otherwise the check for an absent "@" would pass
        // on an empty record.
        Assert.Contains("google", kept, StringComparison.Ordinal);
        Assert.DoesNotContain("@", kept, StringComparison.Ordinal);
    }

    [Fact]
    public void The_game_center_logs_the_account_in_again_and_stays_bound()
    {
        Game.Boot();
        Game.WaitForLogin();
        // Must be read before the sign-in, which adds a second successful attempt and would make
        // Single throw.
        var uid = Game.Game.Services.Accounts.Attempts.Single(a => a.Status == 200).Field("device_id");

        SignIn("GameCenter", "Game Center bound");

        // Two successes with the same device_id, one from the start and one from the sign-in, show
        // that the account was logged in again rather than replaced.
        Assert.Equal(2, Game.Game.Services.Accounts.Attempts.Count(a => a.Status == 200 && a.Field("device_id") == uid));
        Assert.StartsWith("Bound to Game Center as account 1000", Binding, StringComparison.Ordinal);
        Assert.EndsWith("(revoked in the phone's settings)", Binding, StringComparison.Ordinal);
        Assert.False(Game.Has("Login/Bind/Unbind"), "the game center offers no sign-out");
    }

    /// <summary>
    /// Each row gives the button, the setting that spoils the sign-in, its value and the status
    /// expected. The two Apple rows keep a login that fails apart from a device that does not
    /// support it, since the player is told different things.
    /// </summary>
    [Theory]
    [InlineData("Facebook", "platform.social.login", "cancel", "Facebook cancelled")]
    [InlineData("Google", "platform.gameServices.status", "Canceled", "Google did not work")]
    [InlineData("Apple", "platform.apple.login", "error", "Apple ID did not work")]
    [InlineData("Apple", "platform.apple.supported", "false", "Apple ID is not offered on this device")]
    public void A_sign_in_that_does_not_work_says_so_and_binds_nothing(string button, string setting, string value, string status)
    {
        Game.Boot(new Dictionary<string, string> { [setting] = value });
        Game.WaitForLogin();

        SignIn(button, status);

        Assert.Equal("Not bound: your progress stays on this device", Binding);
        // The manager must be back in its idle state after a failed sign-in, not only show the
        // right text.
        Assert.Equal(SdkManager.AppStateIdle, Game.Find("Sdk").GetComponent<SdkManager>()!.m_appState);
    }

    [Fact]
    public void Without_an_account_service_the_login_screen_says_so_and_play_goes_on()
    {
        // Set before Boot, because the account login runs during the start without any tap.
        Game.Game.Services.Accounts.Mode = new Rook.DevServices.Accounts.AccountServeMode { Status = 500 };
        Game.Boot();
        // Has comes first so that the status is read only once the login screen exists.
        Game.StepUntil(() => Game.Has("Login/Panel/Status") && Status == "not logged in", "the login given up");
        Assert.Equal("account: no answer from the account service", Game.TextOf("Login/Panel/Account"));
        Game.PassClickGap();

        Game.Tap("Login/Play");

        Game.WaitForHome();
        // The home screen must repeat the failure text, so Play went on without an account rather
        // than logging in late.
        Assert.Equal("account: no answer from the account service", Game.TextOf("Home/Panel/Account"));
    }
}
