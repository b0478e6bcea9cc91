using System.Text.RegularExpressions;

namespace Rook.DevServices;

/// <summary>A development service could not listen because its port is in use; the message is one line naming the service and the port.</summary>
public sealed partial class PortTakenException(string message, Exception inner) : IOException(message, inner)
{
    internal static PortTakenException For(IOException error, DevServicesOptions options)
    {
        var port = PortIn(error.Message);
        var service = port != 0 && port == options.GamePort
            ? "The game server"
            : port != 0 && port == options.HttpPort
                ? "The http services (game HTTP channel, update files, account service)"
                : "A development service";
        var where = port == 0 ? "its port" : $"port {port} on 127.0.0.1";
        return new PortTakenException($"{service} cannot listen on {where}: the port is in use (choose another, or 0 for a free one)", error);
    }

    private static int PortIn(string message) =>
        Port().Match(message) is { Success: true } m && int.TryParse(m.Groups[1].Value, out var port) ? port : 0;

    [GeneratedRegex(@"127\.0\.0\.1:(\d+)", RegexOptions.CultureInvariant)]
    private static partial Regex Port();
}
