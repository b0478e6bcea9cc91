using Rook.Engine;

namespace Rook.Host.Script;

// The engine's services belong to a player; these give scripts the one the game runs in, as
// CS.FrameTime.Current, CS.AppInfo.Current and so on (see CustomGenConfig.StaticCompanions).

public static class FrameTimeStatics
{
    public static FrameTime Current => HostContext.Player.Time;
}

public static class AppInfoStatics
{
    public static AppInfo Current => HostContext.Player.App;
}

public static class ScreenStatics
{
    public static ScreenInfo Current => HostContext.Player.Screen;
}

public static class InputStatics
{
    public static InputState Current => HostContext.Player.Input;
}

public static class LogStatics
{
    public static Log Current => HostContext.Player.Log;
}

public static class KeyValueStoreStatics
{
    public static KeyValueStore Current => HostContext.Player.Store;
}

public static class SceneManagerStatics
{
    public static SceneManager Current => HostContext.Player.Scenes;
}

/// <summary>
/// CS.WebRequest.Get(url): a GET sent at once through the player's web requests; Get(url, maxBytes) fails
/// the request as a network error when the answer's body would be longer than maxBytes.
/// </summary>
public static class WebRequestStatics
{
    public static WebRequest Get(string url) => HostContext.Player.Web.Get(url);

    public static WebRequest Get(string url, long maxBodySize)
    {
        var request = WebRequest.Get(url);
        request.MaxBodySize = maxBodySize;
        HostContext.Player.Web.Send(request);
        return request;
    }
}
