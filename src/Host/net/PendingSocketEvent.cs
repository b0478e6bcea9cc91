namespace Rook.Host.Net;

/// <summary>
/// The one connection event waiting for the main thread, written from any thread. A newer event replaces
/// an older one not yet delivered; taking it back after delivery leaves a newer event in place, even one
/// with the same code, so every stored event is delivered exactly once unless a newer one replaced it.
/// </summary>
internal sealed class PendingSocketEvent
{
    private long _slot = Pack(0, SocketEvent.None);
    private long _stamp;

    /// <summary>The pending code, or <see cref="SocketEvent.None"/>.</summary>
    public int Code => Unpack(Volatile.Read(ref _slot));

    public void Store(int code) => Interlocked.Exchange(ref _slot, Pack(Interlocked.Increment(ref _stamp), code));

    /// <summary>The pending event and a token that names this very store.</summary>
    public int Peek(out long token)
    {
        token = Volatile.Read(ref _slot);
        return Unpack(token);
    }

    /// <summary>Clears the slot if it still holds the event <paramref name="token"/> names.</summary>
    public void Clear(long token) => Interlocked.CompareExchange(ref _slot, Pack(0, SocketEvent.None), token);

    private static long Pack(long stamp, int code) => (stamp << 32) | (uint)code;

    private static int Unpack(long slot) => (int)(uint)slot;
}
