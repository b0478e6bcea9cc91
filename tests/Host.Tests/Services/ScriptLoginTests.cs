/*
 * Runs a Lua script in a script host and lets it reach the service manager through the CS table,
 * while the login goes to the development account service. The constructor builds the host from
 * settings, attaches its player and adds the manager to an object named Sdk, which the script
 * looks up by that name. The test then packages and starts the script, steps until the login reply
 * arrives, and reads the script's globals back with Eval.
 */
using Rook.DevServices.Accounts;
using Rook.Engine;
using Rook.Host.Services;
using Rook.Host.Tests.Net;
using Rook.Host.Tests.Script;

namespace Rook.Host.Tests.Services;

/// <summary>A real Lua script reaching the service manager through CS, with the platform made from the player's settings.</summary>
[Collection(HostStaticsCollection.Name)]
public sealed class ScriptLoginTests : IClassFixture<DevServicesFixture>, IDisposable
{
    private readonly AccountService _accounts;
    private readonly ScriptHost _host;

    public ScriptLoginTests(DevServicesFixture services)
    {
        _accounts = services.Services.Accounts;
        var settings = ServiceRig.AccountSettings(_accounts);
        settings[ServiceSettingKeys.AttributionDevKey] = "RookDevAttribution0Key";
        settings[ServiceSettingKeys.AppleId] = "1000000001";
        // The script reads this version back as the version code 9012.
        settings["appVersion"] = "0.9.12";
        _host = new ScriptHost(settings);
        HostContext.Attach(_host.Player.Player);
        new SceneObject(_host.Player.Player, "Sdk").AddComponent<SdkManager>();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_scripts_log_in_read_the_device_facts_and_hear_the_relays()
    {
        // The first Login runs before Init and must raise an error, which pcall turns into false
        // in early. The popup callback is set before popupWindow is called, since the text is
        // relayed to it.
        _host.Package("main", """
            sdk = CS.SceneObject.Find('Sdk'):GetComponent('SdkManager')
            early = pcall(function() sdk:Login(function(text) end) end)
            replies, popups = {}, {}
            sdk:Init('s1', '1.0.7')
            sdk:Login(function(text) replies[#replies + 1] = text end)
            sdk:setPopupWindowCallback(function(text) popups[#popups + 1] = text end)
            sdk:popupWindow('hello')
            facts = sdk:getDeviceid() .. ' ' .. sdk:getSystemVersion() .. ' ' .. sdk.m_strVersionCode
            key_ok, key = pcall(function() return CS.SdkManager.AF_DEV_KEY end)
            """);
        _host.Start();
        // The replies table does not exist until the script has run, hence the nil guard.
        _host.Player.StepUntil(() => _host.Eval("return replies and #replies") is 1L, TimeSpan.FromSeconds(60), 0.05f, "the login reply; log: " + string.Join(" | ", _host.Player.LogSink.Texts));

        Assert.Equal(false, _host.Eval("return early"));
        Assert.Equal(_host.Player.Player.App.DeviceId + " 34 9012", _host.Eval("return facts"));
        Assert.Equal("hello", _host.Eval("return popups[1]"));
        Assert.Equal(_accounts.Attempts.Single().Field("device_id"), _host.Player.Player.App.DeviceId);
        // The last argument makes string.find search for plain text, so characters in the uid are
        // not read as a Lua pattern.
        Assert.Equal(true, _host.Eval("return sdk.m_playerInfo.uid ~= nil and string.find(replies[1], sdk.m_playerInfo.uid, 1, true) ~= nil"));
        // Passes whether reading the key raises an error or gives another value; only the
        // configured key itself is ruled out.
        Assert.NotEqual("RookDevAttribution0Key", _host.Eval("return key_ok and key or nil"));
    }
}
