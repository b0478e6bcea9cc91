using Rook.Engine;

namespace Rook.Host.Services.Simulated;

/// <summary>
/// Where the simulated analytics and attribution services send the events they are given, as the real
/// SDKs send theirs to their own servers: each event is posted to the development report service's
/// <see cref="Path"/> (under the setting "reportHost"), so a person sees the game's events on that
/// service's page. Without a report service set, events stay in the services' own lists. Nothing is
/// retried; a failed post is one line in the log. Requests that are done are let go on the next frame.
/// </summary>
public sealed class SimulatedEventUpload : IFrameStep
{
    public const string Path = "velquar/sim_event";
    public const int TimeoutSeconds = 30;

    private readonly Player _player;
    private readonly string? _url;
    private readonly List<WebRequest> _running = [];

    public SimulatedEventUpload(Player player)
    {
        _player = player;
        var host = player.App.Settings.GetString(ServiceSettingKeys.ReportHost);
        _url = string.IsNullOrEmpty(host) ? null : host.TrimEnd('/') + "/" + Path;
        player.AddStep(FramePhase.EventDispatch, this);
    }

    /// <summary>Posts one event: the service's name, the event's name, then its values in order.</summary>
    public void Post(string service, string name, IEnumerable<KeyValuePair<string, string>> values)
    {
        if (_url == null) return;
        var form = new WebForm().Add("service", service).Add("name", name);
        foreach (var (key, value) in values) form.Add(key, value);
        var request = WebRequest.PostForm(_url, form);
        request.TimeoutSeconds = TimeoutSeconds;
        _player.Web.Send(request);
        _running.Add(request);
    }

    void IFrameStep.Step(Player player)
    {
        for (var i = _running.Count - 1; i >= 0; i--)
        {
            var request = _running[i];
            if (!request.IsDone) continue;
            if (request.IsHttpError || request.IsNetworkError) _player.Log.Info("The simulated event upload failed: " + request.Error);
            request.Dispose();
            _running.RemoveAt(i);
        }
    }
}
