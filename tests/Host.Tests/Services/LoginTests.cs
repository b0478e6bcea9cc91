/*
 * Runs the whole login exchange: a test chooses how the account service answers, calls Init and
 * then Login, and steps the player until the scripts' callback has heard enough results. It then
 * compares the requests the service recorded, the texts the callback heard, the player's log and
 * the identity kept by the manager. xUnit makes a new instance of the class, with its own player
 * and manager, for each test. The account service comes from the class fixture and is shared, so
 * its mode has to be put back after each test.
 */
using Rook.DevServices.Accounts;
using Rook.Engine;
using Rook.Host.Services;
using Rook.Host.Tests.Net;

namespace Rook.Host.Tests.Services;

/// <summary>The account login exchange against the development account service on loopback.</summary>
[Collection(HostStaticsCollection.Name)]
public sealed class LoginTests : IClassFixture<DevServicesFixture>, IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly AccountService _accounts;
    private readonly ServiceRig _rig;
    /// <summary>
    /// Results in the order the callback received them: either the text of a reply or
    /// SdkManager.ConnectError.
    /// </summary>
    private readonly List<string> _heard = [];
    private readonly RecordingAttribution _attribution = new();

    /// <summary>
    /// The recorder is in place before any test logs in, so the account id passed on after a
    /// successful reply lands in it.
    /// </summary>
    public LoginTests(DevServicesFixture services)
    {
        _accounts = services.Services.Accounts;
        _rig = new ServiceRig(ServiceRig.AccountSettings(_accounts));
        Manager = _rig.AddManager();
        Manager.AttributionStart = _attribution;
    }

    private SdkManager Manager { get; }

    public void Dispose()
    {
        // The service outlives this instance; a failing mode left in place would carry over into
        // the next test of the class.
        _accounts.Mode = AccountServeMode.Normal;
        _rig.Dispose();
    }

    private void StepUntil(Func<bool> condition, string because) =>
        _rig.Player.StepUntil(condition, Patience, dt: 0.05f, because: $"{because}; log: {string.Join(" | ", _rig.Log.Texts)}");

    /// <summary>Steps until the scripts heard <paramref name="count"/> results, noting the game time at which each login request reached the service.</summary>
    private List<double> StepUntilHeard(int count)
    {
        var arrivals = new List<double>();
        // The condition doubles as a probe: at each check, requests that are new since the last
        // one get the current game time. Arrival times are therefore only as fine as the 0.05 s
        // step, and requests already recorded before the call are stamped at the first check.
        StepUntil(() =>
        {
            while (arrivals.Count < _accounts.Attempts.Count) arrivals.Add(_rig.Player.Player.Time.Time);
            return _heard.Count >= count;
        }, $"{count} results");
        return arrivals;
    }

    [Fact]
    public void A_login_hands_the_reply_unchanged_to_the_scripts_keeps_the_identity_and_logs_no_secret()
    {
        Manager.Init("s1", "1.0.7");
        Manager.Login(_heard.Add);
        StepUntilHeard(1);

        var attempt = Assert.Single(_accounts.Attempts);
        Assert.Equal(200, attempt.Status);
        Assert.Equal(["device_id", "client", "time", "sid", "code", "token", "hotVersion"], attempt.Fields.Select(f => f.Key));
        // The client is the version code of app version 1.2.3, and the sid is sent empty even
        // though the field is present.
        Assert.Equal((ServiceRig.DeviceId, "1002003", "", "s1", "1.0.7"),
            (attempt.Field("device_id"), attempt.Field("client"), attempt.Field("sid"), attempt.Field("code"), attempt.Field("hotVersion")));

        var reply = Assert.Single(_heard);
        var info = PlayerInfo.Parse(reply)!;
        Assert.NotNull(info.sid);
        // The kept identity must equal what the scripts can parse from their own copy of the
        // reply, so both sides agree on the session.
        Assert.Equal((info.uid, info.sid, info.deviceID), (Manager.m_playerInfo.uid, Manager.m_playerInfo.sid, Manager.m_playerInfo.deviceID));
        Assert.Equal(ServiceRig.DeviceId, Manager.m_playerInfo.deviceID);
        Assert.Equal([info.uid], _attribution.Accounts);
        Assert.Equal(0, Manager.m_currRetryCount);

        // The prefix ends in a full-width colon, as does the retry text counted in other tests; an
        // ASCII colon would match nothing.
        var logged = Assert.Single(_rig.Log.Texts, t => t.StartsWith("sdk strJsonData：", StringComparison.Ordinal));
        Assert.Contains("\"sid\":\"***\"", logged, StringComparison.Ordinal);
        // The scripts receive the real sid, so this checks that neither it nor the salt reaches
        // any log text on the way.
        Assert.DoesNotContain(_rig.Log.Texts, t => t.Contains(_accounts.Salt, StringComparison.Ordinal) || t.Contains(info.sid!, StringComparison.Ordinal));
    }

    [Fact]
    public void An_unreachable_service_gets_six_requests_a_second_apart_then_one_sdkConnectError_and_a_later_login_one_request()
    {
        _accounts.Mode = new AccountServeMode { Unreachable = true };
        Manager.Init("s1", "1.0.7");
        Manager.Login(_heard.Add);
        var arrivals = StepUntilHeard(1);

        // Six is the first request plus five retries; the scripts hear nothing until the last of
        // them has failed.
        Assert.Equal(6, arrivals.Count);
        // The small tolerance absorbs rounding in the summed game time. Only a lower bound is
        // checked, because a failure is noticed on some later frame.
        for (var i = 1; i < arrivals.Count; i++) Assert.True(arrivals[i] - arrivals[i - 1] >= SdkManager.RETRY_SLEEP_TIME - 1e-6, $"requests {i} and {i + 1} came {arrivals[i] - arrivals[i - 1]} s apart");
        Assert.Equal([SdkManager.ConnectError], _heard);
        // The filter keeps a number only if its retry was logged exactly once, so a skipped or a
        // repeated retry both break the equality.
        Assert.Equal([1, 2, 3, 4, 5], Enumerable.Range(1, 5).Where(n => _rig.Count($"retryReconnect：{n}") == 1));
        Assert.Equal(6, _rig.Log.Texts.Count(t => t.StartsWith("getError:", StringComparison.Ordinal)));

        // 60 frames of 0.05 s are 3 s of game time, well past the pause between retries, so a
        // seventh request would show up here.
        _rig.Player.StepFrames(60, 0.05f);
        Assert.Equal(6, _accounts.Attempts.Count);

        // Retries used up by the first login are not given back when it gives up. The next login
        // therefore fails after a single request, making seven in all; a successful reply is what
        // sets the count to 0.
        Manager.Login(_heard.Add);
        StepUntilHeard(2);
        Assert.Equal(7, _accounts.Attempts.Count);
        Assert.Equal([SdkManager.ConnectError, SdkManager.ConnectError], _heard);
    }

    /// <summary>
    /// 204 is a success in HTTP terms, but it is listed here because only status 200 is taken as a
    /// reply.
    /// </summary>
    public static TheoryData<string, AccountServeMode> FailingReplies => new()
    {
        { "500", new AccountServeMode { Status = 500 } },
        { "404", new AccountServeMode { Status = 404 } },
        { "204", new AccountServeMode { NoContent = true } },
    };

    [Theory]
    [MemberData(nameof(FailingReplies))]
    public void A_reply_other_than_200_is_a_failed_attempt_and_retried(string name, AccountServeMode mode)
    {
        _accounts.Mode = mode;
        Manager.Init("s1", "1.0.7");
        Manager.Login(_heard.Add);
        // The second request proves the retry while the scripts have still heard nothing; only
        // then is the service allowed to answer normally.
        StepUntil(() => _accounts.Attempts.Count >= 2, $"{name} retried");
        Assert.Empty(_heard);

        _accounts.Mode = AccountServeMode.Normal;
        StepUntilHeard(1);
        Assert.StartsWith("{", _heard[0], StringComparison.Ordinal);
        Assert.Equal(0, Manager.m_currRetryCount);
    }

    [Fact]
    public void A_request_the_service_leaves_unanswered_is_abandoned_after_the_time_out_and_retried()
    {
        // The delay outlasts the manager's own time-out by 30 s, so the request must be given up
        // by the client and not ended by a late answer.
        _accounts.Mode = new AccountServeMode { Delay = TimeSpan.FromSeconds(SdkManager.TIME_OUT + 30) };
        Manager.Init("s1", "1.0.7");
        Manager.Login(_heard.Add);
        StepUntil(() => _rig.Log.Contains("getError:Request timeout"), "the time-out");
        // The service is switched back as soon as the time-out is logged, so the first retry
        // succeeds and exactly one retry is counted.
        _accounts.Mode = AccountServeMode.Normal;
        StepUntilHeard(1);
        Assert.Equal(1, _rig.Count("retryReconnect：1"));
        Assert.StartsWith("{", _heard[0], StringComparison.Ordinal);
    }

    [Fact]
    public void Failures_then_success_reset_the_retry_count()
    {
        // The service refuses two requests and then answers, so the count has risen before the
        // success clears it; starting from 0 alone would prove nothing.
        _accounts.Mode = new AccountServeMode { FailTimes = 2 };
        Manager.Init("s1", "1.0.7");
        Manager.Login(_heard.Add);
        StepUntilHeard(1);
        Assert.Equal([500, 500, 200], _accounts.Attempts.Select(a => a.Status));
        Assert.Equal(0, Manager.m_currRetryCount);
    }

    [Fact]
    public void An_empty_object_leaves_the_identity_absent_still_starts_attribution_and_reaches_the_scripts()
    {
        _accounts.Mode = new AccountServeMode { EmptyObject = true };
        Manager.Init("s1", "1.0.7");
        Manager.Login(_heard.Add);
        StepUntilHeard(1);
        Assert.Equal(["{}"], _heard);
        Assert.Equal((null, null, null, null), (Manager.m_playerInfo.uid, Manager.m_playerInfo.sid, Manager.m_playerInfo.httpURI, Manager.m_playerInfo.deviceID));
        // Attribution is started once even without a uid, and is handed null.
        Assert.Equal([null], _attribution.Accounts);
    }

    [Fact]
    public void A_200_reply_that_is_not_JSON_counts_as_a_failed_attempt_so_the_scripts_still_hear_sdkConnectError()
    {
        // Each of the six attempts logs this error, because a 200 reply that cannot be read goes
        // through the same retries as a failed request.
        _rig.Player.ExpectError("is not a JSON object");
        _accounts.Mode = new AccountServeMode { NotJson = true };
        Manager.Init("s1", "1.0.7");
        Manager.Login(_heard.Add);
        StepUntilHeard(1);
        Assert.Equal([SdkManager.ConnectError], _heard);
        Assert.Equal(6, _accounts.Attempts.Count);
        Assert.Equal(6, _rig.Log.Errors.Count());
        Assert.Null(Manager.m_playerInfo.uid);
    }

    /// <summary>
    /// The manager holds one callback, and the second Login replaces it before any reply is in. The
    /// first request is not cancelled, so the latest callback hears both replies, each with its own
    /// sid.
    /// </summary>
    [Fact]
    public void Two_logins_send_two_requests_and_both_replies_reach_the_latest_callback()
    {
        var first = new List<string>();
        Manager.Init("s1", "1.0.7");
        Manager.Login(first.Add);
        Manager.Login(_heard.Add);
        StepUntilHeard(2);
        Assert.Empty(first);
        Assert.Equal(2, _accounts.Attempts.Count);
        Assert.NotEqual(PlayerInfo.Parse(_heard[0])!.sid, PlayerInfo.Parse(_heard[1])!.sid);
    }

    [Fact]
    public void Login_before_Init_fails_and_sends_nothing()
    {
        Assert.Throws<InvalidOperationException>(() => Manager.Login(_heard.Add));
        // The exception comes straight from the call; 30 frames, or 1.5 s of game time, show that
        // no request was queued behind it.
        _rig.Player.StepFrames(30, 0.05f);
        Assert.Empty(_accounts.Attempts);
        Assert.Empty(_heard);
    }

    [Fact]
    public void A_token_made_with_another_clock_is_refused_by_the_service()
    {
        // The clock is frozen 400 s behind, so the form's time is too old for the service even
        // though its token matches that time.
        Manager.Clock = new FixedClock(DateTimeOffset.UtcNow.AddSeconds(-400));
        Manager.Init("s1", "1.0.7");
        Manager.Login(_heard.Add);
        StepUntil(() => _accounts.Attempts.Count >= 1, "a request");
        Assert.Equal(403, _accounts.Attempts[0].Status);
        Assert.Contains("away from the service's clock", _accounts.Attempts[0].Refusal, StringComparison.Ordinal);

        // The retry succeeds after the swap because the time and token are made anew for each
        // request, not reused from the refused one.
        Manager.Clock = TimeProvider.System;
        StepUntilHeard(1);
        Assert.Equal(200, _accounts.Attempts[^1].Status);
    }

    [Fact]
    public void A_malformed_app_version_stops_creation_and_the_login()
    {
        // This needs its own rig, since the version is read when the manager is created. Creation
        // only logs the error and leaves the code null; Init still goes through, and Login is the
        // call that throws.
        using var rig = new ServiceRig(new Dictionary<string, string> { ["platform.device.appVersion"] = "1.2" });
        rig.Player.ExpectError("SdkManager: no version code");
        var manager = rig.AddManager();
        Assert.Null(manager.m_strVersionCode);
        Assert.Single(rig.Log.Errors);
        manager.Init("s1", "1.0.7");
        Assert.Throws<InvalidOperationException>(() => manager.Login(_heard.Add));
    }

    private sealed class RecordingAttribution : IAttributionStart
    {
        public List<string?> Accounts { get; } = [];

        public void StartWithAccount(string? uid) => Accounts.Add(uid);
    }

    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }
}
