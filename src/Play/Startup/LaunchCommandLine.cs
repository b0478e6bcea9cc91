/*
 * Splits the launcher's arguments in one pass: options it knows set a property on an immutable
 * LaunchOptions, and the rest are collected in order and handed to the player's own
 * CommandLine.Parse.
 */
using Rook.Desktop.Startup;

namespace Rook.Play.Startup;

/// <summary>Parses the launcher's command line: its own options, and the player's for everything else.</summary>
public static class LaunchCommandLine
{
    public const string Usage = """
        Usage: rook-play [options]        play the game folder (rook-play publish --help: a folder to hand over)
          --build DIR          where the game folder is built (default: out/ beside it)
          --no-dev-services    do not start the development services; give --settings for real servers
          --slow-updates       the development update server sends slowly, to watch the loading screen
          --fresh              every reload starts without the downloaded hot update
        and the player's options; --package names a game source folder to build and play, or a built
        package to run as it is (nothing built or started):

        """ + CommandLine.Options;

    /// <summary>
    /// For example, --fresh --size 720x1280 sets Fresh and passes --size 720x1280 on to the
    /// player's parser. If --build is given twice, the later folder wins.
    /// </summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var options = new LaunchOptions();
        var rest = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--build":
                    // Takes the next argument and moves i past it, so the value is not parsed
                    // again. A missing value, or one starting with --, throws: --build --fresh is
                    // an error, not a folder called --fresh.
                    options = options with { BuildFolder = i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : throw new CommandLineException("--build needs a value") };
                    break;
                case "--no-dev-services":
                    options = options with { NoDevServices = true };
                    break;
                case "--slow-updates":
                    options = options with { SlowUpdates = true };
                    break;
                case "--fresh":
                    options = options with { Fresh = true };
                    break;
                default:
                    // Not checked here: an option's value lands in the list right behind its
                    // option, and judging both is left to the player's parser.
                    rest.Add(args[i]);
                    break;
            }
        }
        // Runs even when nothing was left over, so Player comes from the parser in every case.
        return options with { Player = CommandLine.Parse(rest) };
    }
}
