/*
 * Lets a Lua script list, buy and switch on a monthly card, with the simulated store selling it
 * and the development pay endpoint verifying it. The constructor prepares the settings, attaches
 * the player and adds the manager to the Sdk object before the script starts. The script keeps
 * each callback's outcome in globals, and the test steps frames until the global it needs is
 * filled, first the product list and then the grant.
 */
using Rook.DevServices.Accounts;
using Rook.Engine;
using Rook.Host.Services;
using Rook.Host.Tests.Net;
using Rook.Host.Tests.Script;

namespace Rook.Host.Tests.Services;

/// <summary>A real Lua script buying through the service manager, verified by the development pay endpoint.</summary>
[Collection(HostStaticsCollection.Name)]
public sealed class ScriptPurchaseTests : IClassFixture<DevServicesFixture>, IDisposable
{
    private readonly PayEndpoint _pay;
    private readonly ScriptHost _host;

    public ScriptPurchaseTests(DevServicesFixture services)
    {
        _pay = services.Services.Accounts.Pay;
        var settings = ServiceRig.AccountSettings(services.Services.Accounts);
        // Prices only product 94; product 7 keeps the default of $0.99.
        settings["platform.store.prices"] = "94=$4.99";
        settings[ServiceSettingKeys.AttributionDevKey] = "TestAttribution0Key123";
        settings[ServiceSettingKeys.AppleId] = "1000000001";
        _host = new ScriptHost(settings);
        HostContext.Attach(_host.Player.Player);
        new SceneObject(_host.Player.Player, "Sdk").AddComponent<SdkManager>();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_scripts_list_buy_and_switch_on_a_monthly_card()
    {
        // The store is opened inside the login callback, so products stays nil until both have
        // finished. The faulty table must raise an error that pcall catches, and must not spoil
        // the valid initPay that follows with the login reply. The buy function is global so that
        // the test can call it later.
        _host.Package("main", """
            sdk = CS.SceneObject.Find('Sdk'):GetComponent('SdkManager')
            results, switched, saved, hidden = {}, {}, {}, 0
            sdk:Init('s1', '1.0.7')
            sdk:setSwitchPurchase(function(id) switched[#switched + 1] = id end)
            sdk:setHideUIFun(function() hidden = hidden + 1 end)
            sdk:Login(function(text)
                sdk:initPay({[94] = 'sub.month_1', [7] = 'gem_pack_0'}, function(list) products = list end, '', '',
                    function(key, value) saved[key] = value end)
            end)
            bad = pcall(function() sdk:initPay({[3] = 'nounderscore'}, function(list) end, '', '', function(k, v) end) end)
            function buy() sdk:payPurchase('94', function(result) results[#results + 1] = result end) end
            """);
        _host.Start();
        StepUntil(() => _host.Eval("return products") is string, "the product list");
        Assert.Equal(false, _host.Eval("return bad"));
        var list = (string)_host.Eval("return products")!;
        // Lua gives no fixed order when walking a table, so each entry is looked for on its own
        // and the full text is not compared.
        Assert.Contains("94-$4.99_", list, StringComparison.Ordinal);
        Assert.Contains("7-$0.99_", list, StringComparison.Ordinal);

        _host.Eval("buy() return nil");
        StepUntil(() => _host.Eval("return #switched") is 1L, "the grant");
        Assert.Equal("ok", _host.Eval("return results[1]"));
        Assert.Equal("94", _host.Eval("return switched[1]"));
        Assert.Equal(1L, _host.Eval("return hidden"));
        // Shows that the key and value callback reached the Lua table with the order id the
        // endpoint granted.
        Assert.Equal(_pay.Grants.Single().OrderId, _host.Eval("return saved.monthlyCardOrderId"));
        Assert.Equal("999", _host.Eval("return sdk:getPayState()"));
    }

    private void StepUntil(Func<bool> condition, string because) =>
        _host.Player.StepUntil(condition, TimeSpan.FromSeconds(60), 0.05f, because + "; log: " + string.Join(" | ", _host.Player.LogSink.Texts));
}
