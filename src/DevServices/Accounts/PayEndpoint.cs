using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;

namespace Rook.DevServices.Accounts;

/// <summary>
/// The account service's pay endpoint, POST /account/pay.do. It takes the Google Play form of a logged-in
/// account, checks the purchase record's signature with the simulated store's public key, and grants
/// each order once: a receipt sent again is answered status 0 with the same "orderId" and not granted
/// again. Refusals are answers with a non-zero "status". Grants are kept in <see cref="Grants"/> and, when
/// a grants file is given, in that file (written whole to a new file that replaces the old), so they
/// outlive a restart.
/// </summary>
public sealed class PayEndpoint
{
    public const string PayPath = "pay.do";

    public const int StatusVerified = 0;
    public const int StatusBadSignature = 1;
    public const int StatusBadRecord = 2;
    public const int StatusUnknownSession = 3;

    public static readonly string[] FieldNames = ["role_name", "purchase_data", "sid", "code", "receipt", "uid", "extra_data", "hotVersion", "remainingTime"];

    private readonly RSA _storeKey;
    private readonly string? _grantsFile;
    private readonly object _grantsGate = new();
    private readonly Dictionary<string, PayGrant> _grants = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<PayAttempt> _attempts = new();
    private readonly ServeModeGate _mode = new();

    internal PayEndpoint(string? storePublicKey, string? grantsFile)
    {
        _storeKey = RSA.Create(2048);
        if (storePublicKey != null) _storeKey.ImportFromPem(storePublicKey);
        else StoreSigningKey = _storeKey.ExportRSAPrivateKeyPem();
        _grantsFile = grantsFile;
        if (grantsFile != null && File.Exists(grantsFile))
        {
            foreach (var grant in JsonSerializer.Deserialize<List<PayGrant>>(File.ReadAllBytes(grantsFile)) ?? []) _grants[grant.OrderId] = grant;
        }
    }

    /// <summary>When no store public key was given: the private key of the pair made instead, for a test's simulated store to sign with.</summary>
    public string? StoreSigningKey { get; }

    /// <summary>The endpoint's address, e.g. http://127.0.0.1:5123/account/pay.do.</summary>
    public string Url { get; internal set; } = "";

    public AccountServeMode Mode
    {
        get => _mode.Mode;
        set => _mode.Mode = value;
    }

    /// <summary>Every pay request received so far, in arrival order.</summary>
    public IReadOnlyList<PayAttempt> Attempts => _attempts.ToArray();

    public void ClearAttempts() => _attempts.Clear();

    /// <summary>Forgets the grants kept in memory (a test's fresh start; the grants file is left as it is).</summary>
    public void ClearGrants()
    {
        lock (_grantsGate) _grants.Clear();
    }

    /// <summary>The orders granted, each once, in the order granted.</summary>
    public IReadOnlyList<PayGrant> Grants
    {
        get
        {
            lock (_grantsGate) return _grants.Values.OrderBy(g => g.Sequence).ToArray();
        }
    }

    internal async Task PayAsync(HttpContext context, Func<string, string?> uidOfSession)
    {
        var (mode, forcedFailure) = _mode.Take();
        var fields = await FormFields.ReadAsync(context.Request);
        if (mode.Delay is { } delay) await Task.Delay(delay, context.RequestAborted);
        if (mode.Unreachable)
        {
            _attempts.Enqueue(new PayAttempt(fields ?? [], 0, null));
            context.Abort();
            return;
        }
        if (fields == null || !fields.Select(f => f.Key).SequenceEqual(FieldNames))
        {
            await PlainAsync(context, fields ?? [], StatusCodes.Status400BadRequest, $"the fields must be {string.Join(", ", FieldNames)} in this order");
            return;
        }
        if (mode.Status is { } status || forcedFailure)
        {
            var code = forcedFailure ? StatusCodes.Status500InternalServerError : mode.Status!.Value;
            await PlainAsync(context, fields, code, $"{code} {ReasonPhrases.GetReasonPhrase(code)}");
            return;
        }
        var field = fields.ToDictionary(f => f.Key, f => f.Value, StringComparer.Ordinal);
        var reply = mode.PayStatus is { } refusal
            ? Reply(refusal, null, "refused by the pay service's test mode")
            : Verify(field, uidOfSession);
        _attempts.Enqueue(new PayAttempt(fields, StatusCodes.Status200OK, reply));
        if (mode.NoContent)
        {
            context.Response.StatusCode = StatusCodes.Status204NoContent;
            return;
        }
        context.Response.ContentType = mode.NotJson ? "text/html; charset=utf-8" : "application/json; charset=utf-8";
        var body = mode.NotJson ? "<html><body>maintenance</body></html>" : mode.EmptyObject ? "{}" : reply;
        await context.Response.WriteAsync(body, context.RequestAborted);
    }

