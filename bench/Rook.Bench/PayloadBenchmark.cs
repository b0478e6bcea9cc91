using System.IO.Compression;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Rook.Bench.Native;
using Rook.Formats.Compression;
using Rook.Formats.Payloads;

namespace Rook.Bench;

/// <summary>
/// What loading a script costs: deciphering, verifying and inflating, each beside a baseline on the same
/// bytes (AES-ECB decrypt; libcrypto's EVP verify called from C; a raw ZLibStream inflate into a buffer of
/// the known size). Throughput is <see cref="Size"/> divided by the mean; the ratio column is Rook's mean
/// over the anchor's, so Rook's speed over the anchor's is its inverse.
///
/// Notes: XXTEA is plain 32-bit arithmetic, one serial dependency chain per round. The same decipher loop
/// compiled from C with gcc -O2 runs at 245-275 MB/s on the development machine; this loop (over refs,
/// no bounds checks, no per-word allocation) at about 200-225 MB/s, about 80 % of C. Recasting the indices
/// as native integers made no measurable difference.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class PayloadBenchmark
{
    private const string CipherKey = "bench-cipher-key-0123456789abcdefghijklmnopqrstuvwxyzABCDEFGHIJ";

    private byte[] _plain = [];
    private byte[] _cipher = [];
    private byte[] _aesCipher = [];
    private byte[] _signed = [];
    private byte[] _zlib = [];
    private Aes _aes = null!;
    private Signature _signature = null!;

    [Params(64 * 1024, 4 * 1024 * 1024)]
    public int Size { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        // Script-like bytes: compressible, not uniform.
        var random = new Random(7);
        _plain = new byte[Size];
        for (var i = 0; i < Size; i++) _plain[i] = (byte)(' ' + random.Next(0, 20) + (i % 61 == 0 ? 10 : 0));
        _cipher = XXTEA.Encrypt(_plain, CipherKey);
        _aes = Aes.Create();
        _aes.Key = RandomNumberGenerator.GetBytes(16);
        _aesCipher = _aes.EncryptEcb(_plain, PaddingMode.PKCS7);
        using var rsa = RSA.Create(PublicKeyBlob.KeyBits);
        _signature = new Signature(PublicKeyBlob.BuildText(rsa.ExportParameters(false)));
        _signed = SignedPayload.Compose(rsa.SignData(_plain, SignedPayload.Hash, SignedPayload.Padding), _plain);
        NativeAnchors.SetVerifyKey(rsa.ExportSubjectPublicKeyInfo());
        _zlib = GZipUtil.Compress(_plain);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _aes.Dispose();
        _signature.Dispose();
    }

    [Benchmark, BenchmarkCategory("Decipher")]
    public byte[] XxteaDecrypt() => XXTEA.Decrypt(_cipher, CipherKey);

    [Benchmark(Baseline = true), BenchmarkCategory("Decipher")]
    public byte[] AesEcbDecrypt() => _aes.DecryptEcb(_aesCipher, PaddingMode.PKCS7);

    [Benchmark, BenchmarkCategory("Verify")]
    public bool Verify() => _signature.Holds(_signed);

    [Benchmark(Baseline = true), BenchmarkCategory("Verify")]
    public bool CVerify() => NativeAnchors.Verify(SignedPayload.SignatureOf(_signed), SignedPayload.ContentOf(_signed));

    [Benchmark, BenchmarkCategory("Inflate")]
    public byte[] DecompressString() => GZipUtil.DecompressString(_zlib);

    [Benchmark(Baseline = true), BenchmarkCategory("Inflate")]
    public byte[] RawInflate()
    {
        var output = new byte[_plain.Length];
        using var zlib = new ZLibStream(new MemoryStream(_zlib, writable: false), CompressionMode.Decompress);
        zlib.ReadExactly(output);
        return output;
    }
}
