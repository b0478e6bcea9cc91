/*
 * Checks that Lua scripts can sign in with a callback of four texts, receive the push token and
 * run a rewarded ad from loading to reward. The script starts everything itself and collects the
 * outcomes in globals; the test steps frames until seven ad texts have arrived and then compares
 * them all.
 */
using Rook.Engine;
using Rook.Host.Services;
using Rook.Host.Tests.Script;

namespace Rook.Host.Tests.Services;

/// <summary>The scripts sign in, hear the four texts, read the push token and run rewarded ads through the binding.</summary>
[Collection(HostStaticsCollection.Name)]
public sealed class ScriptSignInAndAdsTests : IDisposable
{
    /// <summary>
    /// Copies the shared defaults before changing one entry, so other tests keep theirs. The
    /// setting puts Reward after Hidden in the expected order.
    /// </summary>
    private readonly ScriptHost _host = new(new Dictionary<string, string>(ServiceRig.Defaults) { ["platform.ads.reward"] = "afterHidden" });

    public ScriptSignInAndAdsTests()
    {
        HostContext.Attach(_host.Player.Player);
        new SceneObject(_host.Player.Player, "Sdk").AddComponent<SdkManager>();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Scripts_sign_in_with_a_four_text_callback_read_the_token_and_watch_an_ad()
    {
        // The ad is shown only when Loaded is the second text. The next ad's Loaded comes seventh,
        // so the count keeps the script from showing another one. For the token only its length is
        // kept.
        _host.Package("main", """
            sdk = CS.SceneObject.Find('Sdk'):GetComponent('SdkManager')
            signed, tokens, ads = nil, {}, {}
            sdk:thirdLogin('google', function(platform, id, name, email) signed = platform .. '|' .. id .. '|' .. name .. '|' .. email end)
            sdk:initToken(function(token) tokens[#tokens + 1] = #token end)
            ad = CS.SceneObject('Ads'):AddComponent('MaxAd')
            ad:setCallbackForMaxAd(function(text)
                ads[#ads + 1] = text
                if text == 'Loaded' and #ads == 2 then ad:ShowRewardedAd() end
            end)
            ad:initSdk()
            """);
        // No report service is set up here: the revenue report is not sent, and the log says why.
        _host.Player.ExpectError("No report is sent: Setting \"reportHost\" is missing");
        _host.Start();
        // Waits for at least seven texts, and the comparison below joins just the first seven, so
        // later ones do no harm.
        _host.Player.StepUntil(() => _host.Eval("return ads and #ads or 0") is >= 7L, 600, because: "the ad: " + string.Join(" | ", _host.Player.LogSink.Texts));

        Assert.Equal("google|g-117432905861|Ada Player|ada.player@example.net", _host.Eval("return signed"));
        Assert.Equal(152L, _host.Eval("return tokens[1]"));
        Assert.Equal("Load Loaded Display Load Hidden Reward Loaded", _host.Eval("return table.concat(ads, ' ', 1, 7)"));
        Assert.Equal("999", _host.Eval("return sdk.m_appState"));
    }
}
