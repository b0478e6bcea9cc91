using System.Globalization;
using Rook.Engine;

namespace Rook.Host.Services.Simulated;

/// <summary>
/// The rewarded-ad mediation SDK. The first initialization reports itself done a frame later (later calls
/// start no second one); a load answers a frame later (asking again while it runs changes nothing); a show runs its events over the next frames.
/// Options:
/// <list type="bullet">
/// <item>"load": "succeeds" (default), "fails" or "ask";</item>
/// <item>"show": "watched" (default), "clicked" (watched after a click), "failsToDisplay" or "ask" (a
/// full-window stand-in of the ad stays until a click on it or an answer on the control surface);</item>
/// <item>"reward": "beforeHidden" (default), "afterHidden" or "none";</item>
/// <item>"revenue" (the event's, default 0.0012) and "currentRevenue" (what a fresh query of the ad answers; empty: the same);</item>
/// <item>"network", "networkPlacement", "placement", "adUnit" (empty: the unit loaded), "creativeId", "country".</item>
/// </list>
/// </summary>
public sealed class SimulatedAds : SimulatedService, IAdMediationSdk
{
    public const string ServiceName = "ads";
    public const string Ask = "ask";

    private readonly SimulatedDelivery _delivery;
    private readonly ServiceOption _load;
    private readonly ServiceOption _show;
    private readonly ServiceOption _reward;
    private readonly ServiceOption _revenue;
    private readonly ServiceOption _currentRevenue;
    private readonly ServiceOption _network;
    private readonly ServiceOption _networkPlacement;
    private readonly ServiceOption _placement;
    private readonly ServiceOption _adUnit;
    private readonly ServiceOption _creativeId;
    private readonly ServiceOption _country;
    private readonly HashSet<string> _ready = [];
    private readonly HashSet<string> _loading = [];
    private readonly Dictionary<string, AdInfo> _current = [];
    private bool _initializing;

    private readonly Player _player;

    public SimulatedAds(PlatformControl control, Player player, SimulatedDelivery delivery) : base(control, player.App.Settings, ServiceName)
    {
        _player = player;
        _delivery = delivery;
        _load = AddOption("load", "succeeds", "succeeds", "fails", Ask);
        _show = AddOption("show", "watched", "watched", "clicked", "failsToDisplay", Ask);
        _reward = AddOption("reward", "beforeHidden", "beforeHidden", "afterHidden", "none");
        _revenue = AddOption("revenue", "0.0012");
        _currentRevenue = AddOption("currentRevenue", "");
        _network = AddOption("network", "AppLovin");
        _networkPlacement = AddOption("networkPlacement", "sim-network-placement");
        _placement = AddOption("placement", "rewarded_main");
        _adUnit = AddOption("adUnit", "");
        _creativeId = AddOption("creativeId", "sim-creative-0001");
        _country = AddOption("country", "US");
    }

    public event Action<AdSdkConfiguration>? SdkInitialized;

    public event Action<string, AdInfo>? RewardedAdLoaded;

    public event Action<string, AdError>? RewardedAdLoadFailed;

    public event Action<string, AdInfo>? RewardedAdDisplayed;

    public event Action<string, AdInfo>? RewardedAdClicked;

    public event Action<string, AdInfo>? RewardedAdRevenuePaid;

    public event Action<string, AdInfo>? RewardedAdHidden;

    public event Action<string, AdError, AdInfo>? RewardedAdFailedToDisplay;

    public event Action<string, AdReward, AdInfo>? RewardedAdReceivedReward;

    public string? SdkKey { get; private set; }

    public string? UserId { get; private set; }

    public bool IsInitialized { get; private set; }

    /// <summary>The ad units asked to load, in order.</summary>
    public List<string> Loads { get; } = [];

    public int Shows { get; private set; }

    public override string Status => $"{(IsInitialized ? "initialized" : "not initialized")}, {Loads.Count} loads, {Shows} shows, {_ready.Count} ready";

