/*
 * Runs SdkManager's third-party sign-ins against simulated platform services and checks what the
 * caller, the log and the application state see. Each test builds a SignInRig, whose options
 * choose how a simulated service behaves, starts a sign-in through thirdLogin and steps frames
 * until the callback has put a (platform, id, name, email) tuple in Heard. m_appState is "1" once
 * a Facebook, Google or Apple sign-in has started and "999" in the idle state. Game center
 * differs: its success repeats the account login instead of filling Heard, so that test also needs
 * the account service from the class fixture.
 */
using Rook.Host.Services;
using Rook.Host.Services.Simulated;
using Rook.Host.Tests.Net;

namespace Rook.Host.Tests.Services;

/// <summary>The sign-in flows over the simulated social-login SDK, game services, Apple-ID sign-in and game center.</summary>
[Collection(HostStaticsCollection.Name)]
public sealed class SignInTests(DevServicesFixture services) : IClassFixture<DevServicesFixture>
{
    /// <summary>
    /// Joins a ServiceRig, a manager that is past its startup and a recorder for results. It owns
    /// the ServiceRig, so a test has to dispose it to dispose the player underneath.
    /// </summary>
    private sealed class SignInRig : IDisposable
    {
        public SignInRig(Dictionary<string, string>? settings = null)
        {
            Rig = new ServiceRig(settings);
            Manager = Rig.AddManager();
            // The manager runs its startup steps on the first frame, so by the time a test signs
            // in the social SDK has already recorded "init". Expected call lists therefore begin
            // with that entry.
            Rig.Player.StepFrames(3);
        }

        public ServiceRig Rig { get; }

        public SdkManager Manager { get; }

        /// <summary>
        /// Results in order of arrival. Nothing clears the list, so in a test with several sign-ins
        /// the index tells which one a result belongs to.
        /// </summary>
        public List<(string, string, string, string)> Heard { get; } = [];

        public SimulatedPlatform Simulated => Rig.Simulated;

        public void Record(string a, string b, string c, string d) => Heard.Add((a, b, c, d));

        public void SignIn(string platform) => Manager.thirdLogin(platform, Record);

        /// <summary>
        /// The count is the total since the rig was made, not the number of new results: a test
        /// that has heard one result waits for 2 to see the next.
        /// </summary>
        public void StepUntilHeard(int count = 1) => Rig.Player.StepUntil(() => Heard.Count >= count, 60, because: "the sign-in result");

        public void Dispose() => Rig.Dispose();
    }

    /// <summary>
    /// Builds setting keys of the form platform.service.option, so Options("social", ("login",
    /// "cancel")) yields platform.social.login = cancel. Naming the same option twice throws,
    /// because ToDictionary rejects duplicate keys.
    /// </summary>
    private static Dictionary<string, string> Options(string service, params (string Option, string Value)[] options) =>
        options.ToDictionary(o => $"platform.{service}.{o.Option}", o => o.Value);

