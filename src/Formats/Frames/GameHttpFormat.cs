using System.Buffers.Binary;
using System.Text;

namespace Rook.Formats.Frames;

/// <summary>
/// Bodies of the game's HTTP channel. A request is a 6-byte header (length, protocol, session length;
/// 16-bit big-endian), the session's UTF-8 bytes and the payload; the length counts the header and the
/// payload but not the session. A reply is a 5-byte header (whole reply length, protocol, signed result
/// byte) followed by the reply body.
/// </summary>
public static class GameHttpFormat
{
    public const int RequestHeaderLength = 6;

    public const int ReplyHeaderLength = 5;

    /// <summary>The largest payload whose length still fits the 16-bit length field.</summary>
    public const int MaxRequestPayload = ushort.MaxValue - RequestHeaderLength;

    public const int MaxReplyBody = ushort.MaxValue - ReplyHeaderLength;

    public static byte[] EncodeRequest(short protocol, string? session, ReadOnlySpan<byte> payload)
    {
        if (payload.Length > MaxRequestPayload) throw new ArgumentException($"A payload carries at most {MaxRequestPayload} bytes", nameof(payload));
        var sessionBytes = string.IsNullOrEmpty(session) ? [] : Encoding.UTF8.GetBytes(session);
        if (sessionBytes.Length > ushort.MaxValue) throw new ArgumentException($"A session carries at most {ushort.MaxValue} bytes", nameof(session));
        var body = new byte[RequestHeaderLength + sessionBytes.Length + payload.Length];
        BinaryPrimitives.WriteUInt16BigEndian(body, (ushort)(payload.Length + RequestHeaderLength));
        BinaryPrimitives.WriteInt16BigEndian(body.AsSpan(2), protocol);
        BinaryPrimitives.WriteUInt16BigEndian(body.AsSpan(4), (ushort)sessionBytes.Length);
        sessionBytes.CopyTo(body, RequestHeaderLength);
        payload.CopyTo(body.AsSpan(RequestHeaderLength + sessionBytes.Length));
        return body;
    }

    /// <summary>Reads a request body; false when it is shorter or longer than its header says.</summary>
    public static bool TryDecodeRequest(ReadOnlySpan<byte> body, out GameHttpRequest request)
    {
        request = default!;
        if (body.Length < RequestHeaderLength) return false;
        var length = BinaryPrimitives.ReadUInt16BigEndian(body);
        var protocol = BinaryPrimitives.ReadInt16BigEndian(body[2..]);
        var sessionLength = BinaryPrimitives.ReadUInt16BigEndian(body[4..]);
        if (length < RequestHeaderLength || body.Length != sessionLength + length) return false;
        var session = Encoding.UTF8.GetString(body.Slice(RequestHeaderLength, sessionLength));
        request = new GameHttpRequest(protocol, session, body[(RequestHeaderLength + sessionLength)..].ToArray());
        return true;
    }

    public static byte[] EncodeReply(short protocol, sbyte result, ReadOnlySpan<byte> body)
    {
        if (body.Length > MaxReplyBody) throw new ArgumentException($"A reply body carries at most {MaxReplyBody} bytes", nameof(body));
        var reply = new byte[ReplyHeaderLength + body.Length];
        BinaryPrimitives.WriteUInt16BigEndian(reply, (ushort)reply.Length);
        BinaryPrimitives.WriteInt16BigEndian(reply.AsSpan(2), protocol);
        reply[4] = (byte)result;
        body.CopyTo(reply.AsSpan(ReplyHeaderLength));
        return reply;
    }
}

public sealed record GameHttpRequest(short Protocol, string Session, byte[] Payload);
