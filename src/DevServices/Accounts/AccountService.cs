using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.WebUtilities;

namespace Rook.DevServices.Accounts;

/// <summary>
/// The account service's login endpoint, POST /account/login.do on the shared HTTP listener. A form that
/// passes <see cref="LoginCheck"/> is answered with the player's account: a "uid" kept per device id, a
/// fresh "sid" per login, "httpURI", "deviceID", the number of "purchases" pay.do granted the account,
/// those purchases counted by store product id ("products") and the service's time. GET wallet.do with a
/// login's "sid" in the request header of that name answers that session's account: its purchases and products
/// as they are now (a read-only view, for the game to show what the service keeps). The token salt is the one given in
/// the options, or a fresh random one per host (read it from <see cref="Salt"/>); it is never logged.
/// </summary>
public sealed class AccountService : IDevService
{
    public const string PathPrefix = "/account";
    public const string LoginPath = "login.do";
    public const string WalletPath = "wallet.do";

    /// <summary>The request header that names the session whose account wallet.do answers.</summary>
    public const string SessionHeader = "sid";

    private const int SaltLength = 27;
    private const string SaltAlphabet = "abcdefghijklmnopqrstuvwxyz0123456789_-.!";

    private readonly ConcurrentQueue<LoginAttempt> _attempts = new();
    private readonly ConcurrentDictionary<string, string> _uids = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, string> _sessions = new(StringComparer.Ordinal);
    private readonly ServeModeGate _mode = new();

    internal AccountService(string? salt, PayEndpoint pay)
    {
        Salt = salt ?? RandomNumberGenerator.GetString(SaltAlphabet, SaltLength);
        Pay = pay;
    }

    /// <summary>pay.do, beside login.do; it accepts the sessions this service's logins gave.</summary>
    public PayEndpoint Pay { get; }

    /// <summary>The login token salt the service checks tokens with; the client must hold the same.</summary>
    public string Salt { get; }

    /// <summary>The service's address, ending with "/", e.g. http://127.0.0.1:5123/account/.</summary>
    public string BaseUrl { get; private set; } = "";

    public string LoginUrl => BaseUrl + LoginPath;

    public AccountServeMode Mode
    {
        get => _mode.Mode;
        set => _mode.Mode = value;
    }

    /// <summary>Every login request received so far, in arrival order.</summary>
    public IReadOnlyList<LoginAttempt> Attempts => _attempts.ToArray();

    public void ClearAttempts() => _attempts.Clear();

    void IDevService.ConfigureServices(WebApplicationBuilder builder)
    {
    }

    void IDevService.ConfigureListeners(KestrelServerOptions kestrel)
    {
    }

    void IDevService.MapEndpoints(WebApplication app)
    {
        app.MapPost(PathPrefix + "/" + LoginPath, LoginAsync);
        app.MapPost(PathPrefix + "/" + PayEndpoint.PayPath, context => Pay.PayAsync(context, UidOfSession));
        app.MapGet(PathPrefix + "/" + WalletPath, WalletAsync);
    }

    void IDevService.OnStarted(Uri httpBaseAddress)
    {
        BaseUrl = new Uri(httpBaseAddress, PathPrefix.TrimStart('/') + "/").ToString();
        Pay.Url = BaseUrl + PayEndpoint.PayPath;
    }

    /// <summary>The account a login's "sid" belongs to, or null when no login gave it.</summary>
    private string? UidOfSession(string sid) => _sessions.GetValueOrDefault(sid);

    private async Task LoginAsync(HttpContext context)
    {
        var (mode, forcedFailure) = _mode.Take();
        var fields = await FormFields.ReadAsync(context.Request);
        if (mode.Delay is { } delay) await Task.Delay(delay, context.RequestAborted);
        if (mode.Unreachable)
        {
            Record(fields, 0, "unreachable mode");
            context.Abort();
            return;
        }
        if (fields == null)
        {
            await AnswerAsync(context, [], StatusCodes.Status400BadRequest, "the body is not a form of at most 16 KB");
            return;
        }
        if (mode.Status is { } status || forcedFailure)
        {
            var code = forcedFailure ? StatusCodes.Status500InternalServerError : mode.Status!.Value;
            await AnswerAsync(context, fields, code, $"{code} {ReasonPhrases.GetReasonPhrase(code)}");
            return;
        }
        var refusal = LoginCheck.Refusal(fields, Salt, DateTimeOffset.UtcNow);
        if (refusal != null)
        {
            await AnswerAsync(context, fields, StatusCodes.Status403Forbidden, refusal);
            return;
        }
        if (mode.NoContent)
        {
            Record(fields, StatusCodes.Status204NoContent, null);
            context.Response.StatusCode = StatusCodes.Status204NoContent;
            return;
        }
        Record(fields, StatusCodes.Status200OK, null);
        context.Response.ContentType = mode.NotJson ? "text/html; charset=utf-8" : "application/json; charset=utf-8";
        var body = mode.NotJson ? "<html><body>maintenance</body></html>" : mode.EmptyObject ? "{}" : Account(fields);
        await context.Response.WriteAsync(body, context.RequestAborted);
    }

    private string Account(IReadOnlyList<KeyValuePair<string, string>> fields)
    {
        var deviceId = fields[0].Value;
        var uid = _uids.GetOrAdd(deviceId, _ => (100001 + _uids.Count).ToString(CultureInfo.InvariantCulture));
        var sid = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        _sessions[sid] = uid;
        return JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["uid"] = uid,
            ["sid"] = sid,
            ["httpURI"] = BaseUrl,
            ["deviceID"] = deviceId,
            ["code"] = fields[4].Value,
            ["purchases"] = Pay.Grants.Count(g => g.Uid == uid),
            ["products"] = ProductsOf(uid),
            ["serverTime"] = DateTimeOffset.UtcNow.ToUnixTimeSeconds(),
        });
    }

    /// <summary>The purchases pay.do granted the account, counted by store product id.</summary>
    private Dictionary<string, int> ProductsOf(string uid) =>
        Pay.Grants.Where(g => g.Uid == uid).GroupBy(g => g.ProductId).ToDictionary(g => g.Key, g => g.Count(), StringComparer.Ordinal);

    /// <summary>
    /// GET wallet.do: what the session's account holds now, read-only. The session comes in a header, not the
    /// URL (addresses end up in logs); a request without a session this service gave is 401.
    /// </summary>
    private async Task WalletAsync(HttpContext context)
    {
        var sid = context.Request.Headers[SessionHeader].ToString();
        var uid = sid.Length == 0 ? null : UidOfSession(sid);
        if (uid == null)
        {
            context.Response.StatusCode = StatusCodes.Status401Unauthorized;
            await context.Response.WriteAsync("no session of this service", context.RequestAborted);
            return;
        }
        var products = ProductsOf(uid);
        context.Response.ContentType = "application/json; charset=utf-8";
        await context.Response.WriteAsync(JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["uid"] = uid,
            ["purchases"] = products.Values.Sum(),
            ["products"] = products,
        }), context.RequestAborted);
    }

    private async Task AnswerAsync(HttpContext context, IReadOnlyList<KeyValuePair<string, string>> fields, int status, string reason)
    {
        Record(fields, status, reason);
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/plain; charset=utf-8";
        await context.Response.WriteAsync(reason, context.RequestAborted);
    }

    private void Record(IReadOnlyList<KeyValuePair<string, string>>? fields, int status, string? refusal) =>
        _attempts.Enqueue(new LoginAttempt(fields ?? [], status, refusal));
}
