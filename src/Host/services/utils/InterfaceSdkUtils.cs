namespace Rook.Host.Services;

/// <summary>The device facts the platform services need, with an Android and an editor variant.</summary>
public interface InterfaceSdkUtils
{
    /// <summary>The device's unique identifier, asked of the platform once per utilities object.</summary>
    string getDeviceid();

    /// <summary>The operating system's version number.</summary>
    int getSystemVersion();

    void openEvaluation();

    void setAdvertiserTracking();
}

/// <summary>
/// What both variants share: the device id, asked of the platform the first time it is wanted and kept;
/// the review and tracking calls do nothing (the manager's review routine asks the review service itself).
/// </summary>
public abstract class SdkUtilsBase(IDeviceIdentity device) : InterfaceSdkUtils
{
    public string? m_strDeviceid { get; private set; }

    public string getDeviceid() => m_strDeviceid ??= device.QueryDeviceId();

    public abstract int getSystemVersion();

    public void openEvaluation()
    {
    }

    public void setAdvertiserTracking()
    {
    }
}
