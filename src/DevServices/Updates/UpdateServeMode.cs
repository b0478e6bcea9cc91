namespace Rook.DevServices.Updates;

/// <summary>
/// How the update file server answers, so tests and the developer can make every download path happen.
/// The default serves files plainly and honours Range.
/// </summary>
public sealed record UpdateServeMode
{
    public static UpdateServeMode Normal { get; } = new();

    /// <summary>Answer every request with the whole file and status 200, whatever its Range.</summary>
    public bool IgnoreRange { get; init; }

    /// <summary>Answer every request with this status and a short text body instead of the file.</summary>
    public int? Status { get; init; }

    /// <summary>Cut the connection after this many body bytes of each answer.</summary>
    public long? DropAfterBytes { get; init; }

    /// <summary>Send this many body bytes of each answer, then nothing more until the client gives up.</summary>
    public long? StallAfterBytes { get; init; }

    /// <summary>Send the body in chunks of <see cref="SlowChunkBytes"/> with this pause after each.</summary>
    public TimeSpan? SlowChunkDelay { get; init; }

    public int SlowChunkBytes { get; init; } = 1024;

    /// <summary>When set, the settings above shape only the answers to requests whose path contains this text; the rest are plain.</summary>
    public string? OnlyFor { get; init; }

    /// <summary>Answer a request whose path contains this text with status 200 and a body without end or length.</summary>
    public string? EndlessFor { get; init; }
}
