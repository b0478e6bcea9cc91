using System.Buffers;
using Microsoft.Win32.SafeHandles;

namespace Rook.Host.Boot;

/// <summary>
/// Reads a stretch of a file in 1 MB pieces straight from its handle (no stream buffer between), through
/// one pooled buffer: a 50 MB file is 50 reads, not 12,800.
/// </summary>
internal static class FileChunks
{
    private const int ChunkSize = 1024 * 1024;

    /// <summary>Hands each piece of the bytes from <paramref name="start"/> to the end of the file to <paramref name="take"/>, in order.</summary>
    public static void ForEach(SafeFileHandle file, long start, Action<byte[], int> take)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(ChunkSize);
        try
        {
            var offset = start;
            int read;
            while ((read = RandomAccess.Read(file, buffer.AsSpan(0, ChunkSize), offset)) > 0)
            {
                take(buffer, read);
                offset += read;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }
}