    public void SetSdkKey(string sdkKey) => SdkKey = sdkKey;

    public void SetUserId(string userId) => UserId = userId;

    public void InitializeSdk()
    {
        if (_initializing || IsInitialized) return;
        _initializing = true;
        _delivery.NextFrame(() =>
        {
            _initializing = false;
            IsInitialized = true;
            Control.Changed();
            SdkInitialized?.Invoke(GetSdkConfiguration());
        });
    }

    public void LoadRewardedAd(string adUnitId)
    {
        Loads.Add(adUnitId);
        if (!_loading.Add(adUnitId)) return;
        Control.Changed();
        if (_load.Value == Ask)
        {
            Control.Ask(Name, $"load a rewarded ad of {adUnitId}", ["succeeds", "fails"], answer => Loaded(adUnitId, answer));
            return;
        }
        var outcome = _load.Value;
        _delivery.NextFrame(() => Loaded(adUnitId, outcome));
    }

    public bool IsRewardedAdReady(string adUnitId) => _ready.Contains(adUnitId);

    public void ShowRewardedAd(string adUnitId)
    {
        if (!_ready.Remove(adUnitId)) return;
        Shows++;
        Control.Changed();
        var info = _current[adUnitId];
        if (_show.Value == Ask)
        {
            // A person sees the ad fill the window until they close it there or answer on the Platform page.
            PendingRequest? request = null;
            var screen = new SimulatedAdScreen(_player, adUnitId, () => request?.Answer("watched"));
            request = Control.Ask(Name, $"the player watches the ad of {adUnitId}", ["watched", "clicked", "failsToDisplay"], answer =>
            {
                screen.Close();
                Shown(adUnitId, info, answer);
            });
            return;
        }
        var outcome = _show.Value;
        _delivery.NextFrame(() => Shown(adUnitId, info, outcome));
    }

    public AdInfo? GetAdInfo(string adUnitId)
    {
        if (!_current.TryGetValue(adUnitId, out var info)) return null;
        return _currentRevenue.Value.Length == 0 ? info : info with { Revenue = Number(_currentRevenue.Value) };
    }

    public AdSdkConfiguration GetSdkConfiguration() => new(_country.Value);

    private void Loaded(string adUnitId, string outcome)
    {
        _loading.Remove(adUnitId);
        if (outcome == "fails")
        {
            RewardedAdLoadFailed?.Invoke(adUnitId, new AdError(204, "No Fill"));
            return;
        }
        var info = new AdInfo(_adUnit.Value.Length > 0 ? _adUnit.Value : adUnitId, _network.Value, _networkPlacement.Value, _placement.Value, _creativeId.Value, Number(_revenue.Value));
        _current[adUnitId] = info;
        _ready.Add(adUnitId);
        Control.Changed();
        RewardedAdLoaded?.Invoke(adUnitId, info);
    }

    /// <summary>The events of a show: the display and its revenue now, the player's click, reward and close on the next frame.</summary>
    private void Shown(string adUnitId, AdInfo info, string outcome)
    {
        if (outcome == "failsToDisplay")
        {
            RewardedAdFailedToDisplay?.Invoke(adUnitId, new AdError(-23, "Ad failed to display"), info);
            return;
        }
        RewardedAdDisplayed?.Invoke(adUnitId, info);
        RewardedAdRevenuePaid?.Invoke(adUnitId, info);
        var reward = _reward.Value;
        _delivery.NextFrame(() =>
        {
            if (outcome == "clicked") RewardedAdClicked?.Invoke(adUnitId, info);
            if (reward == "beforeHidden") RewardedAdReceivedReward?.Invoke(adUnitId, new AdReward("coins", 1), info);
            RewardedAdHidden?.Invoke(adUnitId, info);
            if (reward == "afterHidden") RewardedAdReceivedReward?.Invoke(adUnitId, new AdReward("coins", 1), info);
        });
    }

    private static double Number(string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : 0;
}
