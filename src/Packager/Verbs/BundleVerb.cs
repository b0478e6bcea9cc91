/*
 * Turns a folder of assets, or a bundle file that already exists, into an enciphered and signed
 * bundle. Run settles the source and both keys first, then holds the whole plain bundle in memory,
 * passes it through PayloadSigner and hands the result to FileOutput. The two kinds of source
 * differ only in how the bytes are obtained and what is reported.
 */
using Rook.Formats.Bundles;
using Rook.Packager.Cli;
using Rook.Packager.Keys;
using Rook.Packager.Signing;

namespace Rook.Packager.Verbs;

public sealed class BundleVerb : IVerb
{
    public string Name => "bundle";

    public string Summary => "make an asset bundle from a folder (or take a bundle file), enciphered and signed";

    public string Usage => """
        Usage: rook-pack bundle SRC OUT --key PRIVATE --cipher-key KEY

        SRC is a folder of assets or an existing bundle file. A folder becomes a bundle: every file whose
        extension names a kind (.png texture, .wav/.ogg audio, .prefab.json prefab, .anim.json sprite
        animation, .json/.txt/.bytes text) is an asset named by its path without the extension
        ("ui/hero.png" is "ui/hero"); other files are left out. The bundle is enciphered with KEY, the
        ciphertext signed with the script key, and the result written to OUT.

        Options:
          --key PRIVATE      the script private key (script.private.pem of "rook-pack keys")
          --cipher-key KEY   the script cipher key (cipher.key.txt of "rook-pack keys")

        """;

    public IReadOnlyCollection<string> ValueOptions => ["key", "cipher-key"];

    public IReadOnlyCollection<string> FlagOptions => [];

    public void Run(Arguments args, TextWriter output)
    {
        var paths = args.Positional("SRC", "OUT");
        // Decides both where the bytes come from and which message ends the run.
        var fromFolder = Directory.Exists(paths[0]);
        if (!fromFolder && !File.Exists(paths[0])) throw new UsageException($"The bundle source {paths[0]} is neither a folder nor a file");
        var cipherKey = CipherKeys.Check(args.Required("cipher-key"));
        using var key = KeySet.LoadPrivateKey(args.Required("key"));
        // An existing file is taken byte for byte and not parsed, which is why its message below
        // gives no asset count.
        var bundle = fromFolder ? BundleArchive.FromFolder(paths[0]) : File.ReadAllBytes(paths[0]);
        FileOutput.Write(paths[1], new PayloadSigner(key).SignEnciphered(bundle, cipherKey));
        if (!fromFolder)
        {
            output.WriteLine($"Bundle {paths[1]} signed and enciphered");
            return;
        }
        // Reads the plain bytes still in memory, because the file at OUT now holds ciphertext.
        // Only the asset count is needed from it.
        using var made = BundleArchive.Read(bundle);
        output.WriteLine($"Bundle {paths[1]} made from {paths[0]} ({made.Assets.Count} assets), signed and enciphered");
    }
}
