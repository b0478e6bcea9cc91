/*
 * Checks a file's signature under a public key and shows the content it covers. Run resolves the
 * key text, verifies the whole file in memory and goes on to the content only when the signature
 * holds. With a cipher key the content is deciphered before it is shown; AsText decides in both
 * cases whether it can be printed.
 */
using System.Text;
using Rook.Formats.Payloads;
using Rook.Packager.Cli;

namespace Rook.Packager.Verbs;

public sealed class VerifyVerb : IVerb
{
    public string Name => "verify";

    public string Summary => "check a signed file and show what it holds";

    public string Usage => """
        Usage: rook-pack verify FILE --public KEYTEXT [--cipher-key KEY]

        Says whether the signature of FILE holds under the public key, exactly as the client checks it.
        With --cipher-key it also deciphers the content and shows it (a script's Lua text); without it,
        the content is shown as text when it is text (a version file's JSON).
        Exits with 0 when the signature holds, 1 when it does not.

        Options:
          --public KEYTEXT   the public-key text (200 characters), or a file holding it
                             (version.public.txt or script.public.txt of "rook-pack keys")
          --cipher-key KEY   the script cipher key, for scripts and bundles

        """;

    public IReadOnlyCollection<string> ValueOptions => ["public", "cipher-key"];

    public IReadOnlyCollection<string> FlagOptions => [];

    public void Run(Arguments args, TextWriter output)
    {
        var file = args.Positional("FILE")[0];
        if (!File.Exists(file)) throw new UsageException($"The file {file} does not exist");
        var keyText = args.Required("public");
        // The option may be the key text or a file holding it, and an existing file wins. Trim
        // drops the line break that often ends a text file.
        if (File.Exists(keyText)) keyText = File.ReadAllText(keyText).Trim();
        var cipherKey = args.Option("cipher-key");

        Signature signature;
        try
        {
            signature = new Signature(keyText);
        }
        catch (FormatException ex)
        {
            // Malformed key text is a mistake in the command line, so it is reported as a usage
            // error and not as a failed signature.
            throw new UsageException(ex.Message);
        }
        var data = File.ReadAllBytes(file);
        byte[]? content;
        // Verify answers the content without its signature, or null when the check fails.
        using (signature) content = signature.Verify(data);
        if (content == null)
        {
            // Only the explanation depends on the length; the check has failed in both cases.
            var why = data.Length < SignedPayload.SignatureLength
                ? $"the file is {data.Length} bytes, shorter than a {SignedPayload.SignatureLength}-byte signature"
                : "the signature does not match the content under this key";
            throw new InvalidDataException($"{file}: signature does NOT hold ({why})");
        }
        output.WriteLine($"{file}: signature holds ({content.Length} content bytes)");
        if (cipherKey != null)
        {
            var plain = XXTEA.Decrypt(content, cipherKey);
            output.WriteLine($"Deciphered ({plain.Length} bytes):");
            output.WriteLine(AsText(plain) ?? $"(binary, {plain.Length} bytes)");
        }
        else if (AsText(content) is { } text)
        {
            output.WriteLine(text);
        }
        else
        {
            output.WriteLine($"(binary content; give --cipher-key to decipher a script or bundle)");
        }
    }

    /// <summary>
    /// Gives the text of strictly valid UTF-8 without control characters other than line breaks and
    /// tabs, otherwise null. Bytes 41 0A give "A" and a line break; 41 00 gives null for the
    /// control character, and FF gives null through the decoder's exception. Empty input gives an
    /// empty string, which counts as text.
    /// </summary>
    private static string? AsText(byte[] bytes)
    {
        try
        {
            var text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
            return text.Any(c => char.IsControl(c) && c is not ('\n' or '\r' or '\t')) ? null : text;
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }
}
