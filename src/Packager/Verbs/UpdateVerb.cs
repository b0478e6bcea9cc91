/*
 * Publishes a hot update as a folder of static files by handing the command line to UpdateBuilder.
 * The whole keys folder is opened rather than one key, since the manifest is signed with the
 * version key while scripts need the script key and cipher key. Run itself writes nothing; the
 * builder gets the output writer for its messages.
 */
using Rook.Packager.Cli;
using Rook.Packager.Keys;
using Rook.Packager.Signing;

namespace Rook.Packager.Verbs;

public sealed class UpdateVerb : IVerb
{
    public string Name => "update";

    public string Summary => "publish a hot update as static files for any web server";

    public string Usage => $$"""
        Usage: rook-pack update --source DIR --keys DIR --out DIR

        Publishes the hot update in an update folder ({{PackageBuilder.VersionSourceFile}} with the update's newer
        version "ver" and the app versions it is for, "appMin" and "appMax", and {{PackageBuilder.ScriptFolder}}/ with
        the update's Lua sources) as static files:
          {{UpdateBuilder.ManifestFile,-14}} signed with the version key: the version, the app range and every file
                         (path, size, digest), the version file last
          {{UpdateBuilder.FilesFolder + "/",-14}} each signed file as PATH_DIGEST, the name clients ask for
        The output folder must be new, empty or an earlier update, which is replaced.

        Options:
          --source DIR    the update folder (the sample game keeps it in game/{{PackageBuilder.UpdateSourceFolder}})
          --keys DIR      the keys folder the package was built with
          --out DIR       the folder to serve

        """;

    public IReadOnlyCollection<string> ValueOptions => ["source", "keys", "out"];

    public IReadOnlyCollection<string> FlagOptions => [];

    public void Run(Arguments args, TextWriter output)
    {
        args.Positional();
        // Arguments are evaluated from left to right: a missing --source is reported before the
        // keys folder is opened, a missing --out only after it. Either way no building has begun.
        new UpdateBuilder(args.Required("source"), KeySet.Open(args.Required("keys")), args.Required("out"), output).Build();
    }
}
