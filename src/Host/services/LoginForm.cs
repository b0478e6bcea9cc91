using System.Globalization;
using Rook.Engine;
using Rook.Host.Boot;

namespace Rook.Host.Services;

/// <summary>The account login form: the device, the client's version code, the time and a token made of them and the salt.</summary>
public static class LoginForm
{
    /// <summary>Whole seconds since 1970-01-01 00:00:00 UTC (whole milliseconds first, then divided by 1000).</summary>
    public static long UnixSeconds(DateTimeOffset now) => (long)(now.UtcDateTime - DateTime.UnixEpoch).TotalMilliseconds / 1000;

    /// <summary>The lower-case digest of the device id, the time as decimal text and the salt.</summary>
    public static string Token(string deviceId, long time, string salt) =>
        FileUtil.GetStringMd5(deviceId + time.ToString(CultureInfo.InvariantCulture) + salt).ToLowerInvariant();

    /// <summary>The seven fields in the order the account service reads them; "sid" is always empty.</summary>
    public static WebForm Build(string deviceId, string versionCode, string serverCode, string hotVersion, string salt, DateTimeOffset now)
    {
        var time = UnixSeconds(now);
        return new WebForm()
            .Add("device_id", deviceId)
            .Add("client", versionCode)
            .Add("time", time.ToString(CultureInfo.InvariantCulture))
            .Add("sid", "")
            .Add("code", serverCode)
            .Add("token", Token(deviceId, time, salt))
            .Add("hotVersion", hotVersion);
    }
}
