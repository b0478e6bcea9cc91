/*
 * Drives the pay endpoint over HTTP against a development host started for the test, with an RSA
 * key made on the spot playing the store. A test logs in for a uid and sid, builds an order
 * record, signs its exact text with the private half of the key and posts both in a form; the host
 * holds the public half. The outcome is read from the HTTP status and JSON reply, then from the
 * host's grant list. xUnit makes a new instance per test and awaits InitializeAsync first, so
 * host, key and grants file are not shared between tests.
 */
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Rook.DevServices.Accounts;
using Rook.TestSupport;

namespace Rook.DevServices.Tests;

/// <summary>pay.do of the development account service: a logged-in account's Google Play form, checked with the simulated store's public key.</summary>
public sealed class PayEndpointTests : IAsyncLifetime
{
    /// <summary>
    /// Goes both into the host's options and into the login token, so the two sides must use this
    /// same value for a login to pass.
    /// </summary>
    private const string Salt = "test-salt_for.the!service27";
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(30) };
    private readonly RSA _storeKey = RSA.Create(2048);
    private readonly TempFolder _folder = new("rook-pay");
    /// <summary>
    /// Null until InitializeAsync has run; xUnit awaits that before the test body, so the tests use
    /// it unchecked.
    /// </summary>
    private DevServiceHost _host = null!;

    private PayEndpoint Pay => _host.Accounts.Pay;

    private string GrantsFile => _folder.Combine("grants.json");

    public async Task InitializeAsync() => _host = await Start();

    /// <summary>
    /// The host is stopped before the folder is deleted, because its grants file lies in that
    /// folder.
    /// </summary>
    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _host.DisposeAsync();
        _folder.Dispose();
    }

    /// <summary>
    /// A further call starts another host with the same salt, public key and grants file, which is
    /// how the restart test gets a successor to the first host.
    /// </summary>
    private Task<DevServiceHost> Start() => DevServiceHost.StartAsync(new DevServicesOptions
    {
        AccountSalt = Salt,
        ListenIPv6 = false,
        StorePublicKey = _storeKey.ExportSubjectPublicKeyInfoPem(),
        PayGrantsFile = GrantsFile,
    });

    /// <summary>A login's uid and sid.</summary>
    private async Task<(string Uid, string Sid)> LogIn(DevServiceHost host)
    {
        using var reply = await LoginReply(host);
        return (reply.RootElement.GetProperty("uid").GetString()!, reply.RootElement.GetProperty("sid").GetString()!);
    }

    /// <summary>
    /// Logs in as device dev-1 and returns the whole reply, which the caller must dispose.
    /// </summary>
    private async Task<JsonDocument> LoginReply(DevServiceHost host)
    {
        var time = DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
        // The token is the lowercase hex MD5 of device id, time and salt run together: time
        // 1700000000 hashes "dev-11700000000test-salt_for.the!service27". The form must carry the
        // same time string, or the hash no longer matches.
        var token = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes("dev-1" + time + Salt)));
        KeyValuePair<string, string>[] form = [new("device_id", "dev-1"), new("client", "1002003"), new("time", time), new("sid", ""), new("code", "s1"), new("token", token), new("hotVersion", "1.0.7")];
        using var response = await _http.PostAsync(host.Accounts.LoginUrl, new FormUrlEncodedContent(form));
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync());
    }

    private static string Record(string orderId) =>
        JsonSerializer.Serialize(new Dictionary<string, object> { ["orderId"] = orderId, ["productId"] = "gem", ["purchaseToken"] = "tx-" + orderId });

    /// <summary>
    /// Signs the UTF-8 bytes of the text as given, so the form must send that very string;
    /// serializing the record again with other spacing or order would break the signature.
    /// </summary>
    private string Sign(string record) => Convert.ToBase64String(_storeKey.SignData(Encoding.UTF8.GetBytes(record), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1));

    /// <summary>
    /// The order of the fields is part of the request: the same fields reversed are answered with
    /// 400.
    /// </summary>
    private static List<KeyValuePair<string, string>> Form((string Uid, string Sid) account, string record, string signature) =>
    [
        new("role_name", ""), new("purchase_data", record), new("sid", account.Sid), new("code", "s1"), new("receipt", signature),
        new("uid", account.Uid), new("extra_data", ""), new("hotVersion", "1.0.7"), new("remainingTime", ""),
    ];

    /// <summary>
    /// Posts to the given host, or to the test's own when none is given, and boils the answer down
    /// to a tuple that compares in one assertion.
    /// </summary>
    private async Task<(HttpStatusCode Http, int? Status, string? OrderId)> PostAsync(IEnumerable<KeyValuePair<string, string>> form, DevServiceHost? host = null)
    {
        using var response = await _http.PostAsync((host ?? _host).Accounts.Pay.Url, new FormUrlEncodedContent(form));
        var body = await response.Content.ReadAsStringAsync();
        // Answers other than 200, such as the 204 and 500 modes, need not hold JSON, so they are
        // returned before parsing.
        if (response.StatusCode != HttpStatusCode.OK) return (response.StatusCode, null, null);
        using var reply = JsonDocument.Parse(body);
        var orderId = reply.RootElement.GetProperty("orderId");
        // A refusal's order id is not a JSON string and becomes null here; a missing orderId
        // property would throw instead.
        return (response.StatusCode, reply.RootElement.GetProperty("status").GetInt32(), orderId.ValueKind == JsonValueKind.String ? orderId.GetString() : null);
    }

    [Fact]
    public async Task A_signed_record_is_granted_once_and_a_repeat_answers_the_same_order_id()
    {
        var account = await LogIn(_host);
        var record = Record("GPA.1");
        Assert.Equal((HttpStatusCode.OK, 0, "GPA.1"), await PostAsync(Form(account, record, Sign(record))));
        // The same signed record goes out a second time: the client sees the same success, while
        // the list below still holds one grant.
        Assert.Equal((HttpStatusCode.OK, 0, "GPA.1"), await PostAsync(Form(account, record, Sign(record))));
        var grant = Assert.Single(Pay.Grants);
        Assert.Equal(("GPA.1", "gem", "tx-GPA.1", account.Uid), (grant.OrderId, grant.ProductId, grant.TransactionId, grant.Uid));
    }

    [Fact]
    public async Task The_login_reply_counts_the_accounts_grants_by_store_product()
    {
        var account = await LogIn(_host);
        // Three different order ids, since a repeated one is granted only once: two for gem and
        // one for chest give 3 purchases in all.
        foreach (var (order, product) in new[] { ("GPA.5", "gem"), ("GPA.6", "gem"), ("GPA.7", "chest") })
        {
            var record = JsonSerializer.Serialize(new Dictionary<string, object> { ["orderId"] = order, ["productId"] = product, ["purchaseToken"] = "tx-" + order });
            // The answer is not checked here; a refused order would show up as a wrong count
            // below.
            await PostAsync(Form(account, record, Sign(record)));
        }

        // A second login of the same device, made after the grants because the counts come with
        // the login reply. Its new sid still leads to the first login's uid, as the wallet check
        // shows.
        using var reply = await LoginReply(_host);

        Assert.Equal(3, reply.RootElement.GetProperty("purchases").GetInt32());
        var products = reply.RootElement.GetProperty("products");
        Assert.Equal((2, 1), (products.GetProperty("gem").GetInt32(), products.GetProperty("chest").GetInt32()));

        // The same, read-only, from the wallet at the address the reply gives, for the session the header names;
        // no session, or one this service never gave, is 401.
        var walletUrl = reply.RootElement.GetProperty("httpURI").GetString() + AccountService.WalletPath;
        using var wallet = JsonDocument.Parse(await (await WalletAsync(walletUrl, reply.RootElement.GetProperty("sid").GetString())).Content.ReadAsStringAsync());
        Assert.Equal((account.Uid, 3, 2), (wallet.RootElement.GetProperty("uid").GetString(), wallet.RootElement.GetProperty("purchases").GetInt32(), wallet.RootElement.GetProperty("products").GetProperty("gem").GetInt32()));
        // Null sends no session header, the empty string sends an empty one, and the last has the
        // form of a 32-digit hex id that was not handed out.
        foreach (var sid in new string?[] { null, "", "0123456789abcdef0123456789abcdef" })
        {
            using var refused = await WalletAsync(walletUrl, sid);
            Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
        }
        Assert.Equal(3, Pay.Grants.Count);
    }

    /// <summary>
    /// Null leaves the header out altogether, unlike an empty string. The caller owns the response.
    /// </summary>
    private async Task<HttpResponseMessage> WalletAsync(string url, string? sid)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        if (sid != null) request.Headers.Add(AccountService.SessionHeader, sid);
        return await _http.SendAsync(request);
    }

    [Fact]
    public async Task Grants_outlive_a_restart_of_the_service()
    {
        var account = await LogIn(_host);
        var record = Record("GPA.2");
        await PostAsync(Form(account, record, Sign(record)));
        // The first host is still running here, so the grant must be in the file by the time the
        // pay reply arrives for the second host to load it.
        await using var again = await Start();
        Assert.Equal("GPA.2", Assert.Single(again.Accounts.Pay.Grants).OrderId);
        // The repeat is posted with a session from the new host, so what it proves is that the
        // order id is remembered, not the old session.
        var second = await LogIn(again);
        Assert.Equal((HttpStatusCode.OK, 0, "GPA.2"), await PostAsync(Form(second, record, Sign(record)), again));
        Assert.Single(again.Accounts.Pay.Grants);
    }

    public static TheoryData<string, int> Refusals => new()
    {
        { "another key", PayEndpoint.StatusBadSignature },
        { "a changed record", PayEndpoint.StatusBadSignature },
        { "not Base64", PayEndpoint.StatusBadSignature },
        { "no order id", PayEndpoint.StatusBadRecord },
        { "another account's sid", PayEndpoint.StatusUnknownSession },
        { "an unknown sid", PayEndpoint.StatusUnknownSession },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_form_that_fails_a_check_is_refused_with_a_status_and_granted_nothing(string fault, int status)
    {
        var account = await LogIn(_host);
        var record = Record("GPA.3");
        // Each arm spoils one thing and leaves the rest valid, so the status names the check that
        // failed. The record without an order id is correctly signed, for example, and so gets
        // past the signature check. The last arm serves "an unknown sid", but a misspelt fault
        // name would land there too.
        var form = fault switch
        {
            "another key" => Form(account, record, Convert.ToBase64String(RSA.Create(2048).SignData(Encoding.UTF8.GetBytes(record), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1))),
            "a changed record" => Form(account, record.Replace("gem", "gems", StringComparison.Ordinal), Sign(record)),
            "not Base64" => Form(account, record, "not base 64!"),
            "no order id" => Form(account, "{\"productId\":\"gem\"}", Sign("{\"productId\":\"gem\"}")),
            "another account's sid" => Form((account.Uid + "9", account.Sid), record, Sign(record)),
            _ => Form((account.Uid, "0000"), record, Sign(record)),
        };
        // A refusal is still HTTP 200; the reason is in the body's status.
        Assert.Equal((HttpStatusCode.OK, status, null), await PostAsync(form));
        Assert.Empty(Pay.Grants);
    }

    [Fact]
    public async Task Fields_out_of_order_are_a_bad_request_and_the_modes_answer_as_named()
    {
        var account = await LogIn(_host);
        var record = Record("GPA.4");
        var form = Form(account, record, Sign(record));
        // AsEnumerable picks LINQ's Reverse, which yields a reversed view and leaves the list
        // alone. List's own Reverse returns nothing and would turn round the form that the later
        // posts reuse.
        Assert.Equal(HttpStatusCode.BadRequest, (await PostAsync(form.AsEnumerable().Reverse())).Http);

        // Each assignment replaces the whole mode object, so a setting from the step before does
        // not linger.
        Pay.Mode = new AccountServeMode { PayStatus = 7 };
        Assert.Equal((HttpStatusCode.OK, 7, null), await PostAsync(form));
        Pay.Mode = new AccountServeMode { NoContent = true };
        Assert.Equal(HttpStatusCode.NoContent, (await PostAsync(form)).Http);
        Pay.Mode = new AccountServeMode { EmptyObject = true };
        // Posted without the helper, which would throw on "{}" for want of an orderId property.
        using (var response = await _http.PostAsync(Pay.Url, new FormUrlEncodedContent(form)))
        {
            Assert.Equal("{}", await response.Content.ReadAsStringAsync());
        }
        // Only the next request fails; the one after it is handled normally, with no need to reset
        // the mode.
        Pay.Mode = new AccountServeMode { FailTimes = 1 };
        Assert.Equal(HttpStatusCode.InternalServerError, (await PostAsync(form)).Http);
        Assert.Equal((HttpStatusCode.OK, 0, "GPA.4"), await PostAsync(form));
        Assert.Single(Pay.Grants);
    }
}