    /// <summary>
    /// Each row gives the outcome of the login dialog, the shape of the profile answer, and the
    /// expected id, name and email. Failures put a word such as "cancel" in the id position, and a
    /// login without a token gives an empty id. A missing email is tolerated, while a missing name
    /// or id turns the whole result into "error".
    /// </summary>
    [Theory]
    [InlineData("cancel", "full", "cancel", "", "")]
    [InlineData("error", "full", "error", "", "")]
    [InlineData("empty", "full", "empty", "", "")]
    [InlineData("notLoggedIn", "full", "cancel", "", "")]
    [InlineData("noToken", "full", "", "", "")]
    [InlineData("loggedIn", "full", "10229384756", "Ada Lovelace", "ada@example.net")]
    [InlineData("loggedIn", "noEmail", "10229384756", "Ada Lovelace", "")]
    [InlineData("loggedIn", "noName", "error", "", "")]
    [InlineData("loggedIn", "noId", "error", "", "")]
    [InlineData("loggedIn", "error", "error", "", "")]
    [InlineData("loggedIn", "cancel", "cancel", "", "")]
    [InlineData("loggedIn", "empty", "empty", "", "")]
    public void A_social_login_ends_in_one_result_of_four_texts_and_the_idle_state(string login, string profile, string id, string name, string email)
    {
        using var rig = new SignInRig(Options("social", ("login", login), ("profile", profile)));
        rig.SignIn("facebook");
        Assert.Equal("1", rig.Manager.m_appState);
        rig.StepUntilHeard();
        // Stepping on after the first result lets a wrongly repeated callback show up as a second
        // entry in Heard.
        rig.Rig.Player.StepFrames(3);

        Assert.Equal([("facebook", id, name, email)], rig.Heard);
        Assert.Equal("999", rig.Manager.m_appState);
        var texts = rig.Rig.Log.Texts;
        // This log line belongs to a failed login only. The row whose profile query fails also
        // ends in "error" but must not write it.
        Assert.Equal(login == "error", texts.Any(t => t.StartsWith("FACEBOOK error ", StringComparison.Ordinal)));
        if (id == "10229384756") Assert.Contains(email == "" ? "not get FBMail" : "get FBMail:<15 chars>", texts);
        // The profile is asked for only after a login that yields a token, so the "notLoggedIn"
        // and "noToken" rows must end without this query.
        var queried = rig.Simulated.Social.Calls.Contains("query me?fields=name,email GET");
        Assert.Equal(login == "loggedIn", queried);
    }

    [Fact]
    public void A_social_login_while_logged_in_logs_out_first_and_asks_for_the_profile_and_email_permissions()
    {
        using var rig = new SignInRig(Options("social", ("loggedIn", "true")));
        rig.SignIn("facebook");
        // The calls are checked before any frame is stepped, so the logout and the new login are
        // both issued inside thirdLogin, while the result arrives only on a later frame.
        Assert.Equal(["init", "logout", "login public_profile,email"], rig.Simulated.Social.Calls);
        Assert.Empty(rig.Heard);
        rig.StepUntilHeard();
        Assert.Equal("10229384756", rig.Heard[0].Item2);
    }

    [Fact]
    public void The_social_sdk_starts_once_is_activated_on_every_resume_and_a_failed_start_is_tried_again()
    {
        using (var rig = new SignInRig())
        {
            var social = rig.Simulated.Social;
            // Activation is counted apart from initialization: the start gives 1, and the pause
            // and resume below raise it to 2 without a second "init".
            Assert.Equal((true, false, 1), (social.IsInitialized, social.AutoLogAppEvents, social.Activations));
            rig.Rig.Player.Player.SetPaused(true);
            rig.Rig.Player.Player.SetPaused(false);
            Assert.Equal(["init"], social.Calls);
            Assert.Equal(2, social.Activations);
            rig.Manager.sendFBEvent("tutorial_done");
            Assert.Contains("FB strEventName tutorial_done", rig.Rig.Log.Texts);
            Assert.Equal(["tutorial_done"], rig.Simulated.Analytics.Events);
        }
        // With a failing start, events are dropped and no activation is counted. The resume makes
        // the second "init" attempt, which fails as well.
        using (var rig = new SignInRig(Options("social", ("init", "fails"))))
        {
            Assert.Equal(1, rig.Rig.Count("Failed to Initialize the Facebook SDK"));
            rig.Manager.sendFBEvent("tutorial_done");
            Assert.Empty(rig.Simulated.Analytics.Events);
            rig.Rig.Player.Player.SetPaused(true);
            rig.Rig.Player.Player.SetPaused(false);
            rig.Rig.Player.StepFrames(2);
            Assert.Equal(["init", "init"], rig.Simulated.Social.Calls);
            Assert.Equal(0, rig.Simulated.Social.Activations);
        }
    }

