using System.Security;
using System.Security.Cryptography;

namespace Rook.Host.Boot;

/// <summary>
/// The local file of one download attempt, held open from before the request until the digest check.
/// It is opened without truncation, so bytes from earlier attempts stay and only the rest is asked for.
/// Every file-system failure becomes <see cref="Failure"/> (the path and the cause) instead of an exception.
/// The file's MD5 is kept as it grows: the bytes already there are read once when it opens, each appended
/// piece is added as it is written, and the file is never read back whole.
/// </summary>
internal sealed class DownloadTarget : IDisposable
{
    private readonly FileStream _stream;
    private readonly IncrementalHash _md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);

    private DownloadTarget(string path, FileStream stream)
    {
        Path = path;
        _stream = stream;
        StartLength = stream.Length;
        Length = StartLength;
    }

    public string Path { get; }

    /// <summary>Bytes the file held before this attempt.</summary>
    public long StartLength { get; }

    /// <summary>Bytes the file holds now.</summary>
    public long Length { get; private set; }

    /// <summary>The last failure, e.g. "Disk full" for a write; null while none happened.</summary>
    public string? Failure { get; private set; }

    /// <summary>Creates the missing directories and opens (or creates) the file; null with a failure text when it cannot.</summary>
    public static DownloadTarget? Open(string path, out string? failure)
    {
        failure = null;
        try
        {
            var directory = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(directory) && !Directory.Exists(directory)) Directory.CreateDirectory(directory);
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
            var target = new DownloadTarget(path, stream);
            try
            {
                FileChunks.ForEach(stream.SafeFileHandle, 0, (chunk, count) => target._md5.AppendData(chunk, 0, count));
            }
            catch
            {
                target.Dispose();
                throw;
            }
            return target;
        }
        catch (Exception ex) when (IsFileFailure(ex))
        {
            failure = ex.Message;
            return null;
        }
    }

    /// <summary>Places the write position after the bytes already there.</summary>
    public bool SeekToEnd() => Try(() => _stream.Seek(StartLength, SeekOrigin.Begin));

    public bool Append(ReadOnlySpan<byte> bytes)
    {
        if (bytes.IsEmpty) return true;
        try
        {
            _stream.Write(bytes);
            // Each frame's bytes go to the file at once, so a killed process keeps what it received.
            _stream.Flush();
            _md5.AppendData(bytes);
            Length += bytes.Length;
            return true;
        }
        catch (Exception ex) when (IsFileFailure(ex))
        {
            Failure = ex.Message;
            return false;
        }
    }

    /// <summary>The digest text (32 upper-case hexadecimal digits) of the file's bytes as written so far.</summary>
    public string Md5Text() => Convert.ToHexString(_md5.GetCurrentHash());

    /// <summary>Closes the file; false with a failure text when the last bytes could not be written.</summary>
    public bool Close() => Try(_stream.Dispose);

    public void Dispose()
    {
        _md5.Dispose();
        try
        {
            _stream.Dispose();
        }
        catch (Exception ex) when (IsFileFailure(ex))
        {
            // Already reported by Close, or the attempt ended on an earlier failure.
        }
    }

    private bool Try(Action action)
    {
        try
        {
            action();
            return true;
        }
        catch (Exception ex) when (IsFileFailure(ex))
        {
            Failure = ex.Message;
            return false;
        }
    }

    private static bool IsFileFailure(Exception ex) =>
        ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException or SecurityException;
}
