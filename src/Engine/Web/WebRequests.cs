namespace Rook.Engine;

/// <summary>
/// A player's running web requests. At the start of every frame it publishes what each transfer has
/// got so far and lets go of the requests that are done.
/// </summary>
public sealed class WebRequests : IDisposable
{
    private readonly List<WebRequest> _running = [];

    /// <summary>Number of requests sent and not yet seen done.</summary>
    public int RunningCount => _running.Count;

    /// <summary>Starts the request without waiting for it and returns it.</summary>
    public WebRequest Send(WebRequest request)
    {
        request.Start(this);
        if (!request.IsDone) _running.Add(request);
        return request;
    }

    public WebRequest Get(string url, IEnumerable<KeyValuePair<string, string>>? headers = null)
    {
        var request = WebRequest.Get(url);
        foreach (var (name, value) in headers ?? []) request.SetRequestHeader(name, value);
        return Send(request);
    }

    internal void PublishAll()
    {
        if (_running.Count == 0) return;
        _running.RemoveAll(static r => r.Publish());
    }

    internal void Forget(WebRequest request) => _running.Remove(request);

    /// <summary>Aborts every running request; the player calls this when it shuts down.</summary>
    public void Dispose()
    {
        foreach (var request in _running.ToArray()) request.Abort();
        _running.Clear();
    }
}
