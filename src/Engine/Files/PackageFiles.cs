namespace Rook.Engine;

/// <summary>
/// An asynchronous read of a package-folder file. It is never done inside the call that starts it:
/// the bytes arrive with the next frame (as on phones, where the package folder lies inside the
/// installed archive). <see cref="WaitForCompletion"/> serves callers that must block for the bytes.
/// </summary>
public sealed class PackageFileLoad : IAsyncOperation
{
    private static readonly TimeSpan ReadTimeout = TimeSpan.FromSeconds(30);
    private readonly ManualResetEventSlim _readOver = new();
    private byte[]? _readBytes;
    private Exception? _readError;

    internal PackageFileLoad(string path, string fullPath)
    {
        Path = path;
        ThreadPool.QueueUserWorkItem(_ =>
        {
            try
            {
                _readBytes = File.ReadAllBytes(fullPath);
            }
            catch (Exception ex)
            {
                _readError = ex;
            }
            finally
            {
                _readOver.Set();
            }
        });
    }

    public string Path { get; }

    public bool IsDone { get; private set; }

    /// <summary>The file's bytes once done; empty when the read failed.</summary>
    public byte[] Bytes { get; private set; } = [];

    /// <summary>Null on success, else why the read failed.</summary>
    public string? Error { get; private set; }

    /// <summary>Blocks the calling thread until the read is over, then reports it done at once.</summary>
    public void WaitForCompletion()
    {
        if (IsDone) return;
        if (!_readOver.Wait(ReadTimeout)) Finish(null, $"Reading {Path} timed out");
        else if (_readError != null) Finish(null, Describe(_readError));
        else Finish(_readBytes, null);
    }

    private void Finish(byte[]? bytes, string? error)
    {
        Bytes = bytes ?? [];
        Error = error;
        IsDone = true;
    }

    private string Describe(Exception ex) => ex switch
    {
        FileNotFoundException or DirectoryNotFoundException => $"File not found: {Path}",
        UnauthorizedAccessException => $"Access denied: {Path}",
        _ => $"Could not read {Path}: {ex.Message}",
    };
}

/// <summary>Reads of package-folder files, completed at the start of the frame after they were started.</summary>
public sealed class PackageFiles
{
    private readonly string _root;
    private readonly List<PackageFileLoad> _pending = [];

    internal PackageFiles(string root) => _root = Path.GetFullPath(root);

    /// <summary>Starts reading a file given by a path inside the package folder, relative or full.</summary>
    public PackageFileLoad Load(string path)
    {
        var full = Path.GetFullPath(Path.IsPathRooted(path) ? path : Path.Combine(_root, path));
        var load = new PackageFileLoad(path, full);
        _pending.Add(load);
        return load;
    }

    /// <summary>Reads a package file at once; for loaders that build scenes and assets.</summary>
    public byte[] ReadAllBytes(string relativePath) =>
        File.ReadAllBytes(Inside(relativePath) ?? throw new FileNotFoundException($"\"{relativePath}\" is not a path inside the package folder"));

    public bool Exists(string relativePath) => Inside(relativePath) is { } full && File.Exists(full);

    /// <summary>
    /// The full path of a package file. Asset, scene and prefab paths come from scripts and scene files, so
    /// one that leads out of the package folder (a full path, "..") names no package file.
    /// </summary>
    private string? Inside(string relativePath)
    {
        var full = Path.GetFullPath(Path.Combine(_root, relativePath));
        return full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    internal void CompletePending()
    {
        if (_pending.Count == 0) return;
        foreach (var load in _pending) load.WaitForCompletion();
        _pending.Clear();
    }
}
