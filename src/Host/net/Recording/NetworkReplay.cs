using System.Text.Json;
using Rook.Engine;

namespace Rook.Host.Net.Recording;

/// <summary>
/// The deliveries of a recording file, read a line at a time as the game reaches their frames. A line
/// that cannot be read ends the replay there, with the file, the line number and why in the log.
/// </summary>
internal sealed class NetworkReplay : IDisposable
{
    private readonly Log _log;
    private readonly string _path;
    private StreamReader? _reader;
    private int _lineNumber = 1;

    private NetworkReplay(Log log, string path, StreamReader? reader)
    {
        _log = log;
        _path = path;
        _reader = reader;
        Advance();
    }

    /// <summary>The next delivery, or null when the recording is used up (or broken).</summary>
    public RecordedDelivery? Next { get; private set; }

    /// <summary>Whether the connection of the recording is open at the point replayed so far.</summary>
    public bool IsConnected { get; private set; }

    /// <summary>
    /// The replay of the file at <paramref name="path"/>. A file that cannot be replayed is reported in the
    /// log and replays as nothing: a replay never falls back to a live connection.
    /// </summary>
    public static NetworkReplay Open(string path, Log log)
    {
        StreamReader? reader = null;
        try
        {
            reader = new StreamReader(Path.GetFullPath(path));
            RecordedDelivery.CheckHeader(reader.ReadLine());
            log.Info($"Replaying the network from {Path.GetFullPath(path)}");
            return new NetworkReplay(log, path, reader);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or FormatException or JsonException)
        {
            reader?.Dispose();
            log.Error($"Cannot replay the network from {path}: {e.Message}");
            return new NetworkReplay(log, path, null);
        }
    }

    /// <summary>Takes <see cref="Next"/> as delivered and reads the one after it.</summary>
    public void Advance()
    {
        if (Next is { IsEvent: true } delivered) IsConnected = delivered.Event == SocketEvent.ConnectSuccess;
        Next = null;
        if (_reader == null) return;
        try
        {
            var line = _reader.ReadLine();
            _lineNumber++;
            if (line == null)
            {
                Dispose();
                return;
            }
            Next = RecordedDelivery.Parse(line);
        }
        catch (Exception e) when (e is IOException or FormatException or JsonException or InvalidOperationException)
        {
            _log.Error($"{_path}:{_lineNumber}: the network replay stops here: {e.Message}");
            Dispose();
        }
    }

    public void Dispose()
    {
        _reader?.Dispose();
        _reader = null;
    }
}
