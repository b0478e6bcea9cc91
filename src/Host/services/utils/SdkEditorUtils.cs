namespace Rook.Host.Services;

/// <summary>The variant without the Android runtime: the system version is always −1.</summary>
public sealed class SdkEditorUtils(PhonePlatform platform) : SdkUtilsBase(platform.Device)
{
    public override int getSystemVersion() => -1;
}
