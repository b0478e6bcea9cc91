/*
 * Maps one command line to one exit code. Run finds the verb named by the first argument, parses
 * the rest against the options that verb declares, and hands it the result. Verbs report failure
 * by throwing, which Run turns into a message on the error writer and a nonzero code.
 */
using System.Security.Cryptography;
using Rook.Packager.Verbs;

namespace Rook.Packager.Cli;

/// <summary>The command line: picks the verb, prints help, turns failures into messages and exit codes.</summary>
public static class RookPack
{
    public const int Ok = 0;
    public const int Failed = 1;
    public const int BadUsage = 2;

    /// <summary>
    /// Help lists the verbs in this order; Find compares names case-sensitively and takes the first
    /// match.
    /// </summary>
    private static readonly IVerb[] Verbs =
    [
        new KeysVerb(),
        new VersionVerb(),
        new ScriptsVerb(),
        new BundleVerb(),
        new VerifyVerb(),
        new PackageVerb(),
        new UpdateVerb(),
    ];

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length == 0 || args[0] is "--help" or "-h" or "help")
        {
            // "help keys" prints that verb's usage; an unknown name, as in "help nosuch", falls
            // through to the command list and still returns 0.
            if (args.Length > 1 && Find(args[1]) is { } verb)
            {
                output.Write(verb.Usage);
                return Ok;
            }
            output.Write(Overview());
            return args.Length == 0 ? BadUsage : Ok;
        }
        var chosen = Find(args[0]);
        if (chosen == null)
        {
            error.WriteLine($"rook-pack: unknown command \"{args[0]}\"");
            error.Write(Overview());
            return BadUsage;
        }
        try
        {
            // Adding "help" here spares verbs declaring it. Parsing comes first, so an unknown
            // option beside --help is still a usage error.
            var parsed = new Arguments(args.Skip(1), chosen.ValueOptions, [.. chosen.FlagOptions, "help"]);
            if (parsed.Help)
            {
                output.Write(chosen.Usage);
                return Ok;
            }
            chosen.Run(parsed, output);
            return Ok;
        }
        catch (UsageException ex)
        {
            error.WriteLine($"rook-pack {chosen.Name}: {ex.Message}");
            error.WriteLine($"Run \"rook-pack {chosen.Name} --help\" for its usage.");
            return BadUsage;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or CryptographicException or InvalidDataException or FormatException)
        {
            // Exception types outside the filter propagate to the caller.
            error.WriteLine($"rook-pack {chosen.Name}: {ex.Message}");
            return Failed;
        }
    }

    private static IVerb? Find(string name) => Verbs.FirstOrDefault(v => v.Name == name);

    private static string Overview()
    {
        var text = new System.Text.StringBuilder();
        text.AppendLine("rook-pack: signs and enciphers the game's scripts, version files and bundles, and builds package folders.");
        text.AppendLine();
        text.AppendLine("Usage: rook-pack COMMAND [ARGUMENTS] [--help]");
        text.AppendLine();
        text.AppendLine("Commands:");
        // Names are left-aligned and padded to nine columns; a longer one would push its summary
        // out of line.
        foreach (var verb in Verbs) text.AppendLine($"  {verb.Name,-9} {verb.Summary}");
        text.AppendLine();
        text.AppendLine("\"rook-pack COMMAND --help\" describes a command.");
        return text.ToString();
    }
}
