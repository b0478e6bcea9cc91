using System.Globalization;
using System.Text;
using System.Text.Json;
using Rook.Engine;

namespace Rook.Host.Services;

/// <summary>
/// The game's side of the store purchasing service: registers the scripts' products, reports the
/// product list with localized prices, starts purchases and turns every outcome (success, deferral,
/// failure, restored transactions) into one result hook, <see cref="m_actionForPayResult"/>. For the
/// monthly and annual cards (products 94 and 95) it works out whether an active subscription was renewed
/// under a new order id. One instance per process (<see cref="GetInstance"/>); main thread only.
/// </summary>
public sealed class SdkPay : IStoreListener
{
    public const string MonthlyCardId = "94";
    public const string AnnualCardId = "95";
    public const string GooglePlayStore = "GooglePlay";
    public const string AppleAppStore = "AppleAppStore";
    public const string DateFormat = "yyyy-MM-dd HH:mm:ss";

    private const string SubscriptionFlag = "1";

    public static SdkPay? s_m_Pay;

    public IStoreController? m_storeController;
    public IAppleStoreExtension? m_AppleExtensions;
    public IGooglePlayStoreExtension? m_GooglePlayStoreExtensions;
    public Action<string>? m_actonForInit;

    /// <summary>The result hook: ("ok" or "[Error Code:N]", the product when known, the renewal date text).</summary>
    public Action<string, StoreProduct?, string>? m_actionForPayResult;

    public string m_monthlyCardOrderId = "";
    public string m_annualCardOrderId = "";

    private SdkPay()
    {
    }

    private static Log Log => HostContext.Player.Log;

    public static SdkPay GetInstance() => s_m_Pay ??= new SdkPay();

    /// <summary>
    /// Registers the products of <paramref name="dicExcelPayId"/> (product number → "storeId_flag…") and
    /// initializes the store; the product list text reaches <paramref name="actionFunc"/> once it is
    /// initialized. A text without "_" throws before anything is registered.
    /// </summary>
    public void initPay(IReadOnlyDictionary<int, string> dicExcelPayId, Action<string>? actionFunc)
    {
        var products = dicExcelPayId.Select(p => Definition(p.Key, p.Value)).ToArray();
        m_actonForInit = actionFunc;
        var store = PhonePlatform.Current.Store;
        store.UseStandardUserMode();
        var configuration = new StoreConfiguration();
        foreach (var product in products) configuration.AddProduct(product.Id, product.Type, product.StoreIds);
        store.Initialize(this, configuration);
    }

    /// <summary>The product registered for one table entry: before the first "_" the store id, between the first and second "_" the flag ("1" = subscription).</summary>
    internal static ProductDefinition Definition(int number, string text)
    {
        var parts = text.Split('_');
        if (parts.Length < 2) throw new ArgumentException($"The product text \"{text}\" of product {number} has no \"_\" between its store id and its flag");
        var type = parts[1] == SubscriptionFlag ? ProductType.Subscription : ProductType.Consumable;
        var storeIds = new Dictionary<string, string> { [GooglePlayStore] = parts[0], [AppleAppStore] = parts[0] };
        return new ProductDefinition(number.ToString(CultureInfo.InvariantCulture), type, storeIds);
    }

    public void initiatePurchase(string strProductId)
    {
        if (m_storeController != null)
        {
            m_storeController.InitiatePurchase(strProductId);
            return;
        }
        Log.Error("Purchase failed because Purchasing was not initialized correctly");
        OnPurchaseFailed(null, PurchaseFailureReason.PurchasingUnavailable);
    }

    public void restorePurchase()
    {
        void Done(bool restored) => Log.Info("recovery Transactions restored." + (restored ? "True" : "False"));
        if (HostContext.Player.App.Platform == PlatformKind.Android)
        {
            if (m_GooglePlayStoreExtensions == null) throw new InvalidOperationException("The store is not initialized");
            m_GooglePlayStoreExtensions.RestoreTransactions(Done);
        }
        else
        {
            if (m_AppleExtensions == null) throw new InvalidOperationException("The store is not initialized");
            m_AppleExtensions.RestoreTransactions(Done);
        }
    }

    /// <summary>"id-price_" for every product of the store, in its order; runs the subscription check on the way.</summary>
    public StringBuilder initProductsInfo()
    {
        var controller = m_storeController ?? throw new InvalidOperationException("initProductsInfo needs the store to be initialized");
        var text = new StringBuilder();
        foreach (var product in controller.Products)
        {
            text.Append(product.Id).Append('-').Append(product.LocalizedPriceString).Append('_');
            if (!product.AvailableToPurchase || !product.HasReceipt || product.Definition.Type != ProductType.Subscription) continue;
            var date = getRemainingTime(product);
            if (date.Length > 0) TryReport(product, () => m_actionForPayResult?.Invoke("ok", product, date));
        }
        return text;
    }

    public void setActionForPayResult(Action<string, StoreProduct?, string>? actionFunc) => m_actionForPayResult = actionFunc;

    public void refreshMonthlyCardOrderId(string orderId) => m_monthlyCardOrderId = orderId;

    public void refreshAnnualCardOrderId(string orderId) => m_annualCardOrderId = orderId;

    public void OnInitialized(IStoreController controller, IStoreExtensions extensions)
    {
        m_storeController = controller;
        m_AppleExtensions = extensions.Apple;
        m_GooglePlayStoreExtensions = extensions.GooglePlay;
        m_AppleExtensions.RegisterDeferredListener(OnDeferred);
        var text = initProductsInfo().ToString();
        m_actonForInit?.Invoke(text);
    }

