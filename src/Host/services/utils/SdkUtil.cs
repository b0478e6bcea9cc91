namespace Rook.Host.Services;

/// <summary>Whether packages are installed on the phone, asked through the Android bridge.</summary>
public static class SdkUtil
{
    /// <summary>The Android player class that holds the current activity.</summary>
    public const string PlayerClass = "com.rook.player.RookPlayer";

    private static string? s_googlePlayName;

    /// <summary>The app's own package identifier, read from the platform on first use.</summary>
    public static string GooglePlayName => s_googlePlayName ??= PhonePlatform.Current.App.PackageName;

    public static bool isHaveGooglePlay() => getApkInfo(GooglePlayName);

    /// <summary>True when an installed package's name is exactly <paramref name="strAppName"/>; any failure of the bridge is logged and answered false.</summary>
    public static bool getApkInfo(string strAppName)
    {
        try
        {
            var activity = Require<IJavaObject>(PhonePlatform.Current.Android.FindClass(PlayerClass).GetStatic("currentActivity"), "currentActivity");
            var packageManager = Require<IJavaObject>(activity.Call("getPackageManager"), "getPackageManager");
            var list = Require<IJavaObject>(packageManager.Call("getInstalledPackages", 0), "getInstalledPackages");
            foreach (var element in Require<object?[]>(list.Call("toArray"), "toArray"))
            {
                var info = Require<IJavaObject>(Require<IJavaObject>(element, "element").Get("applicationInfo"), "applicationInfo");
                if (Require<string>(info.Get("packageName"), "packageName") == strAppName) return true;
            }
            return false;
        }
        catch (AndroidBridgeException ex)
        {
            HostContext.Log.Error($"getApkInfo({strAppName}) failed: {ex.Message}");
            return false;
        }
    }

    private static T Require<T>(object? value, string what) where T : class =>
        value as T ?? throw new AndroidBridgeException($"{what} gave {(value == null ? "null" : value.GetType().Name)}, not {typeof(T).Name}");

    /// <summary>Forgets the package identifier, so that the next use reads it again (see <see cref="HostStatics"/>).</summary>
    internal static void ResetStatics() => s_googlePlayName = null;
}
