using System.Globalization;

namespace Rook.DevServices;

/// <summary>Command-line settings of the stand-alone development services.</summary>
internal sealed record DevServiceArguments(string UpdatesFolder, int GamePort, int HttpPort)
{
    public static DevServiceArguments Parse(string[] args)
    {
        var folder = Path.Combine(Environment.CurrentDirectory, "updates");
        var gamePort = 0;
        var httpPort = 0;
        for (var i = 0; i < args.Length; i++)
        {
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
                default:
                    throw new ArgumentException($"Unknown option {args[i]}");
            }
            i++;
        }
        Directory.CreateDirectory(folder);
        return new DevServiceArguments(folder, gamePort, httpPort);
    }
}
