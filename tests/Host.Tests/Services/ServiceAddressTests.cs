/*
 * Checks that the manager's endpoint addresses are built from the host settings plus fixed paths,
 * with a rig supplying the settings in each test.
 */
using Rook.Host.Services;

namespace Rook.Host.Tests.Services;

/// <summary>The service manager's endpoints, made of the host settings and the fixed paths.</summary>
[Collection(HostStaticsCollection.Name)]
public sealed class ServiceAddressTests
{
    /// <summary>
    /// The account host is given with and without a closing slash, and both must lead to the same
    /// address with a single slash before the path.
    /// </summary>
    [Theory]
    [InlineData("https://accounts.example.net/game")]
    [InlineData("https://accounts.example.net/game/")]
    public void The_endpoints_lie_under_their_service_hosts(string accountHost)
    {
        using var rig = new ServiceRig(new Dictionary<string, string>
        {
            [ServiceSettingKeys.AccountHost] = accountHost,
            [ServiceSettingKeys.ReportHost] = "https://reports.example.net",
        });
        Assert.Equal("https://accounts.example.net/game/login.do", SdkManager.LOGIN_URL);
        Assert.Equal("https://accounts.example.net/game/pay.do", SdkManager.PAY_URL);
        Assert.Equal("https://reports.example.net/velquar/id_bind", SdkManager.SERVER_UPLOAD_ACCOUNTS);
        Assert.Equal("https://reports.example.net/velquar/ad_plat", SdkManager.SERVER_UPLOAD_AD);
    }

    [Fact]
    public void A_missing_host_setting_is_named_when_an_endpoint_is_wanted()
    {
        // The rig starts without the host settings; the error comes only when an address is read,
        // and its message names the missing key.
        using var rig = new ServiceRig();
        var error = Assert.Throws<KeyNotFoundException>(() => SdkManager.LOGIN_URL);
        Assert.Contains(ServiceSettingKeys.AccountHost, error.Message, StringComparison.Ordinal);
    }
}
