using System.Text.RegularExpressions;
using Rook.Engine;
using Rook.Host.Script;
using Rook.Play.Startup;

namespace Rook.EndToEnd.Tests;

/// <summary>
/// A whole session of the sample game (hot update, login, connection, a verified purchase, a rewarded ad, sign-ins with
/// every outside identity) with every log
/// line kept, scanned for the secrets and personal data the session handled: none may be written.
/// </summary>
[Collection(SampleGameCollection.Name)]
public sealed partial class SecretsInLogTests : IAsyncLifetime
{
    private SampleGame _game = null!;

    public Task InitializeAsync()
    {
        _game = SampleGame.Start();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await _game.DisposeAsync();

    [GeneratedRegex(@"[\w.+-]+@[\w-]+\.[\w.-]+")]
    private static partial Regex EmailAddress();

    [Fact]
    public void A_session_logs_no_salt_key_session_token_receipt_or_address()
    {
        var run = _game.Boot();
        // The debug build writes the most: every download's completion and the requests' details.
        run.Player.App.IsDebugBuild = true;
        _game.WaitForMenu();
        _game.StepUntil(() => _game.TextOf("Menu/Panel/Account").StartsWith("account 1", StringComparison.Ordinal), "the account login");
        _game.PassClickGap();
        _game.Tap("Menu/Buttons/Connect");
        _game.StepUntil(() => _game.TextOf("Menu/Panel/Status") == "connected", "connected");
        _game.PassClickGap();
        _game.Tap("Menu/Buttons/Buy");
        _game.StepUntil(() => _game.TextOf("Menu/Panel/Account").EndsWith(", 1 gem packs bought", StringComparison.Ordinal), "the verified purchase");
        _game.PassClickGap();
        _game.Tap("Menu/Buttons/Ad");
        _game.StepUntil(() => run.LogSink.Texts.Contains("[menu] ad: Hidden"), "the ad shown and closed");
        SignInEverywhere();

        var log = string.Join("\n", run.LogSink.Texts);
        Assert.Contains("complete:", log);
        foreach (var (what, secret) in Secrets())
        {
            Assert.False(string.IsNullOrEmpty(secret), $"the session had no {what} to look for");
            Assert.False(log.Contains(secret, StringComparison.Ordinal), $"the log holds the {what}");
        }
        Assert.Empty(EmailAddress().Matches(log).Select(m => m.Value));
    }

    /// <summary>What the session held that must stay out of the log, each named for the failure message.</summary>
    /// <summary>
    /// The scripts sign in with each outside identity in turn (the social login, the game services, the Apple ID,
    /// then the game center, which logs in to the account service again), keeping what each sign-in told them.
    /// </summary>
    private void SignInEverywhere()
    {
        var loginsBefore = _game.Game.Services.Accounts.Attempts.Count;
        LuaManager.DoString("""
            signed_in = {}
            local sdk = CS.SceneObject.Find('Sdk'):GetComponent('SdkManager')
            local platforms = { 'facebook', 'google', 'apple' }
            local function next_sign_in()
                local platform = table.remove(platforms, 1)
                if platform == nil then
                    sdk:thirdLogin('gamecenter', nil)
                    return
                end
                sdk:thirdLogin(platform, function(...)
                    signed_in[#signed_in + 1] = { ... }
                    next_sign_in()
                end)
            end
            next_sign_in()
            """);
        _game.StepUntil(() => _game.Game.Services.Accounts.Attempts.Count > loginsBefore, "the three sign-ins and the game center's login");
        Assert.Equal(3L, LuaManager.DoString("return #signed_in")[0]);
    }

    /// <summary>The id, name and e-mail each sign-in gave the scripts.</summary>
    private static IEnumerable<(string What, string Secret)> SignInIdentities()
    {
        for (var i = 1; i <= 3; i++)
        {
            var platform = (string)LuaManager.DoString($"return signed_in[{i}][1]")[0]!;
            yield return ($"{platform} user id", (string)LuaManager.DoString($"return signed_in[{i}][2]")[0]!);
            yield return ($"{platform} user name", (string)LuaManager.DoString($"return signed_in[{i}][3]")[0]!);
            yield return ($"{platform} e-mail", (string)LuaManager.DoString($"return signed_in[{i}][4]")[0]!);
        }
    }

    private IEnumerable<(string What, string Secret)> Secrets()
    {
        foreach (var identity in SignInIdentities()) yield return identity;
        var keys = Path.Combine(GameFolderLocator.Find(), "dev-keys");
        var settings = Settings.Load(_game.Game.PackageFolder);
        yield return ("login token salt", settings.Require("loginTokenSalt"));
        yield return ("attribution developer key", settings.Require("afDevKey"));
        yield return ("script cipher key", File.ReadAllText(Path.Combine(keys, "cipher.key.txt")).Trim());
        foreach (var pem in Directory.GetFiles(keys, "*.private.pem"))
            foreach (var line in PemBody(File.ReadAllText(pem))) yield return ($"private key line of {Path.GetFileName(pem)}", line);
        foreach (var line in PemBody(settings.Require("simulatedStoreKey"))) yield return ("store signing key line", line);

        var login = _game.Game.Services.Accounts.Attempts.First(a => a.Status == 200);
        yield return ("login token", login.Field("token")!);
        var pay = _game.Game.Services.Accounts.Pay.Attempts.First();
        yield return ("session id", pay.Field("sid")!);
        yield return ("whole receipt", pay.Field("receipt")!);
        yield return ("purchase record", pay.Field("purchase_data")!);
        // The simulated messaging service's push tokens all start so.
        yield return ("push token", "sim-push-token-");
    }

    // Lines of a key's base64 body; any one of them in the log would give part of the key away.
    private static IEnumerable<string> PemBody(string pem) =>
        pem.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).Where(l => !l.StartsWith("-----", StringComparison.Ordinal));
}
