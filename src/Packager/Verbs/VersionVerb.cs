/*
 * Writes a signed version file from a version number given on the command line. VersionFile makes
 * the JSON, PayloadSigner signs it and FileOutput puts it in place; the content is signed but not
 * enciphered.
 */
using Rook.Packager.Cli;
using Rook.Packager.Keys;
using Rook.Packager.Signing;

namespace Rook.Packager.Verbs;

public sealed class VersionVerb : IVerb
{
    public string Name => "version";

    public string Summary => "write a signed version file";

    public string Usage => """
        Usage: rook-pack version --ver VERSION --key PRIVATE --out FILE

        Writes the version file FILE: the JSON {"ver":"VERSION"} signed with the version-file key.

        Options:
          --ver VERSION   dot-separated decimal numbers, such as 1.2.3
          --key PRIVATE   the version-file private key (version.private.pem of "rook-pack keys")
          --out FILE      the version file to write

        """;

    public IReadOnlyCollection<string> ValueOptions => ["ver", "key", "out"];

    public IReadOnlyCollection<string> FlagOptions => [];

    public void Run(Arguments args, TextWriter output)
    {
        args.Positional();
        // Checks the version before the key is loaded or a file written: "1.2.3" becomes
        // {"ver":"1.2.3"}, while "1..3" is refused for its empty part.
        var content = VersionFile.Content(args.Required("ver"));
        var outFile = args.Required("out");
        using var key = KeySet.LoadPrivateKey(args.Required("key"));
        FileOutput.Write(outFile, new PayloadSigner(key).Sign(content));
        output.WriteLine($"Version file {outFile} signed");
    }
}