    [Fact]
    public void A_google_sign_in_delivers_id_display_name_and_email_in_order_and_the_automatic_one_never_prompts()
    {
        using var rig = new SignInRig();
        // Nobody has signed in yet, so the attempt that may not prompt ends in UiSignInRequired,
        // which the caller receives as a plain "error".
        rig.Manager.doGoogleAuthenticateForAuto(rig.Record);
        Assert.Equal("1", rig.Manager.m_appState);
        rig.StepUntilHeard();
        Assert.Equal(("google", "error", "", ""), rig.Heard[0]);
        Assert.Contains("login1--UiSignInRequired", rig.Rig.Log.Texts);

        rig.SignIn("google");
        rig.StepUntilHeard(2);
        Assert.Equal(("google", "g-117432905861", "Ada Player", "ada.player@example.net"), rig.Heard[1]);
        Assert.Contains("login1--Success", rig.Rig.Log.Texts);
        // The masked lengths follow the order id, display name, email: 14 for g-117432905861, 10
        // for Ada Player and 22 for the address.
        Assert.Contains("<14 chars>#<10 chars>#<22 chars>", rig.Rig.Log.Texts);

        // The same silent call that failed at the start now succeeds, because the prompted sign-in
        // in between left the player signed in.
        rig.Manager.doGoogleAuthenticateForAuto(rig.Record);
        rig.StepUntilHeard(3);
        Assert.Equal("g-117432905861", rig.Heard[2].Item2);
        Assert.Equal([SignInInteractivity.NoPrompt, SignInInteractivity.CanPromptAlways, SignInInteractivity.NoPrompt], rig.Simulated.GameServices.Authentications);
        Assert.Equal("999", rig.Manager.m_appState);

        // Options can be changed while the player runs, so this affects the next sign-in only and
        // the earlier results stand.
        rig.Simulated.Control.Option("gameServices", "status").Set("Canceled");
        rig.SignIn("google");
        rig.StepUntilHeard(4);
        Assert.Equal(("google", "error", "", ""), rig.Heard[3]);

        rig.Manager.unbindAccount("google");
        Assert.Equal((1, false), (rig.Simulated.GameServices.SignOuts, rig.Simulated.GameServices.IsSignedIn));
    }

    /// <summary>
    /// The user id is delivered and stored in every row. Name and email come together or not at
    /// all: "appleIdNoName" loses the email along with the name, and a "password" login has
    /// neither.
    /// </summary>
    [Theory]
    [InlineData("appleId", "Ada Lovelace", "ada.apple@example.net")]
    [InlineData("appleIdNoName", "", "")]
    [InlineData("password", "", "")]
    public void An_apple_sign_in_asks_for_the_full_name_only_stores_the_user_id_and_gives_name_and_email_only_with_a_full_name(string login, string name, string email)
    {
        using var rig = new SignInRig(Options("apple", ("login", login)));
        Assert.True(rig.Manager.isSupportSignInWidthApple());
        rig.SignIn("apple");
        Assert.Equal("1", rig.Manager.m_appState);
        rig.StepUntilHeard();
        Assert.Equal([("apple", "001234.5f6e7d8c9b0a.1234", name, email)], rig.Heard);
        Assert.Equal([AppleLoginOptions.IncludeFullName], rig.Simulated.Apple.Logins);
        Assert.Equal("001234.5f6e7d8c9b0a.1234", rig.Rig.Player.Player.Store.GetString(SdkManager.AppleUserIdKey));
        Assert.Contains("start signInWithApple login", rig.Rig.Log.Texts);
        Assert.Contains($"SignInWithApple login：<24 chars>#{PersonalText.Masked(name)}", rig.Rig.Log.Texts);
    }