    /// <summary>The reply to a well-formed form; a verified order is granted (once) before it is answered.</summary>
    private string Verify(Dictionary<string, string> field, Func<string, string?> uidOfSession)
    {
        var uid = uidOfSession(field["sid"]);
        if (uid == null || uid != field["uid"]) return Reply(StatusUnknownSession, null, "the sid is not a session of this uid");
        var record = field["purchase_data"];
        byte[] signature;
        try
        {
            signature = Convert.FromBase64String(field["receipt"]);
        }
        catch (FormatException)
        {
            return Reply(StatusBadSignature, null, "the signature is not Base64");
        }
        if (!_storeKey.VerifyData(Encoding.UTF8.GetBytes(record), signature, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1))
        {
            return Reply(StatusBadSignature, null, "the signature does not match the purchase record");
        }
        string? orderId, productId, token;
        try
        {
            using var doc = JsonDocument.Parse(record);
            string? Text(string name) => doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
            (orderId, productId, token) = (Text("orderId"), Text("productId"), Text("purchaseToken"));
        }
        catch (JsonException)
        {
            return Reply(StatusBadRecord, null, "the purchase record is not JSON");
        }
        if (orderId == null || productId == null || token == null) return Reply(StatusBadRecord, null, "the purchase record lacks orderId, productId or purchaseToken");
        Grant(new PayGrant(orderId, productId, token, uid, field["remainingTime"], 0));
        return Reply(StatusVerified, orderId, "ok");
    }

    private void Grant(PayGrant grant)
    {
        lock (_grantsGate)
        {
            if (_grants.ContainsKey(grant.OrderId)) return;
            _grants[grant.OrderId] = grant with { Sequence = _grants.Count + 1 };
            if (_grantsFile == null) return;
            var temp = _grantsFile + ".new";
            File.WriteAllBytes(temp, JsonSerializer.SerializeToUtf8Bytes(_grants.Values.OrderBy(g => g.Sequence)));
            File.Move(temp, _grantsFile, overwrite: true);
        }
    }

    private static string Reply(int status, string? orderId, string msg) =>
        JsonSerializer.Serialize(new Dictionary<string, object?> { ["status"] = status, ["orderId"] = orderId, ["msg"] = msg });

    private async Task PlainAsync(HttpContext context, IReadOnlyList<KeyValuePair<string, string>> fields, int status, string text)
    {
        _attempts.Enqueue(new PayAttempt(fields, status, null));
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/plain; charset=utf-8";
        await context.Response.WriteAsync(text, context.RequestAborted);
    }
}

/// <summary>One pay.do request: its form fields in order, the HTTP status, and the JSON reply it was given when it got one.</summary>
public sealed record PayAttempt(IReadOnlyList<KeyValuePair<string, string>> Fields, int Status, string? Reply)
{
    public string? Field(string name) => Fields.FirstOrDefault(f => f.Key == name).Value;
}

/// <summary>An order the pay service granted: the store's order id, product and transaction, the account, the renewal date sent, and its place in the grant order.</summary>
public sealed record PayGrant(string OrderId, string ProductId, string TransactionId, string Uid, string RemainingTime, int Sequence);
