namespace Rook.Host.Services;

/// <summary>
/// The rewarded-ad mediation SDK. Its events arrive on the main thread, to every handler registered
/// (a handler registered twice is called twice).
/// </summary>
public interface IAdMediationSdk
{
    event Action<AdSdkConfiguration> SdkInitialized;

    event Action<string, AdInfo> RewardedAdLoaded;

    event Action<string, AdError> RewardedAdLoadFailed;

    event Action<string, AdInfo> RewardedAdDisplayed;

    event Action<string, AdInfo> RewardedAdClicked;

    event Action<string, AdInfo> RewardedAdRevenuePaid;

    event Action<string, AdInfo> RewardedAdHidden;

    event Action<string, AdError, AdInfo> RewardedAdFailedToDisplay;

    event Action<string, AdReward, AdInfo> RewardedAdReceivedReward;

    void SetSdkKey(string sdkKey);

    void SetUserId(string userId);

    /// <summary>Initializes the SDK without ad units; <see cref="SdkInitialized"/> follows.</summary>
    void InitializeSdk();

    void LoadRewardedAd(string adUnitId);

    bool IsRewardedAdReady(string adUnitId);

    void ShowRewardedAd(string adUnitId);

    /// <summary>The current information of the ad loaded or shown for an ad unit; null when it has none.</summary>
    AdInfo? GetAdInfo(string adUnitId);

    AdSdkConfiguration GetSdkConfiguration();
}

/// <summary>What the SDK tells of an ad: who served it, where, and what it earned (in US dollars).</summary>
public sealed record AdInfo(string AdUnitIdentifier, string NetworkName, string NetworkPlacement, string Placement, string CreativeIdentifier, double Revenue);

public sealed record AdError(int Code, string Message);

public sealed record AdReward(string Label, int Amount);

public sealed record AdSdkConfiguration(string CountryCode);
