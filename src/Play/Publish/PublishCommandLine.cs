/*
 * Reads the arguments after the verb in one pass, then checks that the required ones were given. A
 * repeated option keeps its last value.
 */
using Rook.Desktop.Startup;

namespace Rook.Play.Publish;

/// <summary>Parses <c>publish</c>'s options.</summary>
public static class PublishCommandLine
{
    public const string Verb = "publish";

    public static PublishOptions Parse(IReadOnlyList<string> args)
    {
        string? output = null, settings = null, game = null;
        var selfContained = false;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Takes the next argument and moves i past it, so the loop does not read it as an
            // option. For "--out dist --game g", i goes from 0 to 1 here and the loop resumes at
            // 2. A following "--game" is refused as a value.
            string Value() => i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)
                ? args[++i]
                : throw new CommandLineException($"{arg} needs a value");
            switch (arg)
            {
                case "--out": output = Value(); break;
                case "--settings": settings = Value(); break;
                case "--game": game = Value(); break;
                case "--self-contained": selfContained = true; break;
                default: throw new CommandLineException($"Unknown option {arg} for publish");
            }
        }
        // Checked after the loop, so an unknown option is reported before a missing one.
        return new PublishOptions
        {
            OutFolder = output ?? throw new CommandLineException("publish needs --out DIR, the folder to hand over"),
            SettingsFile = settings ?? throw new CommandLineException("publish needs --settings FILE, the servers the published game talks to"),
            GameFolder = game,
            SelfContained = selfContained,
        };
    }
}
