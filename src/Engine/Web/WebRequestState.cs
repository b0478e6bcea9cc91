namespace Rook.Engine;

/// <summary>
/// What a request has got so far. The transfer fills one copy on a worker thread; the frame loop copies
/// it to the copy the main thread reads, so the main thread sees one consistent state for a whole frame.
/// </summary>
internal sealed class WebRequestState
{
    public bool IsDone;
    public bool IsNetworkError;
    public bool IsHttpError;
    public string? Error;
    public int ResponseCode;

    /// <summary>
    /// Bytes [0, Received) of this buffer are the body so far (for a streamed body: what arrived since the
    /// previous frame); later bytes are never read.
    /// </summary>
    public byte[] Body = [];
    public int Received;

    /// <summary>Body bytes received in all, streamed away or not (a streamed body may pass 2 GB).</summary>
    public long Total;

    public void CopyTo(WebRequestState target)
    {
        target.IsDone = IsDone;
        target.IsNetworkError = IsNetworkError;
        target.IsHttpError = IsHttpError;
        target.Error = Error;
        target.ResponseCode = ResponseCode;
        target.Body = Body;
        target.Received = Received;
        target.Total = Total;
    }
}
