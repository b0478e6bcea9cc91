namespace Rook.Host.Net;

/// <summary>One received frame waiting for the main thread.</summary>
public sealed class MsgEntry(int protocol, List<int> flag, string data)
{
    public readonly int protocol = protocol;
    public readonly List<int> flag = flag;
    public readonly string data = data;
}
