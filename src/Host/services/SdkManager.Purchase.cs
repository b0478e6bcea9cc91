using System.Collections;
using System.Globalization;
using Rook.Engine;
using Rook.Host.Script;

namespace Rook.Host.Services;

// Store purchases and their verification by the account service's pay endpoint. No paid purchase is
// lost and none is granted twice:
// - a succeeded purchase's receipt enters the pending table and the stored set ("PayReceipt", saved
//   durably) before the store hears that the purchase is complete;
// - a receipt stays there until the pay service answers it (verified or rejected); failed requests are
//   retried at once up to MAX_PAY_RETRIES times, and every stored receipt goes again after each login;
// - a verified receipt leaves the stored set durably before the scripts are told to grant it.
// Logs name a receipt by its transaction and product, never by its text.
public sealed partial class SdkManager
{
    public const string PayReceiptKey = "PayReceipt";

    /// <summary>Where stored receipts that could not be read are kept aside, so that a later write does not lose them.</summary>
    public const string UnreadablePayReceiptKey = "PayReceiptUnreadable";

    /// <summary>Immediate retries of a receipt whose request failed, after the first send.</summary>
    public const int MAX_PAY_RETRIES = 6;

    private const string ResultOk = "ok";

    private readonly Dictionary<string, int> _payRequestsInFlight = new(StringComparer.Ordinal);
    private bool _storedReceiptsRead;

    /// <summary>The store's product table (product number → "storeId_flag"), the product-list callback, the two cards' saved order ids and the order-id callback.</summary>
    public void initPay(ScriptTable luaTableData, Action<string>? actionFunc, string monthlyCardOrderId, string annualCardOrderId, Action<string, string>? setUserDataFunc) =>
        InitPay(luaTableData.ToMap<int, string>(), actionFunc, monthlyCardOrderId, annualCardOrderId, setUserDataFunc);

    internal void InitPay(IReadOnlyDictionary<int, string> products, Action<string>? actionFunc, string monthlyCardOrderId, string annualCardOrderId, Action<string, string>? setUserDataFunc)
    {
        m_actonForPayInfo = actionFunc;
        var pay = SdkPay.GetInstance();
        pay.initPay(products, initPaySuccessed);
        pay.m_monthlyCardOrderId = monthlyCardOrderId;
        pay.m_annualCardOrderId = annualCardOrderId;
        m_setUserDataFunc = setUserDataFunc;
    }

    /// <summary>The product list text of the initialized store, handed to the scripts.</summary>
    public void initPaySuccessed(string strPayInfo)
    {
        Log.Info("initPaySuccessed:strPayInfo");
        m_actonForPayInfo?.Invoke(strPayInfo);
    }

    /// <summary>Starts a purchase; <paramref name="actionFunc"/> hears "ok" or "[Error Code:N]".</summary>
    public void payPurchase(string strProductId, Action<string>? actionFunc)
    {
        m_actionForPayResult = actionFunc;
        m_appState = "1";
        SdkPay.GetInstance().initiatePurchase(strProductId);
    }

    public void restorePurchase() => SdkPay.GetInstance().restorePurchase();

    /// <summary>Runs the store's subscription check; the product list text is not needed here.</summary>
    public void initProductsInfo() => SdkPay.GetInstance().initProductsInfo();

    /// <summary>"1" while a purchase waits for the store, "999" otherwise.</summary>
    public string getPayState() => m_appState;

    public void setSwitchPurchase(Action<string>? func) => m_actionForSwitchPurchase = func;

    public void setHideUIFun(Action? func) => m_actionForHideUI = func;

    /// <summary>
    /// The store's result hook. Returns once a succeeded purchase's receipt is stored durably; throws when
    /// it cannot be kept, so the store's transaction stays open.
    /// </summary>
    public void putPayResult(string strResult, StoreProduct? product, string dateStr)
    {
        m_appState = "999";
        try
        {
            m_actionForPayResult?.Invoke(strResult);
        }
        catch (ScriptException ex)
        {
            // The scripts' trouble must not keep the receipt from being stored.
            Log.Error($"The purchase result callback failed: {ex.Message}");
        }
        Log.Info("putPayResult" + strResult);
        if (strResult != ResultOk) return;
        if (product?.Receipt == null)
        {
            // A deferred purchase has no receipt until it is approved; the store then delivers it as a purchase.
            Log.Info($"Product {product?.Id} has no receipt yet; it is verified once the store delivers one");
            return;
        }
        sendPayInfo(product.Receipt, product.Id, dateStr);
    }

    public void sendPayInfo(string strReceipt, string strGoodId, string dateStr)
    {
        Log.Info("sendPayInfo--" + TransactionOf(strReceipt) + "--" + strGoodId);
        sendGooglePayInfoToServer(strReceipt, strGoodId, dateStr);
    }

