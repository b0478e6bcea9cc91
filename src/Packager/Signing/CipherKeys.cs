using Rook.Packager.Cli;

namespace Rook.Packager.Signing;

/// <summary>Checks a script cipher key given on the command line.</summary>
public static class CipherKeys
{
    /// <summary>Only the first 16 bytes take part in the cipher, so a key must have at least that many.</summary>
    public const int MinimumLength = 16;

    public static string Check(string key)
    {
        if (key.Any(c => c is < ' ' or > '~')) throw new UsageException("The cipher key must be printable ASCII characters");
        if (key.Length < MinimumLength) throw new UsageException($"The cipher key has {key.Length} characters; it needs at least {MinimumLength}");
        return key;
    }
}
