using Rook.Engine;

namespace Rook.Host.Services;

/// <summary>
/// The Android variant: the system version comes from the app's Android utility class, asked again on
/// every call. A failing call is written to the error log and answered with −1, the answer of the
/// editor variant, so that it never raises inside the scripts.
/// </summary>
public sealed class SdkAndroidUtils(PhonePlatform platform, Log log) : SdkUtilsBase(platform.Device)
{
    public const string AndroidUtilClass = "com.orvenda.kt.rm.AndroidUtil";

    public override int getSystemVersion()
    {
        try
        {
            return platform.Android.FindClass(AndroidUtilClass).CallStatic("GetAndroidVersion") is int version
                ? version
                : throw new AndroidBridgeException($"{AndroidUtilClass}.GetAndroidVersion answered no integer");
        }
        catch (AndroidBridgeException ex)
        {
            log.Error($"getSystemVersion failed: {ex.Message}");
            return -1;
        }
    }
}
