using Rook.Packager.Cli;
using Rook.Packager.Keys;
using Rook.Packager.Signing;

namespace Rook.Packager.Verbs;

public sealed class BundleVerb : IVerb
{
    public string Name => "bundle";

    public string Summary => "sign and encipher an asset bundle file";

    public string Usage => """
        Usage: rook-pack bundle SRC OUT --key PRIVATE --cipher-key KEY

        Enciphers the bundle file SRC with KEY, signs the ciphertext with the script key and writes OUT.

        Options:
          --key PRIVATE      the script private key (script.private.pem of "rook-pack keys")
          --cipher-key KEY   the script cipher key (cipher.key.txt of "rook-pack keys")

        """;

    public IReadOnlyCollection<string> ValueOptions => ["key", "cipher-key"];

    public IReadOnlyCollection<string> FlagOptions => [];

    public void Run(Arguments args, TextWriter output)
    {
        var paths = args.Positional("SRC", "OUT");
        if (!File.Exists(paths[0])) throw new UsageException($"The bundle file {paths[0]} does not exist");
        var cipherKey = CipherKeys.Check(args.Required("cipher-key"));
        using var key = KeySet.LoadPrivateKey(args.Required("key"));
        FileOutput.Write(paths[1], new PayloadSigner(key).SignEnciphered(File.ReadAllBytes(paths[0]), cipherKey));
        output.WriteLine($"Bundle {paths[1]} signed and enciphered");
    }
}
