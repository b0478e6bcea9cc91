using Rook.Engine;
using Rook.Host.Boot;

namespace Rook.Host.Script;

// The engine's services belong to a player; these give scripts the one the game runs in, as
// CS.FrameTime.Current, CS.AppInfo.Current and so on (see EngineStatics).

internal static class FrameTimeStatics
{
    public static FrameTime Current => HostContext.Player.Time;
}

internal static class AppInfoStatics
{
    public static AppInfo Current => HostContext.Player.App;
}

internal static class ScreenStatics
{
    public static ScreenInfo Current => HostContext.Player.Screen;
}

internal static class InputStatics
{
    public static InputState Current => HostContext.Player.Input;
}

internal static class LogStatics
{
    public static Log Current => HostContext.Player.Log;
}

internal static class KeyValueStoreStatics
{
    public static KeyValueStore Current => HostContext.Player.Store;
}

internal static class SceneManagerStatics
{
    public static SceneManager Current => HostContext.Player.Scenes;
}

internal static class SceneStatics
{
    public static Scene Current => HostContext.Player.Scene;
}

internal static class AssetsStatics
{
    public static Assets Current => HostContext.Player.Assets;
}

internal static class TweenSystemStatics
{
    public static TweenSystem Current => HostContext.Player.Tweens;
}

/// <summary>
/// CS.WebRequest.Get(url): a GET sent at once through the player's web requests. Get(url, maxBytes) is a
/// bounded one, for answers from servers the game does not trust (the update's manifest): it fails as a network
/// error when the body would be longer than maxBytes, and waits for the connection and for each byte no
/// longer than the downloader does.
/// </summary>
internal static class WebRequestStatics
{
    public static WebRequest Get(string url) => HostContext.Player.Web.Get(url);

    public static WebRequest Get(string url, long maxBodySize) => Get(url, maxBodySize, null, null);

    /// <summary>A bounded GET that carries one request header, e.g. a session id that must not go into the address.</summary>
    public static WebRequest Get(string url, long maxBodySize, string? headerName, string? headerValue)
    {
        var request = WebRequest.Get(url);
        if (headerName != null) request.SetRequestHeader(headerName, headerValue ?? "");
        request.MaxBodySize = maxBodySize;
        var settings = HostContext.Player.App.Settings;
        request.IdleTimeout = DownloadSettings.IdleTimeout(settings);
        request.ConnectTimeout = DownloadSettings.ConnectTimeout(settings);
        HostContext.Player.Web.Send(request);
        return request;
    }
}
