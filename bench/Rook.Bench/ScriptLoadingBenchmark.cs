/*
 * Times how long script modules take to load and compile, from signed and enciphered files on one
 * side and from plain source in memory on the other. Setup generates the sources, keeps them for
 * the baseline and writes the protected copies into a package folder that the loader reads. Both
 * benchmarks end in Compile on the same Lua state, so the difference between them is the loader's
 * work.
 */
using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;
using KeraLua;
using Rook.Engine;
using Rook.Formats.Payloads;
using Rook.Host.Script;

namespace Rook.Bench;

/// <summary>
/// Loading 200 script modules of about 20 KB each through the host loader (package read, signature
/// check, decipher) and compiling them, beside compiling the same sources as plain Lua text with
/// luaL_loadbuffer in the same run. Both report the cost per module (OperationsPerInvoke).
/// </summary>
[MemoryDiagnoser]
public class ScriptLoadingBenchmark
{
    /// <summary>
    /// Serves both as the loop count and as OperationsPerInvoke, so the reported time stays a true
    /// cost per module if it is changed.
    /// </summary>
    private const int Modules = 200;
    private const string CipherKey = "bench-cipher-key-of-sixty-four-printable-characters-0123456789ab";
    private string _folder = "";
    private Player _player = null!;
    private Signature _sign = null!;
    private ScriptEnvironment _env = null!;
    private ScriptLoader _loader = null!;
    private byte[][] _plain = [];

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), $"rook-bench-{Guid.NewGuid():N}");
        using var rsa = RSA.Create(1024);
        _plain = new byte[Modules][];
        for (var i = 0; i < Modules; i++)
        {
            _plain[i] = Encoding.UTF8.GetBytes(ModuleSource(i));
            // Enciphered first and signed second, so the signature covers the cipher bytes and can
            // be checked before anything is deciphered.
            var cipher = XXTEA.Encrypt(_plain[i], CipherKey);
            var file = Path.Combine(_folder, "lua", "bench", $"m{i}.txt");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, SignedPayload.Compose(rsa.SignData(cipher, HashAlgorithmName.SHA1, RSASignaturePadding.Pkcs1), cipher));
        }
        _player = new Player(new PlayerOptions { PackageFolder = _folder, PersistentDataFolder = Path.Combine(_folder, "data"), LogToFile = false });
        // Takes only the public half of the key, as text, so it does not depend on the RSA object,
        // which is disposed when Setup returns.
        _sign = new Signature(PublicKeyBlob.BuildText(rsa.ExportParameters(false)));
        _env = new ScriptEnvironment();
        // The first folder is for updates, and Setup writes nothing there; the modules exist only
        // under the package's lua folder. Both paths are given with a trailing slash.
        _loader = new ScriptLoader(_player, Path.Combine(_folder, "data", "update", "lua") + "/", _player.App.PackageFolder + "/lua/", _sign, CipherKey);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _env.Dispose();
        _sign.Dispose();
        _player.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(OperationsPerInvoke = Modules)]
    public void SignedEncipheredModule()
    {
        var state = _env.State;
        for (var i = 0; i < Modules; i++)
        {
            // The dotted name stands for a path: bench.m7 is the file lua/bench/m7.txt.
            var (chunk, path) = _loader.Load($"bench.m{i}");
            Compile(state, chunk, path);
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Modules)]
    public void PlainSourceModule()
    {
        var state = _env.State;
        // In Lua a leading @ marks the chunk name as a file name for error messages.
        for (var i = 0; i < Modules; i++) Compile(state, _plain[i], $"@m{i}");
    }

    /// <summary>
    /// Compiles the chunk without running it. LoadBuffer leaves either the function or an error
    /// message on the stack, and popping the function keeps the stack level over all the modules.
    /// </summary>
    private static void Compile(KeraLua.Lua state, byte[] chunk, string name)
    {
        if (state.LoadBuffer(chunk, name) != LuaStatus.OK) throw new InvalidOperationException(state.ToString(-1, false));
        state.Pop(1);
    }

    /// <summary>About 20 KB of ordinary script code: small functions over tables.</summary>
    private static string ModuleSource(int index)
    {
        var text = new StringBuilder($"local M = {{ id = {index} }}\n");
        // The length is tested before each function is added, so a module passes 20,000 characters
        // by less than one function, plus the closing return. At about 160 characters each, that
        // makes some 120 functions. The text is ASCII, so characters and UTF-8 bytes count the
        // same.
        for (var f = 0; text.Length < 20_000; f++)
            text.Append($"function M.f{f}(a, b)\n  local t = {{ a = a, b = b, sum = a + b, name = \"function {f} of module {index}\" }}\n  if t.sum > {f} then return t.name else return t.sum * 2 end\nend\n");
        return text.Append("return M\n").ToString();
    }
}
