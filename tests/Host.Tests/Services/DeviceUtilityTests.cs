/*
 * Checks the device id, system version, package lookup, review prompt and callback relays against
 * a simulated platform. Each test builds a ServiceRig whose settings choose the platform's answers
 * or failures, then calls SdkManager, one of the utilities classes or the static SdkUtil. Results
 * are read from return values, the log and the counters of the simulated services. Steps that take
 * time, such as the review prompt, move on only as the player's frames are stepped, and some wait
 * for an answer on the control surface.
 */
using Rook.Host.Services;
using Rook.Host.Services.Simulated;

namespace Rook.Host.Tests.Services;

/// <summary>The device utilities, the installed-package check, the review prompt and the relays, against the simulated platform.</summary>
[Collection(HostStaticsCollection.Name)]
public sealed class DeviceUtilityTests
{
    /// <summary>
    /// Turns pairs into the settings dictionary. A key given twice throws.
    /// </summary>
    private static Dictionary<string, string> With(params (string Key, string Value)[] settings) => settings.ToDictionary(s => s.Key, s => s.Value);

    [Fact]
    public void The_device_id_is_asked_once_per_utilities_object_and_the_manager_keeps_the_one_read_at_creation()
    {
        using var rig = new ServiceRig();
        var android = new SdkAndroidUtils(rig.Simulated.Platform, rig.Player.Player.Log);
        Assert.Equal(ServiceRig.DeviceId, android.getDeviceid());
        Assert.Equal(ServiceRig.DeviceId, android.getDeviceid());
        // Two calls but one query: the object keeps the id after its first read.
        Assert.Equal(1, rig.Simulated.Device.DeviceIdQueries);
        var editor = new SdkEditorUtils(rig.Simulated.Platform);
        // The editor variant reads the id on the first call and not on construction. It keeps its
        // own copy, so the total rises to two and stays there.
        Assert.Null(editor.m_strDeviceid);
        Assert.Equal(ServiceRig.DeviceId, editor.getDeviceid());
        editor.getDeviceid();
        Assert.Equal(2, rig.Simulated.Device.DeviceIdQueries);

        var manager = rig.AddManager();
        // Creating the manager reads the id once more, which makes three queries.
        Assert.Equal(3, rig.Simulated.Device.DeviceIdQueries);
        // The platform's id changes after creation, but the manager goes on answering with the one
        // it has and sends no fourth query.
        rig.Simulated.Control.Option("device", "deviceId").Set("another-device");
        Assert.Equal(ServiceRig.DeviceId, manager.getDeviceid());
        Assert.Equal(3, rig.Simulated.Device.DeviceIdQueries);
    }

    [Fact]
    public void The_creation_line_shows_the_device_id_shortened()
    {
        using var rig = new ServiceRig();
        rig.AddManager();
        // Only the first four characters and the length are shown. The colon in the expected text
        // is a full-width character and has to stay so to match.
        Assert.Contains($"m_strDeviceId：dev-…({ServiceRig.DeviceId.Length} characters)", rig.Log.Texts);
        Assert.DoesNotContain(rig.Log.Texts, t => t.Contains(ServiceRig.DeviceId, StringComparison.Ordinal));
    }

    [Fact]
    public void The_system_version_is_asked_of_the_Android_class_on_every_call_and_a_failure_answers_minus_one()
    {
        using var rig = new ServiceRig(With(("platform.android.version", "33")));
        var manager = rig.AddManager();
        // Taken after the manager is created, so lookups made during creation do not count towards
        // the two expected below.
        var before = rig.Simulated.Android.ClassLookups;
        Assert.Equal(33, manager.getSystemVersion());
        rig.Simulated.Control.Option("android", "version").Set("35");
        Assert.Equal(35, manager.getSystemVersion());
        // Two calls make two lookups, so the version is not kept; that is why the change from 33
        // to 35 shows at once.
        Assert.Equal(before + 2, rig.Simulated.Android.ClassLookups);

        rig.Simulated.Control.Option("android", "failure").Set("versionFails");
        rig.Player.ExpectError("getSystemVersion failed");
        Assert.Equal(-1, manager.getSystemVersion());
        Assert.Single(rig.Log.Errors);

        Assert.Equal(-1, new SdkEditorUtils(rig.Simulated.Platform).getSystemVersion());
    }

