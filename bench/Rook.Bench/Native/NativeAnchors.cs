/*
 * Gives the benchmarks C implementations to compare with. Each public method fetches its function
 * by name through Export, and the first such call makes Library run Build, which compiles the
 * embedded source or reuses an earlier result. Verify takes no key, so SetVerifyKey has to be
 * called before it.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Rook.Bench.Native;

/// <summary>
/// The C anchors of anchors.c, compiled with gcc -O2 against libcrypto the first time a benchmark asks
/// (into the temporary folder, once per source text) and called in-process through function pointers.
/// </summary>
public static unsafe class NativeAnchors
{
    /// <summary>
    /// Lazy runs Build once even when threads race, and it also keeps an exception: after a failed
    /// build, later calls throw the same error without trying again.
    /// </summary>
    private static readonly Lazy<IntPtr> Library = new(Build);

    public static void SetVerifyKey(byte[] subjectPublicKeyInfo)
    {
        // Nothing checks this pointer type against the C function, so the signature must be kept
        // matching by hand.
        var set = (delegate* unmanaged<byte*, int, int>)Export("anchor_verify_key");
        fixed (byte* der = subjectPublicKeyInfo)
            if (set(der, subjectPublicKeyInfo.Length) != 0) throw new InvalidOperationException("libcrypto refused the public key");
    }

    public static bool Verify(ReadOnlySpan<byte> signature, ReadOnlySpan<byte> content)
    {
        var verify = (delegate* unmanaged<byte*, int, byte*, long, int>)Export("anchor_verify");
        // Pins both spans so the collector can't move them during the call. A result of 1 means
        // verified, and any other value gives false.
        fixed (byte* s = signature)
        fixed (byte* c = content)
            return verify(s, signature.Length, c, content.Length) == 1;
    }

    public static byte[] Md5File(string path)
    {
        var md5 = (delegate* unmanaged<byte*, byte*, int>)Export("anchor_md5_file");
        // The C side gets no length for this buffer, so it must hold the full 16 bytes of an MD5
        // digest.
        var digest = new byte[16];
        // C needs a terminating zero, which GetBytes does not add.
        var name = System.Text.Encoding.UTF8.GetBytes(path + "\0");
        fixed (byte* n = name)
        fixed (byte* d = digest)
            if (md5(n, d) != 0) throw new IOException($"the C anchor could not read {path}");
        return digest;
    }

    private static IntPtr Export(string name) => NativeLibrary.GetExport(Library.Value, name);

    private static IntPtr Build()
    {
        using var source = typeof(NativeAnchors).Assembly.GetManifestResourceStream("anchors.c")
            ?? throw new InvalidOperationException("anchors.c is not embedded in the benchmark assembly");
        using var reader = new StreamReader(source);
        var text = reader.ReadToEnd();
        var folder = Path.Combine(Path.GetTempPath(), "rook-bench-native");
        Directory.CreateDirectory(folder);
        // The name carries the first 16 hex digits of the source's hash, so edited source gets a
        // new library instead of loading a stale one.
        var hash = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(text)))[..16];
        var library = Path.Combine(folder, $"anchors-{hash}.so");
        if (!File.Exists(library))
        {
            var c = Path.Combine(folder, $"anchors-{hash}.c");
            File.WriteAllText(c, text);
            // Builds under a name with the process id and then moves it into place, so another
            // process doesn't find a half-written library under the final name.
            var building = library + $".{Environment.ProcessId}";
            using var gcc = Process.Start(new ProcessStartInfo("gcc", ["-O2", "-shared", "-fPIC", "-o", building, c, "-lcrypto"]) { RedirectStandardError = true })!;
            // Reads the errors before waiting, since gcc could block on a full pipe and never
            // exit.
            var errors = gcc.StandardError.ReadToEnd();
            gcc.WaitForExit();
            if (gcc.ExitCode != 0) throw new InvalidOperationException($"gcc could not build the anchors: {errors}");
            File.Move(building, library, overwrite: true);
        }
        return NativeLibrary.Load(library);
    }
}
