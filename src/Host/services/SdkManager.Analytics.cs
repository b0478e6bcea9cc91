using System.Globalization;
using Rook.Engine;

namespace Rook.Host.Services;

// The analytics service (user id, app-instance id, push token, events), the attribution SDK (started after
// each successful login, events, conversion data) and the id-bind report that ties the account id to the
// two services' ids. The services answer on later frames, on the main thread.
public sealed partial class SdkManager : IAttributionStart
{
    public const string IdBindGameName = "kivo";
    public const string IdBindClientPlat = "android";
    public const string PurchaseEventName = "af_purchase";
    public const string PurchaseLevelEventName = "firebase_purchase_level";

    private const int DependenciesAvailable = 0;

    /// <summary>Records the game account id and hands it to the analytics service once that is ready.</summary>
    public void firebaseSetUserID(string userID)
    {
        Log.Info("firebaseSetUserID_start");
        m_username = userID;
        if (!m_bFirbaseInited)
        {
            Log.Info("firebaseSetUserID_Inited");
            return;
        }
        Log.Info("firebaseSetUserID_" + userID);
        m_bFirbaseSetUserId = true;
        try
        {
            PhonePlatform.Current.Analytics.SetUserId(userID);
        }
        catch (Exception ex)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Firebase SetUserId error {0}", ex.Message));
        }
        uploadAccountsData();
    }

    /// <summary>Keeps the push-token callback and hands it the token already known, if any.</summary>
    public void initToken(Action<string>? actionFunc)
    {
        m_actionForPutToken = actionFunc;
        if (m_strToken != "") m_actionForPutToken?.Invoke(m_strToken);
    }

    /// <summary>Keeps the conversion-data callback and hands it the data already known, if any.</summary>
    public void putAFConversionData(Action<string>? func)
    {
        m_actionForAFTracker = func;
        DeliverConversionData();
    }

    /// <summary>Sends an attribution event without values; ignored until the attribution SDK has started.</summary>
    public void sendEvent(string strEventName)
    {
        if (!m_bAppsFlyerInited) return;
        PhonePlatform.Current.Attribution.SendEvent(strEventName, new Dictionary<string, string>());
    }

    /// <summary>
    /// Sends the attribution purchase event with the account id and the price in US dollars, then the
    /// analytics purchase event; ignored until the attribution SDK has started. <paramref name="diamond"/>
    /// is not reported.
    /// </summary>
    public void sendPurchaseEvent(float price, float diamond)
    {
        if (!m_bAppsFlyerInited) return;
        var values = new Dictionary<string, string>
        {
            ["af_content_id"] = m_playerInfo.uid ?? "",
            ["af_revenue"] = price.ToString("G7", CultureInfo.InvariantCulture),
            ["af_currency"] = "USD",
        };
        PhonePlatform.Current.Attribution.SendEvent(PurchaseEventName, values);
        sendFireBaseEvent(PurchaseLevelEventName);
    }

    /// <summary>Logs an analytics event by name once the service is ready; a failing call is logged.</summary>
    public void sendFireBaseEvent(string name)
    {
        if (!m_bFirbaseInited) return;
        try
        {
            PhonePlatform.Current.Analytics.LogEvent(name);
        }
        catch (Exception ex)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Firebase error {0}", ex.Message));
        }
    }

    /// <summary>Posts the three ids to the report service once all are known; how it went is only logged.</summary>
    public void uploadAccountsData()
    {
        Log.Info("fun..uploadAccountsData1");
        Log.Info("fun..m_username_" + m_username);
        Log.Info("fun..m_firebaseId_" + m_firebaseId);
        Log.Info("fun..m_appsflyeId_" + m_appsflyeId);
        if (m_username == "" || m_firebaseId == "" || m_appsflyeId == "") return;
        Log.Info("fun..uploadAccountsData2");
        if (ReportUpload.Address(() => SERVER_UPLOAD_ACCOUNTS, Log) is not { } url) return;
        var form = new WebForm()
            .Add("vq_velquarUID", m_username)
            .Add("vq_firebaseUID", m_firebaseId)
            .Add("vq_appsflyerUID", m_appsflyeId)
            .Add("vq_gameName", IdBindGameName)
            .Add("vq_clientPlat", IdBindClientPlat);
        StartRoutine(ReportUpload.Post(Player, url, form, "sendHttps"));
    }

    /// <summary>Start-up step: the analytics service, when the phone has the app store's services.</summary>
    private void StartAnalytics()
    {
        if (!SdkUtil.isHaveGooglePlay()) return;
        PhonePlatform.Current.Analytics.CheckAndFixDependencies(OnAnalyticsDependencies);
    }

    private void OnAnalyticsDependencies(int status)
    {
        if (IsDestroyed) return;
        if (status != DependenciesAvailable)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Could not resolve all Firebase dependencies: {0}", status));
            return;
        }
        var analytics = PhonePlatform.Current.Analytics;
        Log.Info("set token");
        analytics.SubscribeTokenReceived(OnTokenReceived);
        m_bFirbaseInited = true;
        if (!m_bFirbaseSetUserId && m_username != "") firebaseSetUserID(m_username);
        Log.Info("fun firebaseGetID");
        analytics.GetAppInstanceId(OnAppInstanceId);
    }

    private void OnAppInstanceId(string id)
    {
        if (IsDestroyed) return;
        m_firebaseId = id;
        Log.Info("firebaseID:" + id);
        uploadAccountsData();
    }

    private void OnTokenReceived(string token)
    {
        if (IsDestroyed) return;
        Log.Info("get token: " + PersonalText.Masked(token));
        m_strToken = token;
        m_actionForPutToken?.Invoke(token);
    }

    /// <summary>After each successful login: a further callback receiver, then the SDK started with the account id.</summary>
    void IAttributionStart.StartWithAccount(string? uid)
    {
        string devKey, appId;
        try
        {
            devKey = AF_DEV_KEY;
            appId = APPLE_ID;
        }
        catch (KeyNotFoundException ex)
        {
            Log.Error($"The attribution SDK is not started: {ex.Message}");
            return;
        }
        var sdk = PhonePlatform.Current.Attribution;
        SceneObject.AddComponent<AttributionReceiver>().ConversionDataHook = OnConversionData;
        sdk.Init(devKey, appId, this);
        Log.Info("AF-setCustomerUserID:" + uid);
        sdk.SetCustomerUserId(uid ?? "");
        sdk.Start();
        Log.Info("fun appsFlyerGetID");
        m_appsflyeId = sdk.GetAppsFlyerId();
        Log.Info("appsFlyerId:" + m_appsflyeId);
        uploadAccountsData();
        m_bAppsFlyerInited = true;
    }

    private void OnConversionData(string conversionData)
    {
        m_strConversionData = conversionData;
        DeliverConversionData();
    }

    private void DeliverConversionData()
    {
        if (m_strConversionData != "") m_actionForAFTracker?.Invoke(m_strConversionData);
    }
}
