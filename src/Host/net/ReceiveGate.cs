namespace Rook.Host.Net;

/// <summary>
/// Bounds what waits for the main thread: I/O threads add each queued body's length, the main thread takes
/// it off as it delivers, and a connection asks for room before its next read. While more than the limit
/// waits, that read is held back, so the socket's buffers fill and TCP's flow control slows the server;
/// nothing is dropped. At most one read's frames can pass the limit.
/// </summary>
internal sealed class ReceiveGate(long limit)
{
    private static readonly Task Open = Task.CompletedTask;

    private long _waiting;
    private TaskCompletionSource? _room;

    /// <summary>Characters of bodies queued and not yet delivered.</summary>
    public long Waiting => Interlocked.Read(ref _waiting);

    /// <summary>Any thread: a body of <paramref name="length"/> characters was queued.</summary>
    public void Queued(int length) => Interlocked.Add(ref _waiting, length);

    /// <summary>Main thread: bodies of <paramref name="length"/> characters in all left the queue.</summary>
    public void Delivered(long length) => Interlocked.Add(ref _waiting, -length);

    /// <summary>Main thread, after a delivery: lets a held-back read go on once the queue is within the limit.</summary>
    public void Release()
    {
        if (Volatile.Read(ref _room) == null || Waiting > limit) return;
        Interlocked.Exchange(ref _room, null)?.TrySetResult();
    }

    /// <summary>I/O thread: completes at once while the queue is within the limit, else once the main thread has caught up.</summary>
    public Task RoomAsync()
    {
        if (Waiting <= limit) return Open;
        var room = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var waiting = Interlocked.CompareExchange(ref _room, room, null) ?? room;
        // Set before looking again: a delivery that emptied the queue meanwhile either sees the waiter or
        // is seen here (both sides use full fences).
        if (Waiting <= limit) Interlocked.Exchange(ref _room, null)?.TrySetResult();
        return waiting.Task;
    }
}
