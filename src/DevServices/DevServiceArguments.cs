/*
 * Turns option and value pairs from the command line into one settings record, starting from
 * defaults that an option replaces. Parse walks the pairs and hands the path after
 * --account-settings to ReadSalt, which takes the salt from that JSON file. An unknown option, a
 * missing value or a malformed number throws.
 */
using System.Globalization;
using System.Text.Json;

namespace Rook.DevServices;

/// <summary>Command-line settings of the stand-alone development services.</summary>
internal sealed record DevServiceArguments(string UpdatesFolder, int GamePort, int HttpPort, string? AccountSalt, string RecordsFolder)
{
    /// <summary>The member of a keys folder's settings file that holds the login token salt.</summary>
    public const string SaltSetting = "loginTokenSalt";

    public static DevServiceArguments Parse(string[] args)
    {
        var folder = Path.Combine(Environment.CurrentDirectory, "updates");
        // Binding to port 0 lets the system pick a free port.
        var gamePort = 0;
        var httpPort = 0;
        // Stays null without --account-settings; AccountService makes a random salt when given
        // null.
        string? salt = null;
        var records = Path.Combine(Environment.CurrentDirectory, "records");
        for (var i = 0; i < args.Length; i++)
        {
            // Runs before the name is looked at, so a last argument without a value throws here,
            // even an unknown one.
            var value = i + 1 < args.Length ? args[i + 1] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--updates":
                    folder = Path.GetFullPath(value);
                    break;
                case "--game-port":
                    gamePort = int.Parse(value, CultureInfo.InvariantCulture);
                    break;
                case "--http-port":
                    httpPort = int.Parse(value, CultureInfo.InvariantCulture);
                    break;
                case "--records":
                    records = Path.GetFullPath(value);
                    break;
                case "--account-settings":
                    salt = ReadSalt(value);
                    break;
                default:
                    throw new ArgumentException($"Unknown option {args[i]}");
            }
            // Steps over the value just used: i goes 0, 2, 4, and an option given twice keeps its
            // later value.
            i++;
        }
        // Reached only once all arguments have parsed, so a bad option creates no folder.
        Directory.CreateDirectory(folder);
        return new DevServiceArguments(folder, gamePort, httpPort, salt, records);
    }

    /// <summary>The login token salt of a keys folder's settings file (JSON with comments, e.g. game/dev-keys/settings.json).</summary>
    private static string ReadSalt(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        // The kind is tested first because TryGetProperty throws on a root that is not an object.
        return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty(SaltSetting, out var salt) && salt.ValueKind == JsonValueKind.String
            ? salt.GetString()!
            : throw new ArgumentException($"{path} has no text \"{SaltSetting}\"");
    }
}
