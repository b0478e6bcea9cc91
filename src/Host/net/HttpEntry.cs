namespace Rook.Host.Net;

/// <summary>The state of one request of the HTTP channel, carried from its request step to its reply step.</summary>
public sealed class HttpEntry
{
    public required HttpRequestMessage request { get; set; }

    public short protocol { get; set; }

    /// <summary>A result code; no step of the channel fills it.</summary>
    public sbyte result { get; set; }

    public byte[]? data { get; set; }

    public string? session { get; set; }
}
