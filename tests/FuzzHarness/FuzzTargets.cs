using System.Text;
using Rook.Engine;
using Rook.Formats.Bundles;
using Rook.Formats.Compression;
using Rook.Formats.Payloads;
using Rook.Host.Boot;
using Rook.Host.Net;

namespace Rook.Fuzz;

/// <summary>
/// The parsers under fuzzing. Each takes any bytes and may fail only with its own documented error
/// type; anything else escaping is a finding. Every limit a parser takes is set low, so an input that
/// makes one allocate beyond it is a finding too.
/// </summary>
internal static class FuzzTargets
{
    /// <summary>Most bytes a frame or an inflated body may take under fuzzing.</summary>
    public const int Limit = 1024 * 1024;

    public const string Key = "fuzzing-key-0123";

    public static readonly IReadOnlyDictionary<string, Action<byte[]>> All = new Dictionary<string, Action<byte[]>>
    {
        ["frames"] = Frames,
        ["xxtea"] = bytes => Allow<InvalidDataException>(() => XXTEA.Decrypt(bytes, Key)),
        ["filedecrypt"] = bytes => Allow<FormatException>(() => FileDecrypt.Decrypt(Encoding.UTF8.GetString(bytes), Key)),
        ["decompress"] = bytes => Allow<InvalidDataException>(() => GZipUtil.DecompressString(bytes, Limit)),
        ["publickey"] = PublicKey,
        ["bundle"] = bytes => Allow<InvalidDataException>(() => BundleArchive.Read(bytes)),
        ["scene"] = Scene,
        ["json"] = ScriptTargets.Json,
        ["chunk"] = ScriptTargets.Chunk,
        ["manifest"] = ScriptTargets.Manifest,
    };

    private static readonly Lazy<Player> ScenePlayer = new(() => new Player(new PlayerOptions
    {
        PackageFolder = Directory.CreateTempSubdirectory("rook-fuzz-package").FullName,
        PersistentDataFolder = Directory.CreateTempSubdirectory("rook-fuzz-data").FullName,
        LogToFile = false,
    }));

    /// <summary>Scene or prefab text built into a player's scene; what it built is destroyed again.</summary>
    private static void Scene(byte[] bytes)
    {
        var player = ScenePlayer.Value;
        Allow<SceneFileException>(() =>
        {
            foreach (var built in player.Scenes.Build(Encoding.UTF8.GetString(bytes), "fuzz.json")) built.Destroy();
        });
        player.StepFrame(0);
    }

    /// <summary>
    /// The first byte cuts the rest into reads, as a socket would deliver it. The reader's documented
    /// failures break the connection: a refused frame, and a broken body (a negative length, a broken zlib stream).
    /// </summary>
    private static void Frames(byte[] bytes)
    {
        if (bytes.Length == 0) return;
        var reader = new FrameReader((_, _, _) => { }, Limit, Limit);
        var chunk = Math.Max(1, (int)bytes[0]);
        Allow<InvalidDataException>(() =>
        {
            for (var at = 1; at < bytes.Length; at += chunk)
            {
                var read = bytes[at..Math.Min(bytes.Length, at + chunk)];
                reader.Read(read, read.Length);
            }
            if (reader.streamRecive.Length > Limit + 12) throw new InvalidOperationException($"The reader holds {reader.streamRecive.Length} bytes, beyond its limit");
        }, typeof(FrameRejectedException));
    }

    /// <summary>The key text is the input's first line; the rest is a signed payload it verifies.</summary>
    private static void PublicKey(byte[] bytes)
    {
        var cut = Array.IndexOf(bytes, (byte)'\n');
        var keyText = Encoding.UTF8.GetString(bytes, 0, cut < 0 ? bytes.Length : cut);
        Allow<FormatException>(() =>
        {
            using var signature = new Signature(keyText);
            signature.Verify(cut < 0 ? [] : bytes[(cut + 1)..]);
        });
    }

    private static void Allow<TError>(Action parse, params Type[] alsoAllowed) where TError : Exception
    {
        try
        {
            parse();
        }
        catch (Exception e) when (e is TError || alsoAllowed.Any(t => t.IsInstanceOfType(e)))
        {
        }
    }
}
