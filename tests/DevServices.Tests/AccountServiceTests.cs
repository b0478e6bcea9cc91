/*
 * Exercises the account service's login over real HTTP. Form builds a complete, correctly signed
 * login form, PostAsync sends it and returns status and body, and the tests vary one thing at a
 * time: a field, the clock, or the service's Mode. xUnit makes a new instance of the class for
 * each test and awaits InitializeAsync first, so every test has its own host with an empty list of
 * attempts. The salt is shared knowledge: the host gets it in its options and Form uses it for the
 * token.
 */
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Rook.DevServices.Accounts;

namespace Rook.DevServices.Tests;

/// <summary>login.do of the development account service, spoken to over HTTP as the client does.</summary>
public sealed class AccountServiceTests : IAsyncLifetime
{
    /// <summary>
    /// Must be the same in the host's options and in Form, or the service refuses the token.
    /// </summary>
    private const string Salt = "test-salt_for.the!service27";
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(30) };
    /// <summary>
    /// Set in InitializeAsync, which runs before the test body, so the tests can use it without a
    /// null check.
    /// </summary>
    private DevServiceHost _host = null!;

    private AccountService Accounts => _host.Accounts;

    public async Task InitializeAsync() => _host = await DevServiceHost.StartAsync(new DevServicesOptions { AccountSalt = Salt, ListenIPv6 = false });

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _host.DisposeAsync();
    }

    /// <summary>
    /// The defaults give a form the service accepts; each argument replaces one part of it. The
    /// order of the fields matters, since the service refuses the same fields in another order.
    /// </summary>
    private static List<KeyValuePair<string, string>> Form(string deviceId = "dev-1", long? time = null, string? token = null, string salt = Salt)
    {
        // Converted once, because the time field and the token must contain the identical text.
        var t = (time ?? DateTimeOffset.UtcNow.ToUnixTimeSeconds()).ToString(CultureInfo.InvariantCulture);
        return
        [
            new("device_id", deviceId),
            new("client", "1002003"),
            new("time", t),
            new("sid", ""),
            new("code", "s1"),
            new("token", token ?? Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(deviceId + t + salt)))),
            new("hotVersion", "1.0.7"),
        ];
    }

    private async Task<(HttpStatusCode Status, string Body)> PostAsync(IEnumerable<KeyValuePair<string, string>> form)
    {
        // The pairs are sent in list order, which is why forms are lists and not dictionaries.
        using var response = await _http.PostAsync(Accounts.LoginUrl, new FormUrlEncodedContent(form));
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task A_valid_form_gets_the_account_with_a_fresh_sid_per_login_and_one_uid_per_device()
    {
        // Two logins from one device and one from another, enough to tell what belongs to the
        // device and what to the login.
        var (status, body) = await PostAsync(Form());
        var (_, again) = await PostAsync(Form());
        var (_, other) = await PostAsync(Form("dev-2"));

        Assert.Equal(HttpStatusCode.OK, status);
        using var first = JsonDocument.Parse(body);
        using var second = JsonDocument.Parse(again);
        using var third = JsonDocument.Parse(other);
        string Member(JsonDocument d, string name) => d.RootElement.GetProperty(name).GetString()!;
        // The uid follows the device; the sid changes even when the same device logs in again.
        Assert.Equal(Member(first, "uid"), Member(second, "uid"));
        Assert.NotEqual(Member(first, "uid"), Member(third, "uid"));
        Assert.NotEqual(Member(first, "sid"), Member(second, "sid"));
        Assert.Equal("dev-1", Member(first, "deviceID"));
        Assert.Equal(Accounts.BaseUrl, Member(first, "httpURI"));
        // The service also records each login with the status it answered.
        Assert.Equal([200, 200, 200], Accounts.Attempts.Select(a => a.Status));
    }

    /// <summary>A form that fails one check, made when the test runs so that its time is current.</summary>
    private static List<KeyValuePair<string, string>> Failing(string fault)
    {
        // Starting from a valid form leaves one fault for the service to find, so the reason it
        // gives can be checked.
        var form = Form();
        switch (fault)
        {
            case "fields out of order":
                (form[0], form[1]) = (form[1], form[0]);
                return form;
            case "a missing field":
                // The form has seven fields, so this drops the last one, hotVersion.
                return form.Take(6).ToList();
            case "a sid":
                // The sid is not part of the token, so the token still matches and the refusal
                // must be about the sid.
                form[3] = new("sid", "abc");
                return form;
            case "another salt":
                return Form(salt: "another salt");
            case "an upper-case token":
                // Index 5 is the token. The same digest in capitals must not match, so the
                // comparison heeds case.
                return Form(token: form[5].Value.ToUpperInvariant());
            default:
                // A misspelt row fails here and does not post a valid form by mistake.
                throw new ArgumentException(fault, nameof(fault));
        }
    }

    [Theory]
    [InlineData("fields out of order", "in this order")]
    [InlineData("a missing field", "in this order")]
    [InlineData("a sid", "sid must be empty")]
    [InlineData("another salt", "token does not match")]
    [InlineData("an upper-case token", "token does not match")]
    public async Task A_form_that_fails_a_check_is_refused_with_the_reason(string fault, string reason)
    {
        var (status, body) = await PostAsync(Failing(fault));
        Assert.Equal(HttpStatusCode.Forbidden, status);
        Assert.Contains(reason, body, StringComparison.Ordinal);
        // The reason is kept in the record as well as sent. Single holds because this test's host
        // has seen one request.
        Assert.Contains(reason, Accounts.Attempts.Single().Refusal, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(-290, HttpStatusCode.OK)]
    [InlineData(290, HttpStatusCode.OK)]
    [InlineData(-310, HttpStatusCode.Forbidden)]
    [InlineData(310, HttpStatusCode.Forbidden)]
    public async Task Times_within_300_s_of_the_services_clock_are_accepted(int offsetSeconds, HttpStatusCode expected)
    {
        // Ten seconds from the edge on either side, so the second ticking over between here and the service changes nothing.
        var (status, body) = await PostAsync(Form(time: DateTimeOffset.UtcNow.ToUnixTimeSeconds() + offsetSeconds));
        // The body carries the reason for a refusal, so it serves as the failure message.
        Assert.True(status == expected, body);
    }

    [Fact]
    public async Task The_modes_answer_as_named()
    {
        // The mode can be changed while the host runs and counts from the next request. Each step
        // assigns a whole new object, so settings from earlier steps do not add up.
        Accounts.Mode = new AccountServeMode { Status = 404 };
        Assert.Equal(HttpStatusCode.NotFound, (await PostAsync(Form())).Status);
        Accounts.Mode = new AccountServeMode { NoContent = true };
        Assert.Equal(HttpStatusCode.NoContent, (await PostAsync(Form())).Status);
        Accounts.Mode = new AccountServeMode { NotJson = true };
        var notJson = await PostAsync(Form());
        Assert.Equal(HttpStatusCode.OK, notJson.Status);
        // ThrowsAny is needed because the parser throws a type derived from JsonException, which
        // an exact check would reject.
        Assert.ThrowsAny<JsonException>(() => JsonDocument.Parse(notJson.Body));
        Accounts.Mode = new AccountServeMode { EmptyObject = true };
        Assert.Equal((HttpStatusCode.OK, "{}"), await PostAsync(Form()));
        Accounts.Mode = new AccountServeMode { Unreachable = true };
        // No HTTP answer arrives in this mode, so the client throws and there is no status to
        // compare.
        await Assert.ThrowsAsync<HttpRequestException>(() => PostAsync(Form()));
        // Counts down over requests: two answers with 500, then the third succeeds.
        Accounts.Mode = new AccountServeMode { FailTimes = 2 };
        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 3; i++) statuses.Add((await PostAsync(Form())).Status);
        Assert.Equal([HttpStatusCode.InternalServerError, HttpStatusCode.InternalServerError, HttpStatusCode.OK], statuses);
    }

    [Fact]
    public async Task Without_a_salt_in_the_options_each_host_makes_its_own()
    {
        await using var one = await DevServiceHost.StartAsync(new DevServicesOptions { ListenIPv6 = false });
        await using var two = await DevServiceHost.StartAsync(new DevServicesOptions { ListenIPv6 = false });
        // Both hosts live at once, and their salts have the fixed length of 27 characters but
        // differ in content.
        Assert.Equal(27, one.Accounts.Salt.Length);
        Assert.NotEqual(one.Accounts.Salt, two.Accounts.Salt);
    }
}
