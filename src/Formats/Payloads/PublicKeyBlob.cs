using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Rook.Formats.Payloads;

/// <summary>
/// The 148-byte public-key blob of a 1024-bit RSA key, and its text form (Base64, 200 characters):
/// type 0x06, version 0x02, two reserved bytes, algorithm 0x0000A400, magic "RSA1", bit length 1024,
/// public exponent, then the modulus least significant byte first (all numbers little-endian).
/// </summary>
public static class PublicKeyBlob
{
    public const int KeyBits = 1024;
    public const int ModulusLength = KeyBits / 8;
    public const int Length = 20 + ModulusLength;
    public const int TextLength = (Length + 2) / 3 * 4;

    private const byte BlobType = 0x06;
    private const byte BlobVersion = 0x02;
    private const uint RsaKeyExchange = 0x0000A400;
    private const uint Magic = 0x31415352; // "RSA1" read little-endian

    /// <summary>The RSA public key in a key text; a malformed text raises a <see cref="FormatException"/> naming what is wrong.</summary>
    public static RSAParameters ParseText(string keyText)
    {
        ArgumentNullException.ThrowIfNull(keyText);
        byte[] blob;
        try
        {
            blob = Convert.FromBase64String(keyText);
        }
        catch (FormatException)
        {
            throw new FormatException($"The public-key text is not Base64 ({keyText.Length} characters)");
        }
        return Parse(blob);
    }

    /// <summary>The RSA public key in a blob; any other type, version, algorithm, magic or size is refused.</summary>
    public static RSAParameters Parse(ReadOnlySpan<byte> blob)
    {
        if (blob.Length != Length) throw Bad($"is {blob.Length} bytes long, not {Length}");
        if (blob[0] != BlobType) throw Bad($"has blob type 0x{blob[0]:X2}, not 0x{BlobType:X2} (public key)");
        if (blob[1] != BlobVersion) throw Bad($"has blob version 0x{blob[1]:X2}, not 0x{BlobVersion:X2}");
        var reserved = BinaryPrimitives.ReadUInt16LittleEndian(blob[2..]);
        if (reserved != 0) throw Bad($"has reserved field 0x{reserved:X4}, not 0");
        var algorithm = BinaryPrimitives.ReadUInt32LittleEndian(blob[4..]);
        if (algorithm != RsaKeyExchange) throw Bad($"has key algorithm 0x{algorithm:X8}, not 0x{RsaKeyExchange:X8} (RSA key exchange)");
        var magic = BinaryPrimitives.ReadUInt32LittleEndian(blob[8..]);
        if (magic != Magic) throw Bad($"has magic 0x{magic:X8}, not \"RSA1\"");
        var bits = BinaryPrimitives.ReadUInt32LittleEndian(blob[12..]);
        if (bits != KeyBits) throw Bad($"announces a {bits}-bit key, not {KeyBits}-bit");
        var exponent = BinaryPrimitives.ReadUInt32LittleEndian(blob[16..]);
        if (exponent < 3 || exponent % 2 == 0) throw Bad($"has public exponent {exponent}, which is not an odd number of 3 or more");

        var modulus = blob.Slice(20, ModulusLength).ToArray();
        Array.Reverse(modulus);
        if ((modulus[0] & 0x80) == 0) throw Bad("has a modulus shorter than 1024 bits");
        return new RSAParameters { Modulus = modulus, Exponent = TrimLeadingZeros(BigEndian(exponent)) };
    }

    /// <summary>The blob of a 1024-bit RSA public key.</summary>
    public static byte[] Build(RSAParameters key)
    {
        if (key.Modulus is not { Length: ModulusLength } modulus || (modulus[0] & 0x80) == 0)
            throw new ArgumentException($"The key is not a {KeyBits}-bit RSA key", nameof(key));
        if (key.Exponent is not { Length: > 0 and <= 4 } exponentBytes)
            throw new ArgumentException("The public exponent does not fit in 32 bits", nameof(key));

        var blob = new byte[Length];
        blob[0] = BlobType;
        blob[1] = BlobVersion;
        BinaryPrimitives.WriteUInt32LittleEndian(blob.AsSpan(4), RsaKeyExchange);
        BinaryPrimitives.WriteUInt32LittleEndian(blob.AsSpan(8), Magic);
        BinaryPrimitives.WriteUInt32LittleEndian(blob.AsSpan(12), KeyBits);
        uint exponent = 0;
        foreach (var b in exponentBytes) exponent = exponent << 8 | b;
        BinaryPrimitives.WriteUInt32LittleEndian(blob.AsSpan(16), exponent);
        var littleEndian = (byte[])modulus.Clone();
        Array.Reverse(littleEndian);
        littleEndian.CopyTo(blob, 20);
        return blob;
    }

    /// <summary>The key text of a 1024-bit RSA public key.</summary>
    public static string BuildText(RSAParameters key) => Convert.ToBase64String(Build(key));

    private static FormatException Bad(string what) => new($"The public-key blob {what}");

    private static byte[] BigEndian(uint value)
    {
        var bytes = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(bytes, value);
        return bytes;
    }

    private static byte[] TrimLeadingZeros(byte[] bytes)
    {
        var start = 0;
        while (start < bytes.Length - 1 && bytes[start] == 0) start++;
        return bytes[start..];
    }
}