    [Fact]
    public void The_editor_variant_reviews_and_tracks_nothing()
    {
        using var rig = new ServiceRig();
        var editor = new SdkEditorUtils(rig.Simulated.Platform);
        editor.openEvaluation();
        editor.setAdvertiserTracking();
        Assert.Equal(0, rig.Simulated.Review.Requests);
        Assert.Empty(rig.Log.Lines);
    }

    /// <summary>
    /// Columns are the other installed packages, the name asked for and the expected answer. The
    /// app's own package is found even with an empty list, case counts, spaces after commas are
    /// ignored, a mere prefix such as org.example does not match, and an empty name finds nothing.
    /// </summary>
    public static TheoryData<string, string, bool> PackageCases => new()
    {
        { "", "com.rook.sample", true },
        { "", "com.Rook.Sample", false },
        { "com.android.vending, org.example.chat", "org.example.chat", true },
        { "com.android.vending", "org.example", false },
        { "com.android.vending", "", false },
    };

    [Theory]
    [MemberData(nameof(PackageCases))]
    public void getApkInfo_finds_exactly_the_named_package(string otherPackages, string asked, bool found)
    {
        using var rig = new ServiceRig(With(("platform.android.packages", otherPackages)));
        Assert.Equal(found, SdkUtil.getApkInfo(asked));
        Assert.Empty(rig.Log.Lines);
    }

