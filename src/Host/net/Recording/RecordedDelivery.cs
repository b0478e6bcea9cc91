using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Rook.Host.Net.Recording;

/// <summary>
/// One thing the network manager handed to the scripts: a connection event, or a frame (from the socket
/// or the HTTP channel), with the frame of the game it was delivered on and the game clock's time then.
/// A recording file is one JSON object per line: a header line, then the deliveries in order.
/// </summary>
internal sealed record RecordedDelivery(long Frame, double Time, int Event, int Protocol, int[] Flags, string Body)
{
    public const string Format = "rook-network-recording";

    public const int Version = 1;

    public bool IsEvent => Event != SocketEvent.None;

    public static RecordedDelivery OfEvent(long frame, double time, int code) => new(frame, time, code, 0, [], "");

    public static RecordedDelivery OfFrame(long frame, double time, int protocol, IEnumerable<int> flags, string body) =>
        new(frame, time, SocketEvent.None, protocol, [.. flags], body);

    public static string HeaderLine() => $$"""{"format":"{{Format}}","version":{{Version}}}""";

    public string ToLine()
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteNumber("frame", Frame);
            json.WriteNumber("time", Time);
            if (IsEvent) json.WriteNumber("event", Event);
            else
            {
                json.WriteNumber("protocol", Protocol);
                json.WriteStartArray("flags");
                foreach (var flag in Flags) json.WriteNumberValue(flag);
                json.WriteEndArray();
                json.WriteString("body", Body);
            }
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>Checks a recording's first line; the message says what is wrong with it.</summary>
    public static void CheckHeader(string? line)
    {
        if (line == null) throw new FormatException("the file is empty");
        using var header = JsonDocument.Parse(line);
        var root = header.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String || format.GetString() != Format)
            throw new FormatException($"the first line does not name the format \"{Format}\"");
        if (!root.TryGetProperty("version", out var version) || !version.TryGetInt32(out var number) || number != Version)
            throw new FormatException($"only version {Version} recordings can be replayed");
    }

    /// <summary>One delivery line; a line that is not one raises a <see cref="FormatException"/> or a <see cref="JsonException"/>.</summary>
    public static RecordedDelivery Parse(string line)
    {
        using var document = JsonDocument.Parse(line);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("a delivery is a JSON object");
        var frame = Required(root, "frame").GetInt64();
        var time = Required(root, "time").GetDouble();
        if (root.TryGetProperty("event", out var eventCode))
        {
            var code = eventCode.GetInt32();
            if (code is not (SocketEvent.ConnectSuccess or SocketEvent.ConnectFail or SocketEvent.Disconnect)) throw new FormatException($"{code} is no connection event");
            return OfEvent(frame, time, code);
        }
        var flags = Required(root, "flags");
        if (flags.ValueKind != JsonValueKind.Array) throw new FormatException("\"flags\" is an array of numbers");
        return OfFrame(frame, time, Required(root, "protocol").GetInt32(), flags.EnumerateArray().Select(f => f.GetInt32()), Required(root, "body").GetString() ?? throw new FormatException("\"body\" is a text"));
    }

    private static JsonElement Required(JsonElement root, string name) =>
        root.TryGetProperty(name, out var value) ? value : throw new FormatException($"a delivery has no \"{name}\"");
}
