namespace Rook.Host.Services;

/// <summary>How the store sells a product.</summary>
public enum ProductType
{
    Consumable = 0,
    NonConsumable = 1,
    Subscription = 2,
}

/// <summary>The listener's answer to a purchase: finished now, or left open so the store delivers it again.</summary>
public enum PurchaseProcessingResult
{
    Complete = 0,
    Pending = 1,
}

/// <summary>Why the store failed a purchase; the numbers are the ones the scripts see in "[Error Code:N]".</summary>
public enum PurchaseFailureReason
{
    PurchasingUnavailable = 0,
    ExistingPurchasePending = 1,
    ProductUnavailable = 2,
    SignatureInvalid = 3,
    UserCancelled = 4,
    PaymentDeclined = 5,
    DuplicateTransaction = 6,
    Unknown = 7,
}

/// <summary>Why the store could not initialize.</summary>
public enum InitializationFailureReason
{
    PurchasingUnavailable = 0,
    NoProductsAvailable = 1,
    AppNotKnown = 2,
}

/// <summary>An answer of the subscription manager to "is it subscribed?" or "is it expired?".</summary>
public enum SubscriptionAnswer
{
    True = 0,
    False = 1,
    Unsupported = 2,
}

/// <summary>A product registered with the store: its id, type and its id in each named store ("GooglePlay", "AppleAppStore").</summary>
public sealed record ProductDefinition(string Id, ProductType Type, IReadOnlyDictionary<string, string> StoreIds);

/// <summary>The products the store is initialized with, in registration order.</summary>
public sealed class StoreConfiguration
{
    private readonly List<ProductDefinition> _products = [];

    public IReadOnlyList<ProductDefinition> Products => _products;

    public StoreConfiguration AddProduct(string id, ProductType type, IReadOnlyDictionary<string, string> storeIds)
    {
        _products.Add(new ProductDefinition(id, type, storeIds));
        return this;
    }
}

/// <summary>A product as the store knows it, with its receipt once it has been bought.</summary>
public sealed class StoreProduct(ProductDefinition definition, string storeSpecificId, string localizedPriceString, bool availableToPurchase)
{
    public ProductDefinition Definition { get; } = definition;

    public string Id => Definition.Id;

    /// <summary>The product's id in the store the app runs against.</summary>
    public string StoreSpecificId { get; } = storeSpecificId;

    /// <summary>The price with its currency as the store formats it, e.g. "$4.99".</summary>
    public string LocalizedPriceString { get; } = localizedPriceString;

    public bool AvailableToPurchase { get; } = availableToPurchase;

    /// <summary>The receipt envelope of the product's latest transaction; null when none is held.</summary>
    public string? Receipt { get; set; }

    public string? TransactionId { get; set; }

    public bool HasReceipt => Receipt != null;
}

/// <summary>What the store purchasing service calls on the main thread.</summary>
public interface IStoreListener
{
    void OnInitializeFailed(InitializationFailureReason reason);

    /// <summary>A purchase (new, restored or delivered again) with its receipt; <see cref="PurchaseProcessingResult.Pending"/> keeps the transaction open.</summary>
    PurchaseProcessingResult ProcessPurchase(StoreProduct product);

    void OnPurchaseFailed(StoreProduct? product, PurchaseFailureReason reason);

    void OnInitialized(IStoreController controller, IStoreExtensions extensions);
}

public interface IStoreController
{
    /// <summary>The products the store offers, in its order.</summary>
    IReadOnlyList<StoreProduct> Products { get; }

    /// <summary>Starts the purchase of the product with this id; the outcome reaches the listener later.</summary>
    void InitiatePurchase(string productId);

    /// <summary>Finishes a transaction the listener left pending.</summary>
    void ConfirmPendingPurchase(StoreProduct product);
}

public interface IStoreExtensions
{
    IAppleStoreExtension Apple { get; }

    IGooglePlayStoreExtension GooglePlay { get; }
}

public interface IAppleStoreExtension
{
    /// <summary>Registers the listener told of purchases waiting for a parent's approval.</summary>
    void RegisterDeferredListener(Action<StoreProduct> onDeferred);

    /// <summary>Introductory-price data by store product id (JSON texts); null when the store has none.</summary>
    IReadOnlyDictionary<string, string>? IntroductoryPrices { get; }

    void RestoreTransactions(Action<bool> onDone);
}

public interface IGooglePlayStoreExtension
{
    void RestoreTransactions(Action<bool> onDone);
}

/// <summary>A subscription's state as the store's subscription manager reports it.</summary>
public sealed record SubscriptionInfo(SubscriptionAnswer IsSubscribed, SubscriptionAnswer IsExpired, DateTime ExpireDate);

/// <summary>The platform's store purchasing service.</summary>
public interface IStorePurchasing
{
    /// <summary>Sets the user-interface mode of the store used off the phone to the standard user's.</summary>
    void UseStandardUserMode();

    /// <summary>Initializes the store with the products; the answer reaches the listener later.</summary>
    void Initialize(IStoreListener listener, StoreConfiguration configuration);

    /// <summary>The subscription manager's answer for a bought subscription.</summary>
    SubscriptionInfo Subscription(StoreProduct product, string? introductoryPriceJson);
}