    /// <summary>
    /// Each row pairs a simulated failure with a word that the logged error has to contain, so the
    /// log tells which step failed.
    /// </summary>
    [Theory]
    [InlineData("activityMissing", "currentActivity")]
    [InlineData("packageManagerFails", "SecurityException")]
    [InlineData("missingApplicationInfo", "applicationInfo")]
    public void getApkInfo_answers_false_and_logs_one_error_when_the_bridge_fails(string failure, string named)
    {
        // The package asked for is listed, so a false answer can only come from the failure.
        using var rig = new ServiceRig(With(("platform.android.failure", failure), ("platform.android.packages", "org.example.chat")));
        rig.Player.ExpectError("getApkInfo(org.example.chat) failed");
        Assert.False(SdkUtil.getApkInfo("org.example.chat"));
        var error = Assert.Single(rig.Log.Errors);
        Assert.Contains(named, error.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void isHaveGooglePlay_looks_for_the_apps_own_package()
    {
        // SdkUtil is static and is given no rig, so the first rig is disposed before the second
        // one sets up a different platform.
        using (var rig = new ServiceRig())
        {
            Assert.Equal("com.rook.sample", SdkUtil.GooglePlayName);
            Assert.True(SdkUtil.isHaveGooglePlay());
        }
        // The Play Store's package is installed here, yet the answer is false, because the lookup
        // is for GooglePlayName, which is the app's own package.
        using (new ServiceRig(With(("platform.android.listsOwnPackage", "false"), ("platform.android.packages", "com.android.vending"))))
        {
            Assert.False(SdkUtil.isHaveGooglePlay());
        }
    }

    [Fact]
    public void The_review_prompt_requests_then_launches_with_the_requests_review_info_once_per_frame()
    {
        // The request and the launch take three frames each, so the prompt needs six in all.
        using var rig = new ServiceRig(With(("platform.review.frames", "3")));
        var manager = rig.AddManager();
        manager.openEvaluation();
        Assert.Contains("OpenEvaluation", rig.Log.Texts);
        rig.Player.StepFrames(3);
        // After three frames the request has finished and the launch has begun, but the closing
        // line is not logged until the launch finishes too.
        Assert.Equal(1, rig.Simulated.Review.Launches);
        Assert.DoesNotContain(rig.Log.Texts, t => t.StartsWith("open review over", StringComparison.Ordinal));
        rig.Player.StepFrames(3);
        Assert.Equal(1, rig.Count("open review over !TrueTrue######"));
    }

    /// <summary>
    /// A failed request logs code 1 and never launches. A failed launch logs code 2 and has been
    /// counted as one launch.
    /// </summary>
    [Theory]
    [InlineData("error", "succeeded", "requestFlowOperation:1", 0)]
    [InlineData("info", "error", "launchFlowOperation:2", 1)]
    public void A_failing_review_step_logs_its_code_and_ends(string request, string launch, string line, int launches)
    {
        using var rig = new ServiceRig(With(("platform.review.request", request), ("platform.review.launch", launch), ("platform.review.frames", "1")));
        rig.AddManager().openEvaluation();
        // Each step takes one frame, so ten leave ample room for any later step that should not
        // run to show itself.
        rig.Player.StepFrames(10);
        Assert.Equal(1, rig.Count(line));
        Assert.Equal(launches, rig.Simulated.Review.Launches);
        Assert.DoesNotContain(rig.Log.Texts, t => t.StartsWith("open review over", StringComparison.Ordinal));
    }

    [Fact]
    public void Asked_review_steps_wait_on_the_control_surface_until_answered()
    {
        using var rig = new ServiceRig(With(("platform.review.request", SimulatedReview.Ask), ("platform.review.launch", SimulatedReview.Ask)));
        rig.AddManager().openEvaluation();
        // Frames alone do not finish an asked step: after thirty of them the request is still
        // pending.
        rig.Player.StepFrames(30);
        // The other simulated services keep standing requests of their own (a push token, a revocation).
        var pending = Assert.Single(rig.Simulated.Control.Pending, r => r.Service == "review");
        Assert.Equal(("review", "request a review flow"), (pending.Service, pending.Description));
        Assert.Equal(["info", "error"], pending.Answers);

        // The answer completes the request, and only then does the launch put up a pending entry
        // of its own.
        pending.Answer("info");
        rig.Player.StepFrames(2);
        var launch = Assert.Single(rig.Simulated.Control.Pending, r => r.Service == "review");
        Assert.Equal("launch the review flow (review-1)", launch.Description);
        Assert.True(rig.Simulated.Control.AnswerOldest("review", "succeeded"));
        rig.Player.StepFrames(2);
        Assert.DoesNotContain(rig.Simulated.Control.Pending, r => r.Service == "review");
        Assert.Equal(1, rig.Count("open review over !TrueTrue######"));
    }

    [Fact]
    public void The_relays_log_and_reach_only_the_latest_callback()
    {
        using var rig = new ServiceRig();
        var manager = rig.AddManager();
        // With no callback set, the relays only log and do not throw.
        manager.popupWindow("nobody listens");
        manager.popupNetworkDisconnect("nobody listens");
        var heard = new List<string>();
        manager.setPopupWindowCallback(t => heard.Add("first " + t));
        // Setting a callback replaces the earlier one, so "first x" is never heard.
        manager.setPopupWindowCallback(t => heard.Add("second " + t));
        manager.setNetworkDisconnectCallback(t => heard.Add("network " + t));
        manager.popupWindow("x");
        manager.popupNetworkDisconnect("lost");
        Assert.Equal(["second x", "network lost"], heard);
        // Both calls are counted, including the one made before a callback was set, so logging
        // does not depend on a listener.
        Assert.Equal(2, rig.Count("popupWindow"));
        Assert.Equal(2, rig.Count("popupNetworkDisconnect"));
    }

    [Fact]
    public void getAppId_answers_the_store_app_id_setting()
    {
        using var rig = new ServiceRig();
        // The rig's settings carry this id without being asked to; the analytics tests see the
        // same one in the attribution start-up.
        Assert.Equal("1000000001", rig.AddManager().getAppId());
    }
}
