namespace Rook.Host.Net;

/// <summary>
/// One received frame waiting for the main thread. A value, so a queued frame costs no object of its own;
/// it is built with all three fields at once and never changed.
/// </summary>
public readonly struct MsgEntry(int protocol, List<int> flag, string data)
{
    public readonly int protocol = protocol;
    public readonly List<int> flag = flag;
    public readonly string data = data;
}