    public void OnInitializeFailed(InitializationFailureReason reason) =>
        Log.Error("Purchasing failed to initialize. Reason: " + reason);

    public PurchaseProcessingResult ProcessPurchase(StoreProduct product) =>
        TrySucceeded(product) ? PurchaseProcessingResult.Complete : PurchaseProcessingResult.Pending;

    public void OnPurchaseFailed(StoreProduct? product, PurchaseFailureReason reason)
    {
        m_actionForPayResult?.Invoke(string.Format(CultureInfo.InvariantCulture, "[Error Code:{0}]", (int)reason), product, "");
        if (product != null) Log.Error(string.Format(CultureInfo.InvariantCulture, " purchase failed, productId:{0},cause：{1}", product.Id, reason));
        else Log.Error(string.Format(CultureInfo.InvariantCulture, " purchase failed, uninitialized, cause：{0}", reason));
    }

    private void OnDeferred(StoreProduct product)
    {
        TrySucceeded(product);
        Log.Info("Purchase deferred: " + product.Id);
    }

    /// <summary>
    /// A succeeded purchase reaches the result hook, which keeps its receipt durably before this answers
    /// true, so only then is the store told the purchase is complete. When the hook fails the transaction
    /// stays open and the store delivers it again at its next initialization.
    /// </summary>
    private bool TrySucceeded(StoreProduct product) => TryReport(product, () => Succeeded(product));

    /// <summary>Runs <paramref name="report"/>; a receipt the hook could not keep is logged, and false.</summary>
    private static bool TryReport(StoreProduct product, Action report)
    {
        try
        {
            report();
            return true;
        }
        catch (Exception ex) when (ex is InvalidOperationException or InvalidDataException or IOException or KeyNotFoundException or Microsoft.Data.Sqlite.SqliteException)
        {
            Log.Error($"The purchase of product {product.Id} (transaction {product.TransactionId}) is left open with the store: {ex.Message}");
            return false;
        }
    }

    private void Succeeded(StoreProduct product)
    {
        Log.Info("Successful purchase, productId:" + product.Id);
        var date = getRemainingTime(product);
        Log.Info("sdkPay dateStr:" + date);
        m_actionForPayResult?.Invoke("ok", product, date);
    }

    /// <summary>The expiry of a renewed monthly or annual card ("yyyy-MM-dd HH:mm:ss"), or "" when there is nothing new to verify.</summary>
    public string getRemainingTime(StoreProduct product)
    {
        if (product.Id != MonthlyCardId && product.Id != AnnualCardId) return "";
        if (!checkIfProductIsAvailableForSubscriptionManager(product.Receipt)) return "";
        string? intro = null;
        if (m_AppleExtensions?.IntroductoryPrices is { } prices && prices.TryGetValue(product.StoreSpecificId, out var json)) intro = json;
        var info = PhonePlatform.Current.Store.Subscription(product, intro);
        if (info.IsSubscribed != SubscriptionAnswer.True || info.IsExpired != SubscriptionAnswer.False) return "";
        var orderId = CurrentOrderId(product.Receipt);
        var lastOrderId = product.Id == MonthlyCardId ? m_monthlyCardOrderId : m_annualCardOrderId;
        Log.Info("sbPay Subscription orderId :" + orderId);
        Log.Info("sbPay Subscription lastOrderId :" + lastOrderId);
        var epoch = TimeZoneInfo.ConvertTimeFromUtc(DateTime.UnixEpoch, TimeZoneInfo.Local);
        var seconds = Math.Round((DateTime.SpecifyKind(info.ExpireDate, DateTimeKind.Unspecified) - DateTime.SpecifyKind(epoch, DateTimeKind.Unspecified)).TotalSeconds);
        // A record without an order id cannot be told apart from the verified one, so it counts as new.
        if (orderId != null && orderId == lastOrderId) return "";
        return seconds > 0 ? info.ExpireDate.ToString(DateFormat, CultureInfo.InvariantCulture) : "";
    }

    /// <summary>The purchase record's "orderId" (payload → "json" → "orderId"), or null when any of them is missing.</summary>
    private static string? CurrentOrderId(string? receipt)
    {
        var json = GooglePayload.Parse(IAPReceipt.Parse(receipt)?.Payload)?.json;
        if (json == null) return null;
        try
        {
            using var doc = JsonDocument.Parse(json);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("orderId", out var id) && id.ValueKind == JsonValueKind.String ? id.GetString() : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>Whether the receipt holds what the subscription manager needs.</summary>
    public bool checkIfProductIsAvailableForSubscriptionManager(string? receipt)
    {
        if (!JsonMembers.Has(receipt, "Store") || !JsonMembers.Has(receipt, "Payload"))
        {
            Log.Info("The product receipt does not contain enough information");
            return false;
        }
        var envelope = IAPReceipt.Parse(receipt)!;
        if (envelope.Payload == null) return false;
        if (envelope.Store == GooglePlayStore)
        {
            if (JsonMembers.Has(envelope.Payload, "json")) return true;
            Log.Info("The product receipt does not contain enough information, the 'json' field is missing");
            return false;
        }
        return envelope.Store is AppleAppStore or "AmazonApps" or "MacAppStore";
    }

    /// <summary>Forgets the instance (see <see cref="HostStatics"/>).</summary>
    internal static void ResetStatics() => s_m_Pay = null;
}
