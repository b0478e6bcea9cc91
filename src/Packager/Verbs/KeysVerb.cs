/*
 * Creates the keys folder that the other packaging verbs draw on. Run does no cryptography itself:
 * KeySet.Create makes the keys in the --out folder, and Run reports the folder of the set it
 * returns. The --force flag is handed straight on, so what happens to keys already there is
 * decided in KeySet.
 */
using Rook.Packager.Cli;
using Rook.Packager.Keys;

namespace Rook.Packager.Verbs;

public sealed class KeysVerb : IVerb
{
    public string Name => "keys";

    public string Summary => "make the two signing key pairs and a script cipher key";

    /// <summary>
    /// The file names come from KeySet, so the help follows its constants; -20 left-aligns each in
    /// 20 columns to keep the descriptions in line.
    /// </summary>
    public string Usage => $"""
        Usage: rook-pack keys --out DIR [--force]

        Makes two 1024-bit RSA key pairs and a cipher key in DIR:
          {KeySet.VersionPrivateFile,-20} signs version files (owner-only permissions)
          {KeySet.VersionPublicFile,-20} its public-key text, the "cfg_ras" setting (200 characters)
          {KeySet.ScriptPrivateFile,-20} signs scripts and bundles (owner-only permissions)
          {KeySet.ScriptPublicFile,-20} its public-key text, the "key_ras" setting (200 characters)
          {KeySet.CipherKeyFile,-20} the script cipher key, the "XXTEA_KEY" setting (64 characters)
        The private keys never belong in a package folder; "rook-pack package" copies only the public
        texts and the cipher key into the package's settings.

        Options:
          --out DIR   the keys folder (created when missing)
          --force     replace keys already in DIR (the old keys are lost)

        """;

    public IReadOnlyCollection<string> ValueOptions => ["out"];

    public IReadOnlyCollection<string> FlagOptions => ["force"];

    public void Run(Arguments args, TextWriter output)
    {
        args.Positional();
        var set = KeySet.Create(args.Required("out"), args.Flag("force"));
        output.WriteLine($"Keys written to {set.Folder}; keep the .private.pem files out of packages and version control of release keys.");
    }
}
