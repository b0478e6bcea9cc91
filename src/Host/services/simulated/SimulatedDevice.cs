using Rook.Engine;

namespace Rook.Host.Services.Simulated;

/// <summary>
/// The device identifier source and the installed package's facts. Options: "deviceId" (empty: the
/// engine's per-install id), "appVersion" (empty: the app's version setting; any text, malformed ones
/// included) and "packageName" (empty: the app's identifier).
/// </summary>
public sealed class SimulatedDevice : SimulatedService, IDeviceIdentity, IAppPackage
{
    public const string ServiceName = "device";

    private readonly AppInfo _app;
    private readonly ServiceOption _deviceId;
    private readonly ServiceOption _appVersion;
    private readonly ServiceOption _packageName;

    public SimulatedDevice(PlatformControl control, Settings settings, AppInfo app) : base(control, settings, ServiceName)
    {
        _app = app;
        _deviceId = AddOption("deviceId", "");
        _appVersion = AddOption("appVersion", "");
        _packageName = AddOption("packageName", "");
    }

    /// <summary>Number of times the device id was asked for.</summary>
    public int DeviceIdQueries { get; private set; }

    public override string Status => $"device id asked {DeviceIdQueries} times, version {VersionText}";

    public string VersionText => _appVersion.Value.Length > 0 ? _appVersion.Value : _app.Version;

    public string PackageName => _packageName.Value.Length > 0 ? _packageName.Value : _app.Identifier;

    public string QueryDeviceId()
    {
        DeviceIdQueries++;
        Control.Changed();
        return _deviceId.Value.Length > 0 ? _deviceId.Value : _app.DeviceId;
    }
}