    /// <summary>
    /// Keeps the receipt (stored durably) and sends the Google Play form. A receipt that is not a Google
    /// Play receipt throws <see cref="InvalidDataException"/> and is not kept; without a login or without
    /// <see cref="Init"/> it is kept and goes after the next login.
    /// </summary>
    public void sendGooglePayInfoToServer(string strReceipt, string strGoodId, string dateStr)
    {
        Log.Info("sbPayInfo sendGooglePayInfoToServer:" + dateStr);
        var envelope = Envelope(strReceipt);
        var payload = GooglePayload.Parse(envelope.Payload);
        if (payload?.json == null || payload.signature == null) throw new InvalidDataException($"Transaction {envelope.TransactionID} of product {strGoodId} is not a Google Play receipt");
        SendReceipt(envelope.TransactionID!, strReceipt, strGoodId, () => new WebForm()
            .Add("role_name", "")
            .Add("purchase_data", payload.json)
            .Add("sid", m_playerInfo.sid!)
            .Add("code", m_strServerCode!)
            .Add("receipt", payload.signature)
            .Add("uid", m_playerInfo.uid!)
            .Add("extra_data", "")
            .Add("hotVersion", m_strHotVersion!)
            .Add("remainingTime", dateStr));
    }

    /// <summary>The App Store form: the envelope's whole payload as the receipt.</summary>
    public void sendApplePayInfoToServer(string strReceipt, string strGoodId)
    {
        var envelope = Envelope(strReceipt);
        if (envelope.Payload == null) throw new InvalidDataException($"Transaction {envelope.TransactionID} of product {strGoodId} has no payload");
        SendReceipt(envelope.TransactionID!, strReceipt, strGoodId, () => new WebForm()
            .Add("role_name", "")
            .Add("sid", m_playerInfo.sid!)
            .Add("uid", m_playerInfo.uid!)
            .Add("code", m_strServerCode!)
            .Add("receipt", envelope.Payload)
            .Add("extra_data", "")
            .Add("hotVersion", m_strHotVersion!));
    }

    /// <summary>Writes the pending table to "PayReceipt" and saves the store to disk at once.</summary>
    public void savePayStoreData()
    {
        ReadStoredReceiptsOnce();
        var data = new PayStoreData
        {
            arrReceipt = m_dicPayProduct.Values.Select(e => e[0]).ToArray(),
            arrGoodId = m_dicPayProduct.Values.Select(e => e[2]).ToArray(),
        };
        var store = Player.Store;
        store.SetString(PayReceiptKey, data.ToJson());
        store.Save();
    }

    /// <summary>Sends every stored receipt again with a fresh retry count; a receipt that cannot be sent is logged and skipped.</summary>
    public void readPayStoreData()
    {
        ReadStoredReceiptsOnce();
        foreach (var (transaction, entry) in m_dicPayProduct.ToArray())
        {
            if (_payRequestsInFlight.ContainsKey(transaction)) continue;
            entry[1] = "0";
            try
            {
                sendPayInfo(entry[0], entry[2], "");
            }
            catch (InvalidDataException ex)
            {
                Log.Error($"Stored transaction {transaction} of product {entry[2]} is skipped: {ex.Message}");
            }
        }
    }

    /// <summary>Called after a login reply: the stored receipts go once the reply gave an identity.</summary>
    private void SendStoredReceiptsAfterLogin()
    {
        if (m_playerInfo.sid != null && m_playerInfo.uid != null) readPayStoreData();
    }

    private void SendReceipt(string transaction, string receipt, string goodId, Func<WebForm> form)
    {
        Keep(transaction, receipt, goodId);
        if (m_playerInfo.sid == null || m_playerInfo.uid == null || m_strServerCode == null || m_strHotVersion == null)
        {
            Log.Info($"Transaction {transaction} of product {goodId} is kept until the next login");
            return;
        }
        StartRoutine(PayRoutine(PAY_URL, form(), transaction));
        Log.Info($"putPayResult: transaction {transaction}, product {goodId}");
    }

    /// <summary>Adds the receipt to the pending table and stores the table; a receipt already there keeps its retry count.</summary>
    private void Keep(string transaction, string receipt, string goodId)
    {
        ReadStoredReceiptsOnce();
        if (m_dicPayProduct.ContainsKey(transaction)) return;
        m_dicPayProduct[transaction] = [receipt, "0", goodId];
        savePayStoreData();
    }

