using System.Collections;
using System.Globalization;
using Rook.Engine;

namespace Rook.Host.Services;

/// <summary>
/// The game's rewarded video ads through the ad-mediation SDK: <see cref="initSdk"/> starts the SDK,
/// which then keeps one rewarded ad of <see cref="adUnitId"/> loaded (again after every show, failed
/// loads retried after 2, 4 … 64 s of game time); <see cref="ShowRewardedAd"/> shows it. The scripts hear
/// each ad event as a short text; the revenue of every shown ad is reported to the report service with
/// the account and analytics ids. Main thread only.
/// </summary>
public sealed class MaxAd : Component
{
    public const string AdGameName = "kivo";
    public const string AdEventName = "viewAdMax";
    public const string AdClientPlat = "android";

    private const int MaxRetryExponent = 6;

    /// <summary>Receives the event texts ("Load", "Loaded", "Failed", "Display", "FailedToDisplay", "AdClicked", "Hidden", "Reward").</summary>
    public Action<string>? callbackForMaxAd;

    /// <summary>Consecutive failed loads since the last successful one.</summary>
    public int retryAttempt;

    /// <summary>The one rewarded ad unit that is loaded and shown (16 hexadecimal digits, a build setting).</summary>
    public static string adUnitId => Settings.Require(ServiceSettingKeys.AdUnitId);

    private static Settings Settings => HostContext.Player.App.Settings;

    private static IAdMediationSdk Sdk => PhonePlatform.Current.Ads;

    private Log Log => Player.Log;

    public void setCallbackForMaxAd(Action<string>? func) => callbackForMaxAd = func;

    /// <summary>Starts the SDK; once it reports itself initialized, the ad events are handled and the first load starts.</summary>
    public void initSdk()
    {
        string sdkKey;
        try
        {
            sdkKey = Settings.Require(ServiceSettingKeys.AdSdkKey);
            _ = adUnitId;
        }
        catch (KeyNotFoundException ex)
        {
            Log.Error($"The ad SDK is not started: {ex.Message}");
            return;
        }
        var sdk = Sdk;
        sdk.SdkInitialized += OnSdkInitialized;
        sdk.SetSdkKey(sdkKey);
        sdk.SetUserId("");
        sdk.InitializeSdk();
    }

    /// <summary>Shows the rewarded ad if one is ready; otherwise nothing happens and nothing is reported.</summary>
    public void ShowRewardedAd()
    {
        if (IsDestroyed || Settings.GetString(ServiceSettingKeys.AdUnitId) is not { } unit || !Sdk.IsRewardedAdReady(unit)) return;
        Sdk.ShowRewardedAd(unit);
    }

    private void OnSdkInitialized(AdSdkConfiguration configuration)
    {
        if (IsDestroyed) return;
        Log.Info("MaxAd SdkInitialized");
        var sdk = Sdk;
        sdk.RewardedAdLoaded += OnRewardedAdLoaded;
        sdk.RewardedAdLoadFailed += OnRewardedAdLoadFailed;
        sdk.RewardedAdDisplayed += OnRewardedAdDisplayed;
        sdk.RewardedAdClicked += OnRewardedAdClicked;
        sdk.RewardedAdRevenuePaid += OnRewardedAdRevenuePaid;
        sdk.RewardedAdHidden += OnRewardedAdHidden;
        sdk.RewardedAdFailedToDisplay += OnRewardedAdFailedToDisplay;
        sdk.RewardedAdReceivedReward += OnRewardedAdReceivedReward;
        LoadRewardedAd();
    }

    private void LoadRewardedAd()
    {
        Sdk.LoadRewardedAd(adUnitId);
        Deliver("Load");
    }

    private void OnRewardedAdLoaded(string unit, AdInfo info)
    {
        if (IsDestroyed) return;
        Log.Info("MaxAd OnRewardedAdLoadedEvent");
        retryAttempt = 0;
        Deliver("Loaded");
    }

    private void OnRewardedAdLoadFailed(string unit, AdError error)
    {
        if (IsDestroyed) return;
        Log.Info($"MaxAd OnRewardedAdLoadFailedEvent {error.Code} {error.Message}");
        retryAttempt++;
        StartRoutine(LoadAfter(Math.Pow(2, Math.Min(MaxRetryExponent, retryAttempt))));
        Deliver("Failed");
    }

    private void OnRewardedAdDisplayed(string unit, AdInfo info)
    {
        if (IsDestroyed) return;
        Log.Info("MaxAd OnRewardedAdDisplayedEvent");
        Deliver("Display");
    }

    private void OnRewardedAdFailedToDisplay(string unit, AdError error, AdInfo info)
    {
        if (IsDestroyed) return;
        Log.Info($"MaxAd OnRewardedAdFailedToDisplayEvent {error.Code} {error.Message}");
        LoadRewardedAd();
        Deliver("FailedToDisplay");
    }

    private void OnRewardedAdClicked(string unit, AdInfo info)
    {
        if (IsDestroyed) return;
        Log.Info("MaxAd OnRewardedAdClickedEvent");
        Deliver("AdClicked");
    }

    private void OnRewardedAdHidden(string unit, AdInfo info)
    {
        if (IsDestroyed) return;
        Log.Info("MaxAd OnRewardedAdHiddenEvent");
        LoadRewardedAd();
        Deliver("Hidden");
    }

    private void OnRewardedAdReceivedReward(string unit, AdReward reward, AdInfo info)
    {
        if (IsDestroyed) return;
        Log.Info("MaxAd OnRewardedAdReceivedRewardEvent");
        Deliver("Reward");
    }

    private void OnRewardedAdRevenuePaid(string unit, AdInfo info)
    {
        if (IsDestroyed) return;
        Log.Info("MaxAd OnRewardedAdRevenuePaidEvent");
        var sdk = Sdk;
        // The revenue comes from a fresh query of the unit's current ad; without one, the event's own stands.
        var revenue = (sdk.GetAdInfo(unit) ?? info).Revenue;
        var country = sdk.GetSdkConfiguration().CountryCode;
        var form = new WebForm()
            .Add("network_name", Logged("networkName", info.NetworkName))
            .Add("country", Logged("countryCode", country))
            .Add("publisher_revenue", Logged("revenue", revenue.ToString("G15", CultureInfo.InvariantCulture)))
            .Add("network_placement_id", Logged("networkPlacement", info.NetworkPlacement))
            .Add("placement", Logged("placement", info.Placement))
            .Add("adunit_id", Logged("adUnitIdentifier", info.AdUnitIdentifier))
            .Add("id", Logged("creativeIdentifier", info.CreativeIdentifier))
            .Add("vq_velquarUID", Logged("m_username", SdkManager.m_username))
            .Add("vq_firebaseUID", Logged("m_firebaseId", SdkManager.m_firebaseId))
            .Add("vq_appsflyerUID", Logged("m_appsflyeId", SdkManager.m_appsflyeId))
            .Add("vq_gameName", AdGameName)
            .Add("vq_eventName", AdEventName)
            .Add("vq_clientPlat", AdClientPlat);
        if (ReportUpload.Address(() => SdkManager.SERVER_UPLOAD_AD, Log) is not { } url) return;
        StartRoutine(ReportUpload.Post(Player, url, form, "sendHttps2"));
    }

    private string Logged(string name, string? value)
    {
        Log.Info(name + ":" + value);
        return value ?? "";
    }

    private IEnumerator LoadAfter(double seconds)
    {
        yield return new WaitSeconds((float)seconds);
        LoadRewardedAd();
    }

    private void Deliver(string text) => callbackForMaxAd?.Invoke(text);
}
