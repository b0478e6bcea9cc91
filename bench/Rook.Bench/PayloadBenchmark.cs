using System.IO.Compression;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Rook.Formats.Compression;
using Rook.Formats.Payloads;
using Rook.Host.Boot;

namespace Rook.Bench;

/// <summary>
/// What loading a script or a downloaded file costs: deciphering, verifying, digesting and inflating,
/// each beside a baseline on the same bytes (AES-ECB decrypt, SHA-1 of the content, MD5.HashData, a raw
/// ZLibStream inflate). Throughput is <see cref="Size"/> divided by the mean.
///
/// Notes: XXTEA is plain 32-bit arithmetic, one serial dependency chain per round. The same decipher loop
/// compiled from C with gcc -O2 runs at 245-275 MB/s on the development machine; this loop (over refs,
/// no bounds checks, no per-word allocation) at about 200-225 MB/s, about 80 % of C. Recasting the indices
/// as native integers made no measurable difference.
/// </summary>
[MemoryDiagnoser]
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
    private string _file = "";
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
        _zlib = GZipUtil.Compress(_plain);
        _file = Path.Combine(Path.GetTempPath(), $"rook-bench-{Guid.NewGuid():N}.bin");
        File.WriteAllBytes(_file, _plain);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        File.Delete(_file);
        _aes.Dispose();
        _signature.Dispose();
    }

    [Benchmark, BenchmarkCategory("Decipher")]
    public byte[] XxteaDecrypt() => XXTEA.Decrypt(_cipher, CipherKey);

    [Benchmark(Baseline = true), BenchmarkCategory("Decipher")]
    public byte[] AesEcbDecrypt() => _aes.DecryptEcb(_aesCipher, PaddingMode.PKCS7);

    [Benchmark, BenchmarkCategory("Verify")]
    public byte[]? Verify() => _signature.Verify(_signed);

    [Benchmark(Baseline = true), BenchmarkCategory("Verify")]
    public byte[] Sha1OfContent() => SHA1.HashData(_plain);

    [Benchmark, BenchmarkCategory("Digest")]
    public string Md5File() => FileUtil.MD5File(_file);

    [Benchmark(Baseline = true), BenchmarkCategory("Digest")]
    public byte[] Md5HashData() => MD5.HashData(_plain);

    [Benchmark, BenchmarkCategory("Inflate")]
    public byte[] DecompressString() => GZipUtil.DecompressString(_zlib);

    [Benchmark(Baseline = true), BenchmarkCategory("Inflate")]
    public byte[] RawInflate()
    {
        using var output = new MemoryStream(_plain.Length);
        using (var zlib = new ZLibStream(new MemoryStream(_zlib, writable: false), CompressionMode.Decompress)) zlib.CopyTo(output);
        return output.ToArray();
    }
}