    private IEnumerator PayRoutine(string url, WebForm form, string transaction)
    {
        _payRequestsInFlight[transaction] = _payRequestsInFlight.GetValueOrDefault(transaction) + 1;
        PayInfo? info;
        using (var request = WebRequest.PostForm(url, form))
        {
            request.TimeoutSeconds = TIME_OUT;
            Player.Web.Send(request);
            yield return request;
            if (--_payRequestsInFlight[transaction] == 0) _payRequestsInFlight.Remove(transaction);
            info = Answer(request, url);
        }
        if (info == null)
        {
            PayFailed(transaction);
            yield break;
        }
        if (info.status != 0)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "The pay service refused transaction {0} with status {1}", transaction, info.status));
            if (m_dicPayProduct.Remove(transaction)) savePayStoreData();
            yield break;
        }
        Log.Info(string.Format(CultureInfo.InvariantCulture, "sendPayInfoReqOk + payInfo.status:{0}", info.status));
        m_actionForHideUI?.Invoke();
        Log.Info("sendPayInfoReqOk + m_actionForHideUI");
        if (!m_dicPayProduct.Remove(transaction, out var entry)) yield break;
        // Stored without the entry before the grant: a kill from here on never grants it twice.
        savePayStoreData();
        Grant(entry[2], info.orderId ?? "");
    }

    /// <summary>The pay service's answer, or null for every unclear outcome (no answer, an error status, anything but 200 with a readable object).</summary>
    private PayInfo? Answer(WebRequest request, string url)
    {
        if (request.IsHttpError || request.IsNetworkError)
        {
            Log.Info("getError:" + request.Error);
            request.Abort();
            return null;
        }
        if (request.ResponseCode != StatusOk)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "getError:the pay service answered {0}", request.ResponseCode));
            return null;
        }
        var text = request.Text;
        Log.Info("sendPayInfoReqOk:" + text);
        var info = PayInfo.Parse(text);
        if (info == null) Log.Error($"The pay reply of {url} is not a JSON object with a whole-number \"status\"");
        return info;
    }

    private void Grant(string goodId, string orderId)
    {
        var pay = SdkPay.GetInstance();
        if (goodId == SdkPay.MonthlyCardId)
        {
            pay.m_monthlyCardOrderId = orderId;
            m_setUserDataFunc?.Invoke("monthlyCardOrderId", orderId);
        }
        else if (goodId == SdkPay.AnnualCardId)
        {
            pay.m_annualCardOrderId = orderId;
            m_setUserDataFunc?.Invoke("annualCardOrderId", orderId);
        }
        m_actionForSwitchPurchase?.Invoke(goodId);
    }

    /// <summary>A failed request: sent again at once while retries are left; then it waits, stored, for the next login.</summary>
    private void PayFailed(string transaction)
    {
        if (!m_dicPayProduct.TryGetValue(transaction, out var entry)) return;
        var used = int.Parse(entry[1], CultureInfo.InvariantCulture);
        if (used < MAX_PAY_RETRIES)
        {
            entry[1] = (used + 1).ToString(CultureInfo.InvariantCulture);
            sendPayInfo(entry[0], entry[2], "");
            return;
        }
        Log.Info($"Transaction {transaction} of product {entry[2]} stays stored after {used + 1} failed requests; it goes again after the next login");
    }

    /// <summary>Puts the stored receipts of an earlier run into the pending table, once, before the table is first used.</summary>
    private void ReadStoredReceiptsOnce()
    {
        if (_storedReceiptsRead) return;
        _storedReceiptsRead = true;
        var store = Player.Store;
        var text = store.GetString(PayReceiptKey);
        if (text.Length == 0) return;
        PayStoreData data;
        try
        {
            data = PayStoreData.Parse(text);
        }
        catch (InvalidDataException ex)
        {
            Log.Error($"{ex.Message}; they are kept under \"{UnreadablePayReceiptKey}\"");
            store.SetString(UnreadablePayReceiptKey, text);
            store.Save();
            return;
        }
        for (var i = 0; i < data.arrReceipt.Length; i++)
        {
            var transaction = IAPReceipt.Parse(data.arrReceipt[i])?.TransactionID;
            if (transaction == null)
            {
                Log.Error($"A stored receipt of product {data.arrGoodId[i]} has no transaction id and is skipped");
                continue;
            }
            m_dicPayProduct.TryAdd(transaction, [data.arrReceipt[i], "0", data.arrGoodId[i]]);
        }
    }

    private static IAPReceipt Envelope(string receipt)
    {
        var envelope = IAPReceipt.Parse(receipt);
        return envelope?.TransactionID != null ? envelope : throw new InvalidDataException("The receipt is not a store receipt envelope with a transaction id");
    }

    private static string TransactionOf(string receipt) => IAPReceipt.Parse(receipt)?.TransactionID ?? "(no transaction id)";

    /// <summary>Start-up step 1: the store's result hook leads to <see cref="putPayResult"/>.</summary>
    private sealed class PayResultHook : ISdkStartupStep
    {
        public bool RunsOnResume => false;

        public void Start(SdkManager manager) => SdkPay.GetInstance().setActionForPayResult(manager.putPayResult);
    }
}
