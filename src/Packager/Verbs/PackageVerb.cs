/*
 * Builds a complete package from a game folder by joining the command line to PackageBuilder. Run
 * opens the keys folder, then gives the builder the game folder, the keys, the output folder and
 * the writer for its messages. The build rules live in the builder, so the usage text here must be
 * kept in step with it by hand.
 */
using Rook.Packager.Cli;
using Rook.Packager.Keys;
using Rook.Packager.Signing;

namespace Rook.Packager.Verbs;

public sealed class PackageVerb : IVerb
{
    public string Name => "package";

    public string Summary => "build the whole package folder from a game folder";

    /// <summary>
    /// With two dollar signs only {{...}} is filled in, so the single braces of {"ver":"1.0.0"}
    /// print as they stand. The "/" is joined inside the expression so that it counts towards the
    /// 14-column width.
    /// </summary>
    public string Usage => $$"""
        Usage: rook-pack package --game DIR --keys DIR --out DIR [--ver VERSION]

        Builds the package folder the client installs, from a game folder laid out as:
          {{PackageBuilder.SettingsFile,-14}} the build-time settings (one JSON object); the package's copy
                         gains "cfg_ras", "key_ras" and "XXTEA_KEY" from the keys folder
          {{PackageBuilder.VersionSourceFile,-14}} {"ver":"1.0.0"}, the scripts' version (or give --ver)
          {{PackageBuilder.ScriptFolder + "/",-14}} Lua sources; lua/a/b.lua becomes the signed, enciphered lua/a/b.txt
          {{PackageBuilder.BundleFolder + "/",-14}} asset bundles, signed and enciphered under the same names
          anything else  copied as it is (scenes, prefabs, art ...)
        The package gets a signed "version" file. Files whose names begin with "." or "~" are left out,
        and so is the keys folder when it lies inside the game folder; a file holding a private key
        stops the build. The output folder must be new, empty, or an earlier package of rook-pack,
        which is replaced.

        Options:
          --game DIR      the game folder
          --keys DIR      a keys folder made by "rook-pack keys"
          --out DIR       the package folder to build
          --ver VERSION   the scripts' version, instead of {{PackageBuilder.VersionSourceFile}}

        """;

    public IReadOnlyCollection<string> ValueOptions => ["game", "keys", "out", "ver"];

    public IReadOnlyCollection<string> FlagOptions => [];

    public void Run(Arguments args, TextWriter output)
    {
        args.Positional();
        var keys = KeySet.Open(args.Required("keys"));
        // Option gives null when --ver is absent, and the version then comes from the game
        // folder's version file.
        new PackageBuilder(args.Required("game"), keys, args.Required("out"), output).Build(args.Option("ver"));
    }
}
