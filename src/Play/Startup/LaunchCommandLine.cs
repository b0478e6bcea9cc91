using Rook.Desktop.Startup;

namespace Rook.Play.Startup;

/// <summary>Parses the launcher's command line: its own options, and the player's for everything else.</summary>
public static class LaunchCommandLine
{
    public const string Usage = """
        Usage: rook-play [options]
          --build DIR          where the game folder is built (default: out/ beside it)
          --no-dev-services    do not start the development services; give --settings for real servers
          --slow-updates       the development update server sends slowly, to watch the loading screen
        and the player's options; with --package the folder runs as it is, nothing is built or started:

        """ + CommandLine.Options;

    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var options = new LaunchOptions();
        var rest = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--build":
                    options = options with { BuildFolder = i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : throw new CommandLineException("--build needs a value") };
                    break;
                case "--no-dev-services":
                    options = options with { NoDevServices = true };
                    break;
                case "--slow-updates":
                    options = options with { SlowUpdates = true };
                    break;
                default:
                    rest.Add(args[i]);
                    break;
            }
        }
        return options with { Player = CommandLine.Parse(rest) };
    }
}
