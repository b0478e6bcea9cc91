namespace Rook.Host.Net;

/// <summary>A received frame is beyond the frame limit; the connection that sent it is broken.</summary>
internal sealed class FrameRejectedException(string message, Exception? inner = null) : IOException(message, inner);
