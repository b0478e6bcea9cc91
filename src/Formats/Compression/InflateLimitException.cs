namespace Rook.Formats.Compression;

/// <summary>A zlib stream inflates to more than the caller allows; inflating stopped at the limit.</summary>
public sealed class InflateLimitException(int limit)
    : IOException($"The zlib stream inflates to more than {limit} bytes")
{
    /// <summary>The most bytes the caller allowed.</summary>
    public int Limit { get; } = limit;
}