    [Fact]
    public void An_apple_error_is_a_warning_and_a_revocation_forgets_the_stored_user_id()
    {
        using var rig = new SignInRig(Options("apple", ("login", "error")));
        rig.Rig.Player.Player.Store.SetString(SdkManager.AppleUserIdKey, "001234.old");
        rig.SignIn("apple");
        rig.StepUntilHeard();
        Assert.Equal([("apple", "error", "", "")], rig.Heard);
        // Assert.Single also proves that the failure is logged as a warning exactly once.
        var warning = Assert.Single(rig.Rig.Log.Lines, l => l.Level == Rook.Engine.LogLevel.Warning);
        Assert.Equal("SignInWithApple login failed Canceled The user canceled the authorization attempt.", warning.Text);

        rig.Simulated.Apple.Revoke("credential revoked");
        Assert.Contains("Received revoked callback credential revoked", rig.Rig.Log.Texts);
        Assert.False(rig.Rig.Player.Player.Store.HasKey(SdkManager.AppleUserIdKey));

        // The id is stored again so that the second revocation, this time raised by answering the
        // pending request, has something to remove.
        rig.Rig.Player.Player.Store.SetString(SdkManager.AppleUserIdKey, "001234.again");
        Assert.True(rig.Simulated.Control.AnswerOldest("apple", "revoke"));
        Assert.False(rig.Rig.Player.Player.Store.HasKey(SdkManager.AppleUserIdKey));
        // One apple request is still pending after the answer, so a later revocation can be raised
        // in the same way.
        Assert.Single(rig.Simulated.Control.Pending, r => r.Service == "apple");
    }

    [Fact]
    public void Apple_where_the_platform_has_no_apple_sign_in_answers_error_at_once_and_leaves_the_state()
    {
        using var rig = new SignInRig(Options("apple", ("supported", "false")));
        Assert.False(rig.Manager.isSupportSignInWidthApple());
        Assert.Null(rig.Manager.m_appleAuthManager);
        // An arbitrary value that is neither the pending nor the idle state, so any write to the
        // state by the refused sign-in would show. The result is checked without stepping a frame,
        // as it is delivered inside the call.
        rig.Manager.m_appState = "42";
        rig.SignIn("apple");
        Assert.Equal([("apple", "error", "", "")], rig.Heard);
        Assert.Equal("42", rig.Manager.m_appState);
        Assert.Empty(rig.Simulated.Apple.Logins);
    }

    [Fact]
    public void An_unknown_platform_only_replaces_the_callback_so_a_pending_result_goes_to_the_newest()
    {
        // "ask" leaves the login open until the test answers it, which gives time to call
        // thirdLogin again while the first is pending.
        using var rig = new SignInRig(Options("social", ("login", "ask")));
        var first = new List<string>();
        rig.Manager.thirdLogin("facebook", (a, b, c, d) => first.Add(b));
        rig.Manager.thirdLogin("twitter", rig.Record);
        Assert.Equal("1", rig.Manager.m_appState);
        Assert.Equal(["init", "login public_profile,email"], rig.Simulated.Social.Calls);
        Assert.True(rig.Simulated.Control.AnswerOldest("social", "cancel"));
        rig.Rig.Player.StepFrames(2);
        // The manager keeps a single callback. The "twitter" call starts no login but takes over
        // that slot, so the Facebook result reaches Record and not the lambda it was started with.
        Assert.Empty(first);
        Assert.Equal([("facebook", "cancel", "", "")], rig.Heard);
    }

    [Fact]
    public void Unbinding_facebook_logs_out_only_a_logged_in_player()
    {
        using var rig = new SignInRig();
        rig.Manager.unbindAccount("facebook");
        rig.Manager.unbindAccount("apple");
        Assert.DoesNotContain("logout", rig.Simulated.Social.Calls);
        rig.SignIn("facebook");
        rig.StepUntilHeard();
        rig.Manager.unbindAccount("facebook");
        Assert.Equal("logout", rig.Simulated.Social.Calls[^1]);
        Assert.False(rig.Simulated.Social.IsLoggedIn);
    }

