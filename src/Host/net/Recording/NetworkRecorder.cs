using Rook.Engine;

namespace Rook.Host.Net.Recording;

/// <summary>
/// Writes what the network manager delivers to a recording file as it happens, one line per delivery,
/// flushed at once so that a crash keeps everything delivered before it. A file that cannot be written
/// is reported once in the log and the game goes on unrecorded.
/// </summary>
internal sealed class NetworkRecorder : IDisposable
{
    private readonly Log _log;
    private readonly string _path;
    private StreamWriter? _writer;

    private NetworkRecorder(Log log, string path, StreamWriter writer)
    {
        _log = log;
        _path = path;
        _writer = writer;
    }

    public static NetworkRecorder? Open(string path, Log log)
    {
        try
        {
            var full = Path.GetFullPath(path);
            if (Path.GetDirectoryName(full) is { Length: > 0 } folder) Directory.CreateDirectory(folder);
            var writer = new StreamWriter(full, append: false) { AutoFlush = true };
            writer.WriteLine(RecordedDelivery.HeaderLine());
            log.Info($"Recording the network to {full}");
            return new NetworkRecorder(log, full, writer);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"Cannot record the network to {path}: {e.Message}");
            return null;
        }
    }

    public void Write(RecordedDelivery delivery)
    {
        if (_writer == null) return;
        try
        {
            _writer.WriteLine(delivery.ToLine());
        }
        catch (IOException e)
        {
            _log.Error($"Recording the network to {_path} stopped: {e.Message}");
            Dispose();
        }
    }

    public void Dispose()
    {
        var writer = _writer;
        _writer = null;
        try
        {
            writer?.Dispose();
        }
        catch (IOException)
        {
            // The write that failed was reported already.
        }
    }
}
