using Rook.Engine;

namespace Rook.Host.Services;

/// <summary>
/// The one component through which the scripts reach the phone's platform services. On creation it
/// captures the device id and the app's version code; on its first frame it starts the other services
/// (<see cref="StartupSteps"/>); it performs the account login (<see cref="Init"/>, <see cref="Login"/>)
/// and offers the device utilities and relays. Results reach the scripts through the callbacks they
/// register; a new registration replaces the old one. Main thread only.
/// </summary>
public sealed partial class SdkManager : Component
{
    public const short MAX_RETRY_COUNT = 5;
    public const float RETRY_SLEEP_TIME = 1.0f;
    public const int TIME_OUT = 30;
    public const bool B_SUPPROT_GAMECENTER = false;
    public const string AppleUserIdKey = "AppleUserId";

    private const string LoginPath = "login.do";
    private const string PayPath = "pay.do";

    /// <summary>The game's account id as the scripts report it.</summary>
    public static string m_username = "";

    /// <summary>The analytics service's app-instance id.</summary>
    public static string m_firebaseId = "";

    /// <summary>The attribution SDK's id for this install.</summary>
    public static string m_appsflyeId = "";

    public static string LOGIN_URL => ServiceSettingKeys.Endpoint(Settings, ServiceSettingKeys.AccountHost, LoginPath);

    public static string PAY_URL => ServiceSettingKeys.Endpoint(Settings, ServiceSettingKeys.AccountHost, PayPath);

    public static string SERVER_UPLOAD_ACCOUNTS => ServiceSettingKeys.Endpoint(Settings, ServiceSettingKeys.ReportHost, "/velquar/id_bind");

    public static string SERVER_UPLOAD_AD => ServiceSettingKeys.Endpoint(Settings, ServiceSettingKeys.ReportHost, "/velquar/ad_plat");

    public static string AF_DEV_KEY => Settings.Require(ServiceSettingKeys.AttributionDevKey);

    public static string APPLE_ID => Settings.Require(ServiceSettingKeys.AppleId);

    public string? m_strDeviceId;
    public string? m_strVersionCode;
    public string? m_strServerCode;
    public string? m_strHotVersion;
    public short m_currRetryCount;
    public string m_appState = "999";
    public Dictionary<string, string[]> m_dicPayProduct = [];
    public PlayerInfo m_playerInfo = new();
    public string m_strToken = "";
    public bool m_bAppsFlyerInited;
    public string m_strConversionData = "";
    public string m_strPlatformId = "";
    public string m_strPlatformName = "";
    public Action<string>? m_actionForJsonData;
    public Action<string>? m_actonForPayInfo;
    public Action<string>? m_actionForPayResult;
    public Action<string>? m_actionForPutToken;
    public Action<string>? m_actionForSwitchPurchase;
    public Action<string, string, string, string>? m_actionForLogin;
    public Action<string>? m_actionForAFTracker;
    public Action<string>? m_actonForNetworkDisconnect;
    public Action<string>? m_actonForPopupWindow;
    public Action? m_actionForHideUI;
    public Action<string, string>? m_setUserDataFunc;
    public InterfaceSdkUtils m_interfaceSdkUtils = null!;
    public bool m_bFirbaseInited;
    public bool m_bFirbaseSetUserId;

    /// <summary>
    /// The services started on the first frame, in this order: the store's purchase-result hook, analytics,
    /// the social-login SDK, the Apple-ID sign-in client (see <see cref="ISdkStartupStep"/>).
    /// </summary>
    public List<ISdkStartupStep> StartupSteps { get; } = [new PayResultHook()];

    /// <summary>Started after each successful login reply; set by the attribution service.</summary>
    public IAttributionStart? AttributionStart { get; set; }

    /// <summary>The clock the login time is read from; tests move it.</summary>
    internal TimeProvider Clock { get; set; } = TimeProvider.System;

    private static Settings Settings => HostContext.Player.App.Settings;

    private Log Log => Player.Log;

    protected override void OnCreate()
    {
        var platform = PhonePlatform.Current;
        m_interfaceSdkUtils = new SdkAndroidUtils(platform, Log);
        AttributionStart = this;
        StartupSteps.Add(new ManagerStartupStep(false, m => m.StartAnalytics()));
        StartupSteps.Add(new ManagerStartupStep(true, m => m.StartSocialLogin()));
        StartupSteps.Add(new ManagerStartupStep(false, m => m.StartAppleSignIn()));
        m_currRetryCount = 0;
        m_strDeviceId = m_interfaceSdkUtils.getDeviceid();
        Log.Info("m_strDeviceId：" + Shortened(m_strDeviceId));
        try
        {
            m_strVersionCode = VersionCode.FromVersionText(platform.App.VersionText);
        }
        catch (FormatException ex)
        {
            Log.Error($"SdkManager: no version code: {ex.Message}");
        }
    }

    protected override void OnFirstFrame()
    {
        foreach (var step in StartupSteps) step.Start(this);
    }

    protected override void OnAppPause(bool paused)
    {
        if (paused) return;
        foreach (var step in StartupSteps.Where(s => s.RunsOnResume)) step.Start(this);
    }

    /// <summary>The device id as the log shows it: its first 4 characters and its length.</summary>
    private static string Shortened(string id) => $"{id[..Math.Min(4, id.Length)]}…({id.Length} characters)";

    /// <summary>Forgets the static fields (see <see cref="HostStatics"/>).</summary>
    internal static void ResetStatics()
    {
        m_username = "";
        m_firebaseId = "";
        m_appsflyeId = "";
    }
}
