using System.Collections;
using System.Globalization;
using Rook.Engine;

namespace Rook.Host.Boot;

/// <summary>
/// Downloads one file at a time into a local path, going on from where a partial file stopped, and
/// proves the result against the digest at the end of its URL ("..._" + 32 upper-case hex digits).
/// Progress goes to the scripts once a frame; the result is 0 (complete and proven), 1 (failed) or
/// 2 (digest mismatch: the file was deleted and a fresh attempt has started; another code follows).
/// An attempt whose connection is not made in time, or whose answer stalls, ends as a failed request.
/// </summary>
public sealed class DownloadResume : Component
{
    private const int InitialRetries = 10;

    // Shared by every download of this component for the life of the process: never reset.
    private int reTryTimes = InitialRetries;
    private string url = "";
    private string filePath = "";
    private long totalLength;
    private Action<WebRequest, float>? _progressCallback;
    private Action<int>? _completeCallBack;

    /// <summary>The download last started, as stored by <see cref="StartDown"/>.</summary>
    internal (string Url, string FilePath, long TotalLength) LastStarted => (url, filePath, totalLength);

    internal int RetriesLeft => reTryTimes;

    /// <summary>Stores the download and its callbacks and starts it; its first step runs inside this call.</summary>
    public void StartDown(string _url, string _filePath, long _totalLength, Action<WebRequest, float>? progressCallback, Action<int>? completeCallBack)
    {
        Player.Log.Info("download：" + _url);
        url = _url;
        filePath = _filePath;
        totalLength = _totalLength;
        _progressCallback = progressCallback;
        _completeCallBack = completeCallBack;
        StartRoutine(Down(url, filePath, totalLength));
    }

    /// <summary>
    /// The download routine, not started. It reports through the callbacks last stored by
    /// <see cref="StartDown"/>, read each time it calls them.
    /// </summary>
    public IEnumerator Down(string url, string filePath, long totalLength)
    {
        var isSucc = 0;
        if (!DataFolderHolds(filePath)) yield break;
        var target = DownloadTarget.Open(filePath, out var openFailure);
        if (target == null)
        {
            FailOnFile(filePath, openFailure);
            yield break;
        }

        long received = 0;
        var fileFailed = false;
        string digest;
        WebRequest? request = null;
        try
        {
            if (target.StartLength < totalLength)
            {
                fileFailed = !target.SeekToEnd();
                if (!fileFailed)
                {
                    // Each frame's bytes go to the file and are forgotten: memory stays flat whatever the size.
                    request = WebRequest.Get(url);
                    request.StreamBody = true;
                    // A stalled or unanswered transfer ends as a failed request, so the digest check and the retry follow.
                    request.IdleTimeout = DownloadSettings.IdleTimeout(Player.App.Settings);
                    request.ConnectTimeout = DownloadSettings.ConnectTimeout(Player.App.Settings);
                    // The file never grows past its expected size: an endless or oversized answer ends the attempt.
                    request.MaxBodySize = totalLength - target.StartLength;
                    request.SetRequestHeader("Range", "bytes=" + target.StartLength.ToString(CultureInfo.InvariantCulture) + "-");
                    Player.Web.Send(request);
                    if (request.IsNetworkError || request.IsHttpError)
                    {
                        Player.Log.Error(request.Error ?? "");
                        isSucc = 1;
                    }
                    else
                    {
                        while (!request.IsDone)
                        {
                            fileFailed = !WriteNewBytes(target, request, ref received);
                            if (fileFailed) break;
                            _progressCallback?.Invoke(request, target.Length / (float)totalLength);
                            yield return null;
                        }
                        fileFailed = fileFailed || !WriteNewBytes(target, request, ref received);
                        if (!fileFailed) isSucc = Finished(request, url);
                    }
                }
            }
            fileFailed = fileFailed || !target.Close();
            digest = target.Md5Text();
        }
        finally
        {
            target.Dispose();
            request?.Dispose();
        }
        if (fileFailed)
        {
            FailOnFile(target);
            yield break;
        }

        if (IsSameMd5(url, digest))
        {
            _completeCallBack?.Invoke(isSucc);
            yield break;
        }

        var attempted = target.StartLength + (received > 0 ? received : 1);
        Player.Log.Error(string.Format(CultureInfo.InvariantCulture, "md5:{0},{1},{2}/{3}", false, filePath, attempted, totalLength));
        if (!DeleteFile(filePath)) yield break;
        if (reTryTimes <= 0)
        {
            _completeCallBack?.Invoke(1);
            yield break;
        }
        _completeCallBack?.Invoke(2);
        reTryTimes--;
        StartRoutine(Down(url, filePath, totalLength));
    }

    /// <summary>
    /// Whether <paramref name="path"/> lies inside the persistent data folder. A path outside it ends the download
    /// with 1 before anything is opened, created or deleted: the scripts' paths come from a server's list.
    /// </summary>
    private bool DataFolderHolds(string path)
    {
        if (ConfinedPath.Inside(Player.App.PersistentDataFolder, path) != null) return true;
        Player.Log.Error($"download refuses {path}: it is not inside the persistent data folder");
        _completeCallBack?.Invoke(1);
        return false;
    }

    /// <summary>The result so far of a transfer that is done: 0, or 1 for an error or an unexpected status.</summary>
    private int Finished(WebRequest request, string url)
    {
        var isSucc = 0;
        if (Player.App.IsDebugBuild) Player.Log.Info("complete:" + url);
        if (request.IsNetworkError || request.IsHttpError)
        {
            isSucc = 1;
            Player.Log.Error(string.Format(CultureInfo.InvariantCulture, "downloadError: {0}  {1}", request.ResponseCode, request.Error));
        }
        if (request.ResponseCode != 200 && request.ResponseCode != 206) isSucc = 1;
        return isSucc;
    }

    private static bool IsSameMd5(string _url, string md5)
    {
        var pieces = _url.Split('_');
        return string.Equals(pieces[^1], md5, StringComparison.Ordinal);
    }

    /// <summary>Appends the body bytes that arrived since the last call; false when the file refused them.</summary>
    private static bool WriteNewBytes(DownloadTarget target, WebRequest request, ref long written)
    {
        var fresh = request.TakeBody();
        if (!target.Append(fresh)) return false;
        written += fresh.Length;
        return true;
    }

    private bool DeleteFile(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            FailOnFile(path, ex.Message);
            return false;
        }
    }

    private void FailOnFile(DownloadTarget target) => FailOnFile(target.Path, target.Failure);

    // A file that cannot be written or read back ends the download with 1, so the scripts always hear a result.
    private void FailOnFile(string path, string? cause)
    {
        Player.Log.Error($"download failed on {path}: {cause}");
        _completeCallBack?.Invoke(1);
    }
}
