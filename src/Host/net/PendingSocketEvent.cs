namespace Rook.Host.Net;

/// <summary>
/// The one connection event waiting for the main thread, written from any thread. A newer event replaces
/// an older one not yet delivered; taking it back after delivery leaves a newer event in place, even one
/// with the same code, so every stored event is delivered exactly once unless a newer one replaced it.
/// Each connect starts a new generation: it clears the slot, and events stored for an earlier generation
/// are dropped, however late they come.
/// </summary>
internal sealed class PendingSocketEvent
{
    private Slot _slot = new(0, SocketEvent.None);

    /// <summary>The pending code, or <see cref="SocketEvent.None"/>.</summary>
    public int Code => Volatile.Read(ref _slot).Code;

    /// <summary>Clears the slot and starts a new generation, which it returns.</summary>
    public int NewGeneration()
    {
        while (true)
        {
            var current = Volatile.Read(ref _slot);
            var next = new Slot(current.Generation + 1, SocketEvent.None);
            if (Interlocked.CompareExchange(ref _slot, next, current) == current) return next.Generation;
        }
    }

    /// <summary>Stores <paramref name="code"/> for <paramref name="generation"/>; false, storing nothing, when that generation is over.</summary>
    public bool Store(int generation, int code)
    {
        while (true)
        {
            var current = Volatile.Read(ref _slot);
            if (current.Generation != generation) return false;
            if (Interlocked.CompareExchange(ref _slot, new Slot(generation, code), current) == current) return true;
        }
    }

    /// <summary>The pending event and a token that names this very store.</summary>
    public int Peek(out object token)
    {
        var current = Volatile.Read(ref _slot);
        token = current;
        return current.Code;
    }

    /// <summary>Clears the slot if it still holds the event <paramref name="token"/> names.</summary>
    public void Clear(object token)
    {
        var stored = (Slot)token;
        Interlocked.CompareExchange(ref _slot, new Slot(stored.Generation, SocketEvent.None), stored);
    }

    // Compared by reference: each store is a slot of its own.
    private sealed class Slot(int generation, int code)
    {
        public int Generation { get; } = generation;

        public int Code { get; } = code;
    }
}
