using Rook.DevServices.Accounts;
using Rook.DevServices.Reports;
using Rook.Engine;
using Rook.Host.Services;
using Rook.Host.Services.Simulated;
using Rook.HostTestSupport;
using Rook.TestSupport;

namespace Rook.Host.Tests.Services;

/// <summary>
/// A headless player with the simulated phone platform made from its settings, and the service manager
/// on demand.
/// </summary>
public sealed class ServiceRig : HostStaticsScope
{
    public const string DeviceId = "dev-4f1c9a7e2b";

    public static readonly IReadOnlyDictionary<string, string> Defaults = new Dictionary<string, string>
    {
        ["appVersion"] = "1.2.3",
        ["appIdentifier"] = "com.rook.sample",
        ["appleId"] = "1000000001",
        ["afDevKey"] = "TestAttribution0Key123",
        ["maxSdkKey"] = "TestAdSdkKey",
        ["maxAdUnitId"] = "fedcba9876543210",
        ["platform.device.deviceId"] = DeviceId,
    };

    public ServiceRig(IReadOnlyDictionary<string, string>? settings = null)
    {
        var all = new Dictionary<string, string>(Defaults);
        foreach (var (key, value) in settings ?? new Dictionary<string, string>()) all[key] = value;
        Player = new TestPlayer(settings: Settings.Empty.With(all));
        HostContext.Attach(Player.Player);
        Simulated = SimulatedPlatform.Create(Player.Player);
        PhonePlatform.Current = Simulated.Platform;
    }

    public TestPlayer Player { get; }

    /// <summary>
    /// The settings that point the login and the purchases at <paramref name="accounts"/> (the simulated
    /// store signing with the key its pay endpoint checks), which starts over in its normal modes.
    /// </summary>
    public static Dictionary<string, string> AccountSettings(AccountService accounts)
    {
        accounts.Mode = AccountServeMode.Normal;
        accounts.ClearAttempts();
        accounts.Pay.Mode = AccountServeMode.Normal;
        accounts.Pay.ClearAttempts();
        accounts.Pay.ClearGrants();
        return new Dictionary<string, string>
        {
            [ServiceSettingKeys.AccountHost] = accounts.BaseUrl,
            [ServiceSettingKeys.LoginTokenSalt] = accounts.Salt,
            [ServiceSettingKeys.SimulatedStoreKey] = accounts.Pay.StoreSigningKey!,
        };
    }

    /// <summary>The settings that point the reports at <paramref name="reports"/>, which starts over in its normal mode.</summary>
    public static Dictionary<string, string> ReportSettings(ReportService reports)
    {
        reports.Mode = ReportServeMode.Normal;
        reports.ClearReports();
        return new Dictionary<string, string> { [ServiceSettingKeys.ReportHost] = reports.BaseUrl };
    }

    public SimulatedPlatform Simulated { get; }

    public MemoryLogSink Log => Player.LogSink;

    public SdkManager AddManager() => new SceneObject(Player.Player, "Sdk").AddComponent<SdkManager>();

    /// <summary>How many log lines are exactly <paramref name="text"/>.</summary>
    public int Count(string text) => Log.Texts.Count(t => t == text);

    public override void Dispose()
    {
        base.Dispose();
        Player.Dispose();
    }
}