    [Fact]
    public void A_game_center_success_logs_in_again_and_delivers_no_four_texts_a_failure_delivers_nothing()
    {
        var accounts = services.Services.Accounts;
        // AccountSettings also clears the attempts recorded by the shared account service, so the
        // counts below cover this test alone.
        using var rig = new SignInRig(ServiceRig.AccountSettings(accounts));
        var replies = new List<string>();
        rig.Manager.Init("s1", "1.0.7");
        rig.Manager.Login(replies.Add);
        rig.Rig.Player.StepUntil(() => replies.Count == 1, TimeSpan.FromSeconds(60), because: "the login");

        rig.SignIn("gamecenter");
        Assert.Equal("999", rig.Manager.m_appState);
        // Login was called once with replies.Add, so a second reply shows that the sign-in logged
        // in again with the callback kept from that call.
        rig.Rig.Player.StepUntil(() => replies.Count == 2, TimeSpan.FromSeconds(60), because: "the second login");
        Assert.Equal(2, accounts.Attempts.Count);
        Assert.Empty(rig.Heard);
        Assert.Equal(("G:1987654321", "ada_of_rook"), (rig.Manager.m_strPlatformId, rig.Manager.m_strPlatformName));
        Assert.Contains("game center success", rig.Rig.Log.Texts);
        Assert.Contains("ge binding <12 chars>--<11 chars>", rig.Rig.Log.Texts);

        rig.Simulated.Control.Option("gameCenter", "authenticate").Set("fails");
        rig.SignIn("gamecenter");
        // A failure reports nothing to wait for, so the test steps a fixed number of frames and
        // then checks that no further login attempt was made.
        rig.Rig.Player.StepFrames(5);
        Assert.Contains("game center error", rig.Rig.Log.Texts);
        Assert.Equal(2, accounts.Attempts.Count);
        Assert.Empty(rig.Heard);
    }

    [Fact]
    public void A_game_center_success_before_init_is_caught_and_delivered_as_an_error()
    {
        // Without Init the repeated login cannot run. The failure is logged and turned into an
        // "error" result, so the caller is not left waiting.
        using var rig = new SignInRig();
        rig.Rig.Player.ExpectError("The game-center sign-in cannot log in again");
        rig.SignIn("gamecenter");
        rig.StepUntilHeard();
        Assert.Equal([("gamecenter", "error", "", "")], rig.Heard);
    }

    [Fact]
    public void After_every_sign_in_of_a_session_the_log_holds_no_email_token_or_user_name()
    {
        using var rig = new SignInRig();
        rig.Manager.initToken(_ => { });
        // The four sign-ins are started without waiting for one another, and each must still
        // deliver its own result. Game center has had no Init, so it contributes an error.
        foreach (var platform in new[] { "facebook", "google", "apple", "gamecenter" }) rig.SignIn(platform);
        rig.Rig.Player.ExpectError("The game-center sign-in cannot log in again");
        rig.StepUntilHeard(4);
        rig.Simulated.Apple.Revoke("revoked");
        rig.Rig.Player.StepFrames(3);
        Assert.Equal(4, rig.Heard.Count);

        // Blank names and emails are filtered out because every string contains the empty string,
        // which would fail the check on the first line.
        var secrets = rig.Heard.SelectMany(h => new[] { h.Item3, h.Item4 }).Where(s => s.Length > 0)
            .Concat([rig.Manager.m_strToken, "001234.5f6e7d8c9b0a.1234", "g-117432905861", "ada_of_rook", "G:1987654321"]).ToList();
        // Facebook, Google and Apple give a name and an email each, which makes 6, plus the 5
        // listed values. The count guards against a sign-in that silently gave nothing to look
        // for.
        Assert.Equal(11, secrets.Count);
        foreach (var line in rig.Rig.Log.Texts)
        {
            foreach (var secret in secrets) Assert.DoesNotContain(secret, line, StringComparison.Ordinal);
        }
    }
}
