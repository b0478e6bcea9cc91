/*
 * Simulates a store that sells products and signs their receipts. Initialize builds a Controller
 * over the offered products; the game buys through it, and Purchase checks the request before
 * Settle turns an answer into a delivery or a failure. A bought transaction is written to the
 * ledger unfinished, handed to the listener by Deliver, and closed by Finish when the listener
 * returns Complete or confirms it later. Most answers wait in _due for the next Step. Purchases,
 * restores and deliveries rely on _listener and _controller, so initialization has to succeed
 * first.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Rook.Engine;

namespace Rook.Host.Services.Simulated;

/// <summary>
/// The store purchasing service of a desktop run. It offers the registered products with prices from the
/// options, sells them with receipts in the store's envelope whose Google Play record is signed with the
/// simulated store's own key (the setting <see cref="ServiceSettingKeys.SimulatedStoreKey"/>; a fresh key
/// per run without it, which no pay service accepts), keeps its transactions in
/// <see cref="SimulatedStoreLedger"/> and delivers those the app did not finish again at the next
/// initialization. Answers arrive on the frame after the call. Options:
/// <list type="bullet">
/// <item>"prices": "94=$4.99,7=$0.99" (others cost "$0.99"); "unavailable": product ids not for sale; "owned": product ids whose receipts are held from before;</item>
/// <item>"purchase": "approve", "cancel", "fail" (with "failReason" 0–7), "failNoProduct", "defer" (then a pending approval on the control surface), or "ask" (a pending request there, and the store's purchase sheet over the game, with Buy and Cancel);</item>
/// <item>"receipt": "normal" or a malformed one: "noStore", "noPayload", "noJson", "AmazonApps", "MacAppStore", "unknownStore";</item>
/// <item>"initialization": "succeeded" or a failure reason; "subscription": "subscribed", "expired", "unsupported"; "expiry": "yyyy-MM-dd HH:mm:ss" (empty: 30 days on); "restore": "true" or "false".</item>
/// </list>
/// </summary>
public sealed class SimulatedStore : SimulatedService, IStorePurchasing, IFrameStep
{
    public const string ServiceName = "store";
    public const string Ask = "ask";
    public const string DefaultPrice = "$0.99";

    private static readonly string[] PurchaseAnswers = ["approve", "cancel", "fail", "failNoProduct", "defer"];

    private readonly Player _player;
    private readonly Settings _settings;
    /// <summary>
    /// Created by SigningKey when the first receipt is signed and then kept, so the receipts of one
    /// run share a key.
    /// </summary>
    private RSA? _key;
    private readonly SimulatedStoreLedger _ledger;
    private readonly Queue<Action> _due = new();
    private readonly ServiceOption _prices;
    private readonly ServiceOption _unavailable;
    private readonly ServiceOption _owned;
    private readonly ServiceOption _purchase;
    private readonly ServiceOption _failReason;
    private readonly ServiceOption _receipt;
    private readonly ServiceOption _initialization;
    private readonly ServiceOption _subscription;
    private readonly ServiceOption _expiry;
    private readonly ServiceOption _restore;
    private IStoreListener? _listener;
    /// <summary>
    /// Null until an initialization has succeeded, which is also what Status reports. Receipt and
    /// Renew allow for null; the purchase, delivery and restore steps do not.
    /// </summary>
    private Controller? _controller;
    private Action<StoreProduct>? _onDeferred;

    public SimulatedStore(PlatformControl control, Settings settings, Player player) : base(control, settings, ServiceName)
    {
        _player = player;
        _settings = settings;
        _ledger = new SimulatedStoreLedger(Path.Combine(player.App.PersistentDataFolder, SimulatedStoreLedger.FileName));
        _prices = AddOption("prices", "");
        _unavailable = AddOption("unavailable", "");
        _owned = AddOption("owned", "");
        _purchase = AddOption("purchase", "approve", [.. PurchaseAnswers, Ask]);
        _failReason = AddOption("failReason", "7", "0", "1", "2", "3", "4", "5", "6", "7");
        _receipt = AddOption("receipt", "normal", "normal", "noStore", "noPayload", "noJson", "AmazonApps", "MacAppStore", "unknownStore");
        _initialization = AddOption("initialization", "succeeded", ["succeeded", .. Enum.GetNames<InitializationFailureReason>()]);
        _subscription = AddOption("subscription", "subscribed", "subscribed", "expired", "unsupported");
        _expiry = AddOption("expiry", "");
        _restore = AddOption("restore", "true", "true", "false");
        player.AddStep(FramePhase.Animation, this);
    }

    /// <summary>Whether the standard-user mode was set, and how often.</summary>
    public int StandardUserModeCalls { get; private set; }

    /// <summary>
    /// Counts attempts, including those refused as unavailable or already pending.
    /// </summary>
    public int Purchases { get; private set; }

    public override string Status => $"{(_controller == null ? "not initialized" : "initialized")}, {Purchases} purchases, {_ledger.Transactions.Count(t => !t.Finished)} unfinished";

    /// <summary>The store's transactions, finished or not, oldest first.</summary>
    public IReadOnlyList<(string ProductId, string TransactionId, string OrderId, bool Finished)> Transactions =>
        _ledger.Transactions.Select(t => (t.ProductId, t.TransactionId, t.OrderId, t.Finished)).ToArray();

    public void UseStandardUserMode()
    {
        StandardUserModeCalls++;
        Control.Changed();
    }

    /// <summary>
    /// The listener is stored at once, but the outcome and the product list are worked out when the
    /// queued action runs, with the option values of that moment.
    /// </summary>
    public void Initialize(IStoreListener listener, StoreConfiguration configuration)
    {
        _listener = listener;
        Later(() =>
        {
            if (_initialization.Value != "succeeded")
            {
                listener.OnInitializeFailed(Enum.Parse<InitializationFailureReason>(_initialization.Value));
                return;
            }
            // The order matters. HoldReceipt and Deliver look products up in _controller, so it is
            // set first; held receipts are in place before the app is told, so it can see them in
            // OnInitialized; unfinished purchases follow once the app has its controller.
            _controller = new Controller(this, configuration.Products.Select(Offer).ToArray());
            foreach (var id in List(_owned)) HoldReceipt(id);
            listener.OnInitialized(_controller, new Extensions(this));
            // Copied to an array because Deliver may finish a transaction, which replaces an entry
            // in the ledger during the loop.
            foreach (var unfinished in _ledger.Transactions.Where(t => !t.Finished).ToArray()) Deliver(unfinished);
        });
    }

    public SubscriptionInfo Subscription(StoreProduct product, string? introductoryPriceJson)
    {
        // The date is worked out the same way for each subscription state. Text that does not
        // match SdkPay.DateFormat throws a FormatException.
        var expiry = _expiry.Value.Length > 0
            ? DateTime.ParseExact(_expiry.Value, SdkPay.DateFormat, CultureInfo.InvariantCulture)
            : DateTime.Now.AddDays(30);
        return _subscription.Value switch
        {
            "subscribed" => new SubscriptionInfo(SubscriptionAnswer.True, SubscriptionAnswer.False, expiry),
            "expired" => new SubscriptionInfo(SubscriptionAnswer.True, SubscriptionAnswer.True, expiry),
            _ => new SubscriptionInfo(SubscriptionAnswer.Unsupported, SubscriptionAnswer.Unsupported, expiry),
        };
    }

    /// <summary>Renews a held subscription: a new order id under the same transaction id; the app sees it at its next product check.</summary>
    public void Renew(string productId)
    {
        // Picks the newest transaction of the product, finished or not, and keeps its finished
        // state.
        var held = _ledger.Transactions.LastOrDefault(t => t.ProductId == productId) ?? throw new InvalidOperationException($"Product {productId} was never bought");
        var renewed = held with { OrderId = NewOrderId() };
        // The order id is part of the signed record, so the receipt has to be built and signed
        // again; changing OrderId alone would leave the old id in the receipt.
        renewed = renewed with { Receipt = Receipt(productId, renewed.TransactionId, renewed.OrderId) };
        _ledger.Replace(held, renewed);
        if (_controller?.Find(productId) is { } product) product.Receipt = renewed.Receipt;
        Control.Changed();
    }

    void IFrameStep.Step(Player player)
    {
        // The count is taken before anything runs, so an action queued by another action waits for
        // the next frame. With two queued and the first adding a third, this step runs two.
        var count = _due.Count;
        for (var i = 0; i < count; i++) _due.Dequeue()();
    }

    private void Later(Action action)
    {
        _due.Enqueue(action);
        Control.Changed();
    }

    /// <summary>
    /// Prices, availability and held receipts are read while the offer is built, so changes to
    /// those options reach the game at the next initialization.
    /// </summary>
    private StoreProduct Offer(ProductDefinition definition)
    {
        var storeId = definition.StoreIds.GetValueOrDefault(SdkPay.GooglePlayStore, definition.Id);
        // Looked up by the definition's id, not the store's. With "94=$4.99", product 94 costs
        // "$4.99" and product 12 the default "$0.99".
        var price = Pairs(_prices).GetValueOrDefault(definition.Id, DefaultPrice);
        var product = new StoreProduct(definition, storeId, price, !List(_unavailable).Contains(definition.Id));
        // Only a finished purchase of a non-consumable counts as held, and the newest one wins.
        // Unfinished ones are left out here because Initialize delivers them through
        // ProcessPurchase.
        var last = _ledger.Transactions.LastOrDefault(t => t.ProductId == definition.Id && t.Finished && definition.Type != ProductType.Consumable);
        if (last != null)
        {
            product.Receipt = last.Receipt;
            product.TransactionId = last.TransactionId;
        }
        return product;
    }

    /// <summary>
    /// Gives an "owned" product a receipt unless it is not offered or already has one. The
    /// transaction is recorded as finished, so the delivery loop that follows in Initialize does
    /// not hand it to the app as a new purchase.
    /// </summary>
    private void HoldReceipt(string productId)
    {
        if (_controller!.Find(productId) is not { } product || product.HasReceipt) return;
        var transaction = NewTransaction(productId, finished: true);
        product.Receipt = transaction.Receipt;
        product.TransactionId = transaction.TransactionId;
    }

    private void Purchase(string productId)
    {
        Purchases++;
        var product = _controller!.Find(productId);
        if (product == null || !product.AvailableToPurchase)
        {
            Later(() => _listener!.OnPurchaseFailed(product, PurchaseFailureReason.ProductUnavailable));
            return;
        }
        // One open transaction blocks another purchase of the same product until the app finishes
        // it. If ProcessPurchase returned anything but Complete, that means until
        // ConfirmPendingPurchase.
        if (_ledger.Transactions.Any(t => t.ProductId == productId && !t.Finished))
        {
            Later(() => _listener!.OnPurchaseFailed(product, PurchaseFailureReason.ExistingPurchasePending));
            return;
        }
        if (_purchase.Value == Ask)
        {
            // A person sees the store's sheet until they buy or cancel there or answer on the Platform page.
            PendingRequest? request = null;
            // The sheet and the request need each other, so the lambda captures the variable that
            // the next statement fills. Buttons on the sheet answer the request instead of
            // settling directly; that way the sheet is closed and the purchase settled in one
            // place, whichever side answers.
            var sheet = new SimulatedStoreSheet(_player, product, answer => request?.Answer(answer));
            request = Control.Ask(Name, $"buy product {product.Id} ({product.StoreSpecificId}, {product.LocalizedPriceString})", PurchaseAnswers, answer =>
            {
                sheet.Close();
                Settle(product, answer);
            });
            return;
        }
        Later(() => Settle(product, _purchase.Value));
    }

    /// <summary>
    /// Carries out one answer for a product that passed the checks in Purchase. It runs from the
    /// frame queue or from an answer on the control surface, and calls the listener directly.
    /// </summary>
    private void Settle(StoreProduct product, string answer)
    {
        switch (answer)
        {
            case "approve":
                // Recorded as unfinished before the app hears of it: a kill from here on leaves it to be delivered again.
                Deliver(NewTransaction(product.Id, finished: false));
                break;
            case "defer":
                // Waiting for someone's approval: no receipt yet; the approval comes as a purchase.
                product.Receipt = null;
                product.TransactionId = null;
                // Called after the receipt and transaction id are cleared, so the app sees the
                // product without either.
                _onDeferred?.Invoke(product);
                // Nothing is in the ledger while the approval is open. The later answer comes back
                // through this method: "approve" creates and delivers the transaction, "cancel"
                // reports a user cancellation.
                Control.Ask(Name, $"approve the deferred purchase of product {product.Id}", ["approve", "cancel"], later => Settle(product, later));
                break;
            case "cancel":
                _listener!.OnPurchaseFailed(product, PurchaseFailureReason.UserCancelled);
                break;
            case "fail":
                _listener!.OnPurchaseFailed(product, (PurchaseFailureReason)int.Parse(_failReason.Value, CultureInfo.InvariantCulture));
                break;
            // Reached for "failNoProduct": the same reason as "fail", but with null for the
            // product, as a listener must be able to handle.
            default:
                _listener!.OnPurchaseFailed(null, (PurchaseFailureReason)int.Parse(_failReason.Value, CultureInfo.InvariantCulture));
                break;
        }
    }

    /// <summary>
    /// Hands a transaction to the app with the product already carrying its receipt. Any result but
    /// Complete leaves it open, to be confirmed later or delivered again at the next
    /// initialization. If the product is not offered, the transaction stays in the ledger
    /// untouched.
    /// </summary>
    private void Deliver(StoreTransaction transaction)
    {
        if (_controller!.Find(transaction.ProductId) is not { } product) return;
        Take(product, transaction);
        if (_listener!.ProcessPurchase(product) == PurchaseProcessingResult.Complete) Finish(transaction.TransactionId);
    }

    private static void Take(StoreProduct product, StoreTransaction transaction)
    {
        product.Receipt = transaction.Receipt;
        product.TransactionId = transaction.TransactionId;
    }

    /// <summary>
    /// Looks only for an open transaction, so confirming the same id twice, or an id the ledger
    /// does not hold, changes no entry.
    /// </summary>
    private void Finish(string transactionId)
    {
        var open = _ledger.Transactions.FirstOrDefault(t => t.TransactionId == transactionId && !t.Finished);
        if (open != null) _ledger.Replace(open, open with { Finished = true });
        Control.Changed();
    }

    /// <summary>
    /// Hands out finished transactions of non-consumables again, oldest first, so a product bought
    /// more than once ends with its newest receipt. With "restore" set to "false" nothing is
    /// delivered and onDone gets false.
    /// </summary>
    private void Restore(Action<bool> onDone) => Later(() =>
    {
        var restored = _restore.Value == "true";
        if (restored)
        {
            foreach (var held in _ledger.Transactions.Where(t => t.Finished).ToArray())
            {
                if (_controller!.Find(held.ProductId) is { Definition.Type: not ProductType.Consumable } product)
                {
                    Take(product, held);
                    // The result is not needed: these transactions are finished already.
                    _listener!.ProcessPurchase(product);
                }
            }
        }
        onDone(restored);
    });

    /// <summary>
    /// Adds the transaction to the ledger before returning it, so a caller cannot deliver one that
    /// is not recorded.
    /// </summary>
    private StoreTransaction NewTransaction(string productId, bool finished)
    {
        // Twelve random bytes make 24 hex digits, so the id is 28 characters long with its prefix.
        // It also serves as the receipt's purchase token.
        var transactionId = "sim-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));
        var orderId = NewOrderId();
        var transaction = new StoreTransaction(productId, transactionId, orderId, Receipt(productId, transactionId, orderId), finished);
        _ledger.Add(transaction);
        return transaction;
    }

    /// <summary>
    /// The upper bound is exclusive, so the number runs from 100000000 to 999999998 and has nine
    /// digits without padding.
    /// </summary>
    private static string NewOrderId() => "GPA.sim-" + RandomNumberGenerator.GetInt32(100_000_000, 999_999_999).ToString(CultureInfo.InvariantCulture);

    /// <summary>The receipt envelope in the form the "receipt" option asks for.</summary>
    private string Receipt(string productId, string transactionId, string orderId)
    {
        // Falls back to the product's own id when there is no controller yet or the product is not
        // offered.
        var storeId = _controller?.Find(productId)?.StoreSpecificId ?? productId;
        var record = JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["orderId"] = orderId,
            ["packageName"] = _player.App.Identifier,
            ["productId"] = storeId,
            ["purchaseTime"] = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
            ["purchaseState"] = 0,
            ["purchaseToken"] = transactionId,
        });
        // Signs the exact UTF-8 bytes of the record's text. The same string goes into the payload
        // under "json", and the payload is itself a string in the envelope, so a reader unwraps
        // text twice and must verify the record as it stands: serializing it again could change
        // the bytes.
        var signature = Convert.ToBase64String(SigningKey().SignData(Encoding.UTF8.GetBytes(record), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1));
        var payload = _receipt.Value == "noJson"
            ? JsonSerializer.Serialize(new Dictionary<string, string> { ["signature"] = signature })
            : JsonSerializer.Serialize(new Dictionary<string, string> { ["json"] = record, ["signature"] = signature });
        var envelope = new Dictionary<string, string> { ["Store"] = SdkPay.GooglePlayStore, ["TransactionID"] = transactionId, ["Payload"] = payload };
        switch (_receipt.Value)
        {
            case "noStore":
                envelope.Remove("Store");
                break;
            case "noPayload":
                envelope.Remove("Payload");
                break;
            // Only the store's name changes; the payload keeps the Google Play form and its
            // signature.
            case "AmazonApps" or "MacAppStore":
                envelope["Store"] = _receipt.Value;
                break;
            case "unknownStore":
                envelope["Store"] = "SomeOtherStore";
                break;
        }
        return JsonSerializer.Serialize(envelope);
    }

    /// <summary>
    /// Creates the key on first use, which also limits the log line to once per run. A key from the
    /// settings replaces the generated one, so receipts can be verified across runs with the same
    /// public key.
    /// </summary>
    private RSA SigningKey()
    {
        if (_key != null) return _key;
        _key = RSA.Create(2048);
        if (_settings.GetString(ServiceSettingKeys.SimulatedStoreKey) is { } pem) _key.ImportFromPem(pem);
        else _player.Log.Info("The simulated store signs with a fresh key: no pay service will accept its receipts");
        return _key;
    }

    /// <summary>
    /// Blank entries are dropped and spaces trimmed: "94, ,7" gives "94" and "7", and an empty
    /// option gives an empty array.
    /// </summary>
    private static string[] List(ServiceOption option) =>
        option.Value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>
    /// Splits each entry at its first "=", so the value may contain another. An entry without "="
    /// is left out, an id given twice throws an ArgumentException, and a price cannot contain a
    /// comma, since List has already split there.
    /// </summary>
    private static Dictionary<string, string> Pairs(ServiceOption option) =>
        List(option).Select(p => p.Split('=', 2)).Where(p => p.Length == 2).ToDictionary(p => p[0].Trim(), p => p[1].Trim(), StringComparer.Ordinal);

    /// <summary>
    /// The game's handle on the store. It holds the products of one initialization and passes
    /// purchases and confirmations back to the store; Find matches the definition's id, which the
    /// ledger uses too.
    /// </summary>
    private sealed class Controller(SimulatedStore store, StoreProduct[] products) : IStoreController
    {
        public IReadOnlyList<StoreProduct> Products => products;

        public StoreProduct? Find(string id) => products.FirstOrDefault(p => p.Id == id);

        public void InitiatePurchase(string productId) => store.Purchase(productId);

        public void ConfirmPendingPurchase(StoreProduct product)
        {
            // A product without a transaction id, such as one whose purchase is deferred, has
            // nothing to confirm.
            if (product.TransactionId != null) store.Finish(product.TransactionId);
        }
    }

    private sealed class Extensions(SimulatedStore store) : IStoreExtensions, IAppleStoreExtension, IGooglePlayStoreExtension
    {
        public IAppleStoreExtension Apple => this;

        public IGooglePlayStoreExtension GooglePlay => this;

        public IReadOnlyDictionary<string, string>? IntroductoryPrices => null;

        /// <summary>
        /// Holds one listener: a later registration replaces the earlier one.
        /// </summary>
        public void RegisterDeferredListener(Action<StoreProduct> onDeferred) => store._onDeferred = onDeferred;

        public void RestoreTransactions(Action<bool> onDone) => store.Restore(onDone);
    }
}
