using System.Net.Sockets;

namespace Rook.DevServices;

public sealed class DevServicesOptions
{
    /// <summary>Port of the shared HTTP listener on 127.0.0.1; 0 takes a free one.</summary>
    public int HttpPort { get; init; }

    /// <summary>Port of the game server on 127.0.0.1; 0 takes a free one.</summary>
    public int GamePort { get; init; }

    /// <summary>Whether the game server also listens on ::1 (on a port of its own).</summary>
    public bool ListenIPv6 { get; init; } = Socket.OSSupportsIPv6;

    /// <summary>The folder the update file server serves; none serves no file (every request is 404).</summary>
    public string? UpdatesFolder { get; init; }

    /// <summary>The login token salt the account service checks tokens with; none makes a fresh random one.</summary>
    public string? AccountSalt { get; init; }

    /// <summary>The folder where the services keep their records (the report service's reports.jsonl); none keeps them in memory only.</summary>
    public string? RecordsFolder { get; init; }

    /// <summary>Writes the services' log to the console (when run alone); in-process they stay quiet.</summary>
    public bool LogToConsole { get; init; }

    /// <summary>The simulated store's public key (PEM) that pay.do checks purchase records with; none makes a key pair (see <see cref="Accounts.PayEndpoint.StoreSigningKey"/>).</summary>
    public string? StorePublicKey { get; init; }

    /// <summary>A file in which pay.do keeps its grants across restarts; none keeps them in memory only.</summary>
    public string? PayGrantsFile { get; init; }
}
