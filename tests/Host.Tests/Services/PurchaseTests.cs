/*
 * Drives purchases from the service manager through the simulated store to the development pay
 * endpoint, then checks what the scripts' callbacks hear, what stays stored and what the endpoint
 * granted. A test sets store options, calls Open, buys with Buy or payPurchase, and steps frames
 * until a list, counter or log text shows the outcome. The callbacks write into the fields of the
 * test object, which xUnit makes anew for each test. The account service and its pay endpoint come
 * from the class fixture and are shared, so their modes have to be put back afterwards. A receipt
 * travels from the store into the manager's stored set, and leaves it once the endpoint has
 * verified or refused it.
 */
using Rook.DevServices.Accounts;
using Rook.Host.Services;
using Rook.Host.Tests.Net;

namespace Rook.Host.Tests.Services;

/// <summary>Store purchases through the simulated store, verified by the development pay endpoint on loopback.</summary>
[Collection(HostStaticsCollection.Name)]
public sealed class PurchaseTests : IClassFixture<DevServicesFixture>, IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    /// <summary>
    /// Keys are the product ids the scripts use. The text before the first underscore is the
    /// store's own id, so 94 is bought from the store as sub.month and 7 as gem.
    /// </summary>
    private static readonly Dictionary<int, string> Products = new() { [94] = "sub.month_1", [7] = "gem_pack_0", [95] = "sub.year_1" };

    private readonly AccountService _accounts;
    private readonly PayEndpoint _pay;
    private readonly ServiceRig _rig;
    /// <summary>
    /// Gets one text per successful store initialization; Open waits for the first, so it must be
    /// empty when Open is called.
    /// </summary>
    private readonly List<string> _productLists = [];
    private readonly List<string> _results = [];
    /// <summary>
    /// Product ids in the order they were switched on. Waits compare its total length, so a test
    /// with several grants has to count the earlier ones too.
    /// </summary>
    private readonly List<string> _switched = [];
    private readonly List<(string, string)> _userData = [];
    /// <summary>
    /// Rises with each verified answer, even one that switches nothing on: two answers for one
    /// transaction leave 2 here and a single id in _switched. A refusal does not raise it.
    /// </summary>
    private int _hidden;
    private int _logins;

    public PurchaseTests(DevServicesFixture services)
    {
        _accounts = services.Services.Accounts;
        _pay = _accounts.Pay;
        _rig = new ServiceRig(ServiceRig.AccountSettings(_accounts));
        Manager = _rig.AddManager();
    }

    /// <summary>
    /// Settable because one test destroys the manager and puts a second one on the same rig. The
    /// helpers read this property on each call and so follow the replacement.
    /// </summary>
    private SdkManager Manager { get; set; }

    private Rook.Host.Services.Simulated.SimulatedStore Store => _rig.Simulated.Store;

    /// <summary>
    /// Options that shape initialization, such as prices, owned or initialization, have to be set
    /// before Open, while purchase and restore only need to be set before the call they affect.
    /// </summary>
    private Rook.Host.Services.Simulated.ServiceOption Option(string name) => _rig.Simulated.Control.Option("store", name);

    /// <summary>
    /// The fixture outlives this test, so a delay or failure mode left behind would carry over into
    /// the next test of the class.
    /// </summary>
    public void Dispose()
    {
        _accounts.Mode = AccountServeMode.Normal;
        _pay.Mode = AccountServeMode.Normal;
        _rig.Dispose();
    }

    /// <summary>
    /// Runs the player in steps of 0.05, about twenty frames to a second of player time, until the
    /// condition holds. The log is added to the message so that a wait that runs out shows what the
    /// manager was doing.
    /// </summary>
    private void StepUntil(Func<bool> condition, string because) =>
        _rig.Player.StepUntil(condition, Patience, dt: 0.05f, because: $"{because}; log: {string.Join(" | ", _rig.Log.Texts)}");

    /// <summary>Starts the manager, logs in when asked, then initializes the store with <paramref name="products"/>.</summary>
    private void Open(bool login = true, IReadOnlyDictionary<int, string>? products = null, string monthlyOrderId = "")
    {
        _rig.Player.StepFrame();
        Manager.Init("s1", "1.0.7");
        // Login comes before the store opens, so receipts delivered during initialization can be
        // sent at once. Without it they are only stored.
        if (login) LogIn();
        Manager.InitPay(products ?? Products, _productLists.Add, monthlyOrderId, "", (k, v) => _userData.Add((k, v)));
        Manager.setSwitchPurchase(_switched.Add);
        Manager.setHideUIFun(() => _hidden++);
        // A failed initialization never delivers a product list, so its log text ends the wait as
        // well. A test that expects the failure then goes on with _productLists empty.
        StepUntil(() => _productLists.Count == 1 || _rig.Log.Contains("Purchasing failed to initialize"), "the store's initialization");
    }

    /// <summary>
    /// Compares with the count before the call, so it also works for a second login in the same
    /// test. Tests rely on that, because a login is what sends the receipts still stored.
    /// </summary>
    private void LogIn()
    {
        var before = _logins;
        Manager.Login(_ => _logins++);
        StepUntil(() => _logins > before, "the login");
    }

    /// <summary>
    /// The number is the total length _switched must reach, not the increase. With 0 the condition
    /// holds from the start, so the caller has to wait for something else, such as the log text
    /// saying the receipt was kept.
    /// </summary>
    private void Buy(string product, int switches)
    {
        Manager.payPurchase(product, _results.Add);
        StepUntil(() => _switched.Count >= switches, $"the grant of {product}");
    }

    /// <summary>
    /// Reads through the running player's own store object; StoredOnDisk goes through the file
    /// instead and so proves that the text was really written.
    /// </summary>
    private PayStoreData Stored() => PayStoreData.Parse(_rig.Player.Player.Store.GetString(SdkManager.PayReceiptKey));

    /// <summary>The stored text as it is on disk: a fresh store opened on the same file.</summary>
    private string StoredOnDisk()
    {
        using var store = new Engine.KeyValueStore(_rig.Player.Player.Store.Path);
        return store.GetString(SdkManager.PayReceiptKey);
    }

    /// <summary>
    /// The id is the table key as text. For sub.month_1 the pieces are sub.month and 1, giving a
    /// subscription; for gem_pack_0 they are gem and pack, giving a consumable, and the third piece
    /// plays no part.
    /// </summary>
    [Fact]
    public void Table_entries_register_products_by_their_first_two_pieces_and_a_text_without_an_underscore_fails()
    {
        var month = SdkPay.Definition(94, "sub.month_1");
        var gem = SdkPay.Definition(7, "gem_pack_0");
        Assert.Equal(("94", ProductType.Subscription, "sub.month", "sub.month"), (month.Id, month.Type, month.StoreIds["GooglePlay"], month.StoreIds["AppleAppStore"]));
        Assert.Equal(("7", ProductType.Consumable, "gem"), (gem.Id, gem.Type, gem.StoreIds["GooglePlay"]));

        _rig.Player.StepFrame();
        Assert.Throws<ArgumentException>(() => Manager.InitPay(new Dictionary<int, string> { [3] = "nounderscore" }, _productLists.Add, "", "", null));
        // The bad entry throws before the store is touched: no standard user mode call is counted,
        // five more frames bring no controller, and asking for product information without one
        // throws too.
        Assert.Equal(0, Store.StandardUserModeCalls);
        _rig.Player.StepFrames(5);
        Assert.Null(SdkPay.GetInstance().m_storeController);
        Assert.Throws<InvalidOperationException>(Manager.initProductsInfo);
    }

    [Fact]
    public void The_initialized_store_reports_the_product_list_with_prices_in_standard_user_mode()
    {
        // Overrides the price of 94 only; product 1 keeps the simulated store's $0.99.
        Option("prices").Set("94=$4.99");
        Open(login: false, products: new Dictionary<int, string> { [1] = "gem_0", [94] = "sub.month_1" });
        // Each product adds its id, a dash, its price and a closing underscore, so the text also
        // ends in an underscore.
        Assert.Equal(["1-$0.99_94-$4.99_"], _productLists);
        Assert.Equal(1, Store.StandardUserModeCalls);
        Assert.Equal(1, _rig.Count("initPaySuccessed:strPayInfo"));
    }

    /// <summary>
    /// The callback still runs once, with an empty text, so scripts waiting for the list are not
    /// left hanging.
    /// </summary>
    [Fact]
    public void An_empty_product_collection_gives_the_empty_list_text()
    {
        Open(login: false, products: new Dictionary<int, string>());
        Assert.Equal([""], _productLists);
    }

    [Fact]
    public void A_verified_monthly_card_records_its_order_id_switches_it_on_and_leaves_the_stored_set_empty()
    {
        Open();
        Buy("94", 1);

        var grant = Assert.Single(_pay.Grants);
        Assert.Equal("sub.month", grant.ProductId);
        Assert.Equal(["ok"], _results);
        // The order id goes to the scripts as a key and a value, and is also kept in SdkPay, where
        // the renewal check later compares it with the order id of the subscription.
        Assert.Equal([("monthlyCardOrderId", grant.OrderId)], _userData);
        Assert.Equal(["94"], _switched);
        Assert.Equal(1, _hidden);
        Assert.Equal(grant.OrderId, SdkPay.GetInstance().m_monthlyCardOrderId);
        Assert.Empty(Manager.m_dicPayProduct);
        // Removing the last receipt writes two empty arrays and does not delete the key, so a
        // later reader still finds text it can parse.
        Assert.Equal("{\"arrReceipt\":[],\"arrGoodId\":[]}", StoredOnDisk());
        Assert.Equal("999", Manager.getPayState());
        Assert.True(Store.Transactions.Single().Finished);

        // The endpoint must see exactly these field names in this order. The code and hotVersion
        // values are the two arguments given to Init, and role_name and extra_data are sent even
        // though they are empty.
        var form = _pay.Attempts.Single();
        Assert.Equal(PayEndpoint.FieldNames, form.Fields.Select(f => f.Key));
        Assert.Equal((Manager.m_playerInfo.sid, Manager.m_playerInfo.uid, "s1", "1.0.7", "", ""),
            (form.Field("sid"), form.Field("uid"), form.Field("code"), form.Field("hotVersion"), form.Field("role_name"), form.Field("extra_data")));
        // The receipt and purchase data were sent in full, but neither may appear in any log text.
        Assert.DoesNotContain(_rig.Log.Texts, t => t.Contains(form.Field("receipt")!, StringComparison.Ordinal) || t.Contains(form.Field("purchase_data")!, StringComparison.Ordinal));
    }

    [Fact]
    public void A_verified_consumable_is_switched_on_without_an_order_id()
    {
        Open();
        Buy("7", 1);
        Assert.Equal(["7"], _switched);
        Assert.Empty(_userData);
        Assert.Equal("", _pay.Attempts.Single().Field("remainingTime"));
        // This compares a whole log entry, so nothing may follow the colon: a consumable has no
        // renewal date, and its remainingTime field is sent empty.
        Assert.Contains("sdkPay dateStr:", _rig.Log.Texts);
    }

    /// <summary>
    /// Each row holds the store's answer, the product bought, the result text and the error line.
    /// Product 12345 is not in the table, so it fails with code 2 although the store is set to
    /// approve. The two rows with code 5 differ only in the log, where a failure that names no
    /// product is reported as uninitialized.
    /// </summary>
    public static TheoryData<string, string, string, string> Failures => new()
    {
        { "cancel", "7", "[Error Code:4]", " purchase failed, productId:7,cause：UserCancelled" },
        { "fail", "7", "[Error Code:5]", " purchase failed, productId:7,cause：PaymentDeclined" },
        { "failNoProduct", "7", "[Error Code:5]", " purchase failed, uninitialized, cause：PaymentDeclined" },
        { "approve", "12345", "[Error Code:2]", " purchase failed, uninitialized, cause：ProductUnavailable" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_purchase_reaches_the_scripts_as_an_error_code_and_sends_nothing(string answer, string product, string result, string line)
    {
        _rig.Player.ExpectError("purchase failed");
        Option("purchase").Set(answer);
        // Set for every row but used only by the failing answers; a cancelled purchase still
        // reports 4.
        Option("failReason").Set("5");
        Open();
        Manager.payPurchase(product, _results.Add);
        // The pay state is 1 from the call until the result arrives in a later frame, and goes
        // back to 999 even after a failure.
        Assert.Equal("1", Manager.getPayState());
        StepUntil(() => _results.Count == 1, "the result");
        Assert.Equal([result], _results);
        Assert.Contains(line, _rig.Log.Errors.Select(e => e.Text));
        Assert.Equal("999", Manager.getPayState());
        Assert.Empty(_pay.Attempts);
    }

    [Fact]
    public void A_purchase_before_the_store_is_initialized_fails_with_reason_0_and_after_an_initialization_failure_too()
    {
        _rig.Player.ExpectError("Purchasing was not initialized correctly");
        _rig.Player.ExpectError("purchase failed, uninitialized");
        _rig.Player.ExpectError("Purchasing failed to initialize. Reason: AppNotKnown");
        Option("initialization").Set("AppNotKnown");
        Open(login: false);
        Assert.Empty(_productLists);
        Manager.payPurchase("7", _results.Add);
        // Checked without stepping a frame: with no initialized store the failure is reported
        // during the payPurchase call itself.
        Assert.Equal(["[Error Code:0]"], _results);
    }

    /// <summary>
    /// Giving up ends the requests but not the claim. The receipt for 7 stays stored, the later
    /// purchase of 94 is verified without sending it along, and only the next login does. The
    /// grants therefore come in the order 94, 7.
    /// </summary>
    [Fact]
    public void An_unreachable_pay_service_gets_seven_requests_and_the_receipt_stays_stored_through_later_purchases_until_a_login_sends_it()
    {
        Open();
        _pay.Mode = new AccountServeMode { Unreachable = true };
        Manager.payPurchase("7", _results.Add);
        StepUntil(() => _rig.Log.Texts.Any(t => t.Contains("stays stored after 7 failed requests", StringComparison.Ordinal)), "the give-up");
        Assert.Equal(7, _pay.Attempts.Count);
        Assert.Equal(["7"], Stored().arrGoodId);
        // The store's transaction is already finished although nothing was granted, so the stored
        // receipt is what keeps the purchase from being lost.
        Assert.True(Store.Transactions.Single().Finished);

        _pay.Mode = AccountServeMode.Normal;
        Buy("94", 1);
        Assert.Equal(["94"], _switched);
        Assert.Equal(["7"], Stored().arrGoodId);

        LogIn();
        StepUntil(() => _switched.Count == 2, "the stored receipt's grant");
        Assert.Equal(["94", "7"], _switched);
        Assert.Empty(Stored().arrReceipt);
        Assert.Equal(2, _pay.Grants.Count);
    }

    /// <summary>
    /// None of these answers holds a JSON verdict, so each counts as a failed attempt and not as a
    /// refusal, which would drop the receipt. The first column only names the case in the wait's
    /// message.
    /// </summary>
    public static TheoryData<string, AccountServeMode> UnclearAnswers => new()
    {
        { "500", new AccountServeMode { Status = 500 } },
        { "302", new AccountServeMode { Status = 302 } },
        { "204", new AccountServeMode { NoContent = true } },
        { "not JSON", new AccountServeMode { NotJson = true } },
    };

    [Theory]
    [MemberData(nameof(UnclearAnswers))]
    public void An_unclear_answer_is_a_failed_attempt_retried_at_once_and_then_kept(string name, AccountServeMode mode)
    {
        _rig.Player.ExpectError("is not a JSON object");
        Open();
        _pay.Mode = mode;
        Manager.payPurchase("7", _results.Add);
        // The seventh attempt is recorded before the manager has dealt with its answer, so the
        // wait also needs the log text that marks the give-up.
        StepUntil(() => _pay.Attempts.Count == 7 && _rig.Log.Texts.Any(t => t.Contains("stays stored", StringComparison.Ordinal)), $"seven {name} answers");
        Assert.Empty(_switched);
        Assert.Equal(["7"], Stored().arrGoodId);

        _pay.Mode = AccountServeMode.Normal;
        LogIn();
        StepUntil(() => _switched.Count == 1, "the grant after the next login");
        Assert.Single(_pay.Grants);
    }

    [Fact]
    public void A_pay_request_left_unanswered_is_abandoned_after_the_time_out_and_sent_again()
    {
        Open();
        // The delay is 30 seconds longer than the manager's own limit, so the time-out must come
        // first. The mode is put back only after that, which lets the repeated request succeed
        // without a new login.
        _pay.Mode = new AccountServeMode { Delay = TimeSpan.FromSeconds(SdkManager.TIME_OUT + 30) };
        Manager.payPurchase("7", _results.Add);
        StepUntil(() => _rig.Log.Contains("getError:Request timeout"), "the time-out");
        _pay.Mode = AccountServeMode.Normal;
        StepUntil(() => _switched.Count == 1, "the grant of the second request");
        Assert.Single(_pay.Grants);
    }

    [Fact]
    public void Failures_then_success_grant_once()
    {
        Open();
        _pay.Mode = new AccountServeMode { FailTimes = 3 };
        Buy("7", 1);
        // Three failures stay below the limit of seven, so the fourth request goes out without a
        // login and is the one that grants.
        Assert.Equal([500, 500, 500, 200], _pay.Attempts.Select(a => a.Status));
        Assert.Equal(["7"], _switched);
    }

    [Fact]
    public void A_reply_without_status_counts_as_verified_and_a_refusal_drops_the_receipt_silently()
    {
        Open();
        _pay.Mode = new AccountServeMode { EmptyObject = true };
        Buy("7", 1);
        Assert.Equal(["7"], _switched);

        // A status of 9 is a clear refusal and therefore final: the stored receipt is dropped,
        // nothing is switched on, and the hide callback does not run again.
        _pay.Mode = new AccountServeMode { PayStatus = 9 };
        Manager.payPurchase("7", _results.Add);
        StepUntil(() => _rig.Log.Texts.Any(t => t.Contains("refused transaction", StringComparison.Ordinal)), "the refusal");
        Assert.Equal(["7"], _switched);
        Assert.Equal(1, _hidden);
        Assert.Empty(Stored().arrReceipt);
    }

    [Fact]
    public void Two_results_for_one_transaction_make_one_entry_send_twice_and_grant_once()
    {
        Open();
        // The delay keeps the first request open long enough for the second to be sent for the
        // same transaction.
        _pay.Mode = new AccountServeMode { Delay = TimeSpan.FromMilliseconds(300) };
        Option("purchase").Set("ask");
        Manager.payPurchase("7", _results.Add);
        _rig.Player.StepFrame();
        _rig.Simulated.Control.AnswerOldest("store", "approve");
        var entry = Assert.Single(Manager.m_dicPayProduct);
        // Element 0 of an entry is the receipt text and element 2 the product id. Sending them
        // again finds the same transaction, so the set still holds one entry.
        Manager.sendPayInfo(entry.Value[0], entry.Value[2], "");
        Assert.Single(Manager.m_dicPayProduct);
        // Waits on _hidden because _switched stops at one id and could not show that the second
        // answer had arrived.
        StepUntil(() => _hidden == 2, "both answers");
        Assert.Equal(2, _pay.Attempts.Count);
        Assert.Equal(["7"], _switched);
        Assert.Single(_pay.Grants);
        Assert.Empty(Manager.m_dicPayProduct);
    }

    [Fact]
    public void A_purchase_before_the_first_login_is_stored_and_goes_after_the_login()
    {
        Open(login: false);
        Buy("7", 0);
        StepUntil(() => _rig.Log.Texts.Any(t => t.Contains("kept until the next login", StringComparison.Ordinal)), "the receipt kept");
        Assert.Empty(_pay.Attempts);
        Assert.Equal(["7"], Stored().arrGoodId);
        // Storing the receipt is enough to finish the transaction with the store, even though no
        // request has been made yet.
        Assert.True(Store.Transactions.Single().Finished);

        LogIn();
        StepUntil(() => _switched.Count == 1, "the grant");
        Assert.Empty(Stored().arrGoodId);
    }

    [Fact]
    public void A_new_manager_picks_up_the_receipts_an_earlier_run_stored()
    {
        Open(login: false);
        Buy("7", 0);
        StepUntil(() => Manager.m_dicPayProduct.Count == 1, "the receipt kept");
        Manager.SceneObject.Destroy();
        _rig.Player.StepFrame();

        // The new manager shares the player's key-value store with the destroyed one. InitPay is
        // not called on it, so reading the stored set and logging in must be enough to send the
        // receipt.
        Manager = _rig.AddManager();
        _rig.Player.StepFrame();
        Manager.setSwitchPurchase(_switched.Add);
        Manager.Init("s1", "1.0.7");
        LogIn();
        StepUntil(() => _switched.Count == 1, "the stored receipt's grant");
        Assert.Single(_pay.Grants);
    }

    [Fact]
    public void A_stored_receipt_that_cannot_be_sent_is_skipped_and_the_others_still_go()
    {
        _rig.Player.ExpectError("is skipped");
        Open(login: false);
        Buy("7", 0);
        StepUntil(() => Manager.m_dicPayProduct.Count == 1, "the receipt kept");
        // The entry has the usual three texts, but its payload is an empty object without the
        // purchase record a request needs. It must not stop the loop that sends the good receipt.
        Manager.m_dicPayProduct["broken"] = ["{\"TransactionID\":\"broken\",\"Store\":\"GooglePlay\",\"Payload\":\"{}\"}", "0", "7"];
        LogIn();
        StepUntil(() => _switched.Count == 1, "the good receipt's grant");
        Assert.Contains(_rig.Log.Errors, e => e.Text.Contains("Stored transaction broken of product 7 is skipped", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row holds the subscription state, the expiry, whether the order id changed, and the
    /// expected date. A date comes back only in the first row; the same order id, an inactive or
    /// unsupported subscription, or an expiry before 1970 gives an empty text.
    /// </summary>
    public static TheoryData<string, string, string, string> RenewalCases => new()
    {
        { "subscribed", "2024-05-01 13:05:09", "other", "2024-05-01 13:05:09" },
        { "subscribed", "2024-05-01 13:05:09", "same", "" },
        { "expired", "2024-05-01 13:05:09", "other", "" },
        { "unsupported", "2024-05-01 13:05:09", "other", "" },
        { "subscribed", "1969-12-31 00:00:00", "other", "" },
    };

    [Theory]
    [MemberData(nameof(RenewalCases))]
    public void The_renewal_date_of_a_monthly_card_is_given_only_for_an_active_subscription_under_a_new_order_id(string state, string expiry, string lastOrder, string expected)
    {
        Open();
        Buy("94", 1);
        // Looked up before the renewal, so the new order id has to be visible through this same
        // product object. Without Renew, the order id still equals the one Buy recorded.
        var product = SdkPay.GetInstance().m_storeController!.Products.Single(p => p.Id == "94");
        Option("subscription").Set(state);
        Option("expiry").Set(expiry);
        if (lastOrder == "other") Store.Renew("94");
        Assert.Equal(expected, SdkPay.GetInstance().getRemainingTime(product));
    }

    [Fact]
    public void A_renewal_found_at_initialization_is_verified_with_its_date_before_the_list_reaches_the_scripts()
    {
        Option("owned").Set("94");
        Option("expiry").Set("2030-01-02 03:04:05");
        // The order id passed in differs from that of the owned subscription, so the store's
        // delivery counts as a renewal and its expiry is sent as remainingTime.
        Open(monthlyOrderId: "GPA.old");
        StepUntil(() => _switched.Count == 1, "the renewal's grant");
        Assert.Equal("2030-01-02 03:04:05", _pay.Attempts.Single().Field("remainingTime"));
        Assert.Equal("monthlyCardOrderId", _userData.Single().Item1);
    }

    public static TheoryData<string, bool, string?> ReceiptChecks => new()
    {
        { "normal", true, null },
        { "noStore", false, "The product receipt does not contain enough information" },
        { "noPayload", false, "The product receipt does not contain enough information" },
        { "noJson", false, "The product receipt does not contain enough information, the 'json' field is missing" },
        { "AmazonApps", true, null },
        { "MacAppStore", true, null },
        { "unknownStore", false, null },
    };

    /// <summary>
    /// Passing this check and being finished with the store are separate matters: noStore and
    /// unknownStore fail the check, yet their transactions are finished.
    /// </summary>
    [Theory]
    [MemberData(nameof(ReceiptChecks))]
    public void The_receipt_check_needs_a_store_a_payload_and_for_Google_Play_the_record(string receipt, bool expected, string? line)
    {
        _rig.Player.ExpectError("left open with the store");
        Option("receipt").Set(receipt);
        Option("purchase").Set("ask");
        Open(login: false);
        Manager.payPurchase("7", _results.Add);
        _rig.Player.StepFrame();
        // The approval is handled inside this call, so the receipt and the finished flag can be
        // checked without another frame.
        _rig.Simulated.Control.AnswerOldest("store", "approve");
        var product = SdkPay.GetInstance().m_storeController!.Products.Single(p => p.Id == "7");
        Assert.Equal(expected, SdkPay.GetInstance().checkIfProductIsAvailableForSubscriptionManager(product.Receipt));
        if (line != null) Assert.Contains(line, _rig.Log.Texts);
        // A receipt without a Google Play record cannot be sent, so it is not kept and stays open with the store.
        Assert.Equal(receipt is not ("noPayload" or "noJson"), Store.Transactions.Single().Finished);
    }

    [Fact]
    public void Restore_delivers_held_subscriptions_and_logs_how_it_ended()
    {
        Open();
        Buy("94", 1);
        Manager.restorePurchase();
        StepUntil(() => _rig.Log.Contains("recovery Transactions restored.True"), "the restore");
        // Restoring delivers the subscription again, but it was already verified, so the number of
        // grants stays at one.
        Assert.Single(_pay.Grants);
        Option("restore").Set("false");
        Manager.restorePurchase();
        StepUntil(() => _rig.Log.Contains("recovery Transactions restored.False"), "the failed restore");
    }

    [Fact]
    public void A_purchase_waiting_on_the_control_surface_is_listed_until_answered()
    {
        Option("purchase").Set("ask");
        Open();
        Manager.payPurchase("7", _results.Add);
        // The request is pending as soon as payPurchase returns, before any frame has passed.
        var request = Assert.Single(_rig.Simulated.Control.Pending, r => r.Service == "store");
        Assert.Contains("buy product 7", request.Description, StringComparison.Ordinal);
        request.Answer("approve");
        StepUntil(() => _switched.Count == 1, "the grant");
        Assert.DoesNotContain(_rig.Simulated.Control.Pending, r => r.Service == "store");
        Assert.Null(_rig.Player.Player.Scene.Find("SimulatedStoreSheet"));
    }

    [Theory]
    [InlineData("Buy", "ok", 1)]
    [InlineData("Cancel", "[Error Code:4]", 0)]
    public void A_purchase_waiting_for_the_player_shows_the_store_sheet_whose_buttons_answer_it(string button, string result, int grants)
    {
        // Only the Cancel row logs an error, so only that row announces one.
        if (grants == 0) _rig.Player.ExpectError("purchase failed, productId:7");
        Option("purchase").Set("ask");
        Open();
        Manager.payPurchase("7", _results.Add);
        var sheet = _rig.Player.Player.Scene.Find("SimulatedStoreSheet") ?? throw new InvalidOperationException("no store sheet");
        Assert.Equal("$0.99", sheet.Transform.Find("Sheet/Price")!.SceneObject.GetComponent<Rook.Engine.Text>()!.Value);

        sheet.Transform.Find("Sheet/" + button)!.SceneObject.GetComponent<Rook.Engine.Button>()!.OnClick.Invoke();
        StepUntil(() => _results.Count == 1, "the purchase's result");

        Assert.Equal([result], _results);
        Assert.DoesNotContain(_rig.Simulated.Control.Pending, r => r.Service == "store");
        _rig.Player.StepFrame();
        Assert.Null(_rig.Player.Player.Scene.Find("SimulatedStoreSheet"));
        // For Cancel both counts are already 0 and the wait ends at once; for Buy it lasts until
        // the grant has also reached the scripts.
        StepUntil(() => _switched.Count == grants && _pay.Grants.Count == grants, "the pay service's answer");
    }

    [Fact]
    public void A_deferred_purchase_is_reported_ok_and_verified_once_its_approval_comes_as_a_purchase()
    {
        Option("purchase").Set("defer");
        Open();
        Manager.payPurchase("7", _results.Add);
        StepUntil(() => _rig.Log.Contains("Purchase deferred: 7"), "the deferral");
        // The scripts hear ok at the deferral, before any request is sent, so ok does not mean
        // that the product was granted. The grant follows only after the approval.
        Assert.Equal(["ok"], _results);
        Assert.Empty(_pay.Attempts);

        _rig.Simulated.Control.AnswerOldest("store", "approve");
        StepUntil(() => _switched.Count == 1, "the grant");
        Assert.Single(_pay.Grants);
        Assert.True(Store.Transactions.Single().Finished);
    }
}
