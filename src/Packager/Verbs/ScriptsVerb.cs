/*
 * Enciphers and signs a folder of Lua sources without building a package. Run gathers the two
 * folders, the checked cipher key and the private key, and leaves the walk over the files to
 * ScriptTree.Pack.
 */
using Rook.Packager.Cli;
using Rook.Packager.Keys;
using Rook.Packager.Signing;

namespace Rook.Packager.Verbs;

public sealed class ScriptsVerb : IVerb
{
    public string Name => "scripts";

    public string Summary => "sign and encipher every .lua file of a folder";

    public string Usage => """
        Usage: rook-pack scripts SRC OUT --key PRIVATE --cipher-key KEY

        Every .lua file under SRC becomes the .txt file of the same module path under OUT
        (SRC/ui/login/view.lua -> OUT/ui/login/view.txt, the file of module ui.login.view):
        its bytes enciphered with KEY, then signed with the script key.

        Options:
          --key PRIVATE      the script private key (script.private.pem of "rook-pack keys")
          --cipher-key KEY   the script cipher key (cipher.key.txt of "rook-pack keys")

        """;

    public IReadOnlyCollection<string> ValueOptions => ["key", "cipher-key"];

    public IReadOnlyCollection<string> FlagOptions => [];

    public void Run(Arguments args, TextWriter output)
    {
        var paths = args.Positional("SRC", "OUT");
        // The cipher key is checked before the private key is loaded, so a bad one stops the run
        // before anything is packed.
        var cipherKey = CipherKeys.Check(args.Required("cipher-key"));
        using var key = KeySet.LoadPrivateKey(args.Required("key"));
        // The signer works with the key loaded above, which is disposed only once Pack has
        // returned.
        ScriptTree.Pack(paths[0], paths[1], new PayloadSigner(key), cipherKey, output);
    }
}
