namespace Rook.Host.Services;

/// <summary>The platform's source of the device's unique identifier.</summary>
public interface IDeviceIdentity
{
    string QueryDeviceId();
}

/// <summary>Facts of the installed app package.</summary>
public interface IAppPackage
{
    /// <summary>The installed package's version name, such as "1.2.3".</summary>
    string VersionText { get; }

    /// <summary>The installed application's id, such as the Android package name.</summary>
    string PackageName { get; }
}
