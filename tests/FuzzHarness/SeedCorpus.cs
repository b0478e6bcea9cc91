/*
 * Writes the fuzzer's starting inputs: one subfolder per target, holding numbered files with one
 * seed each. Write builds the byte arrays with the project's own encoders, or takes them from the
 * repository's game files, and hands each group to Seeds, which saves it at once. GameFolder finds
 * those game files by walking up from the working folder, so a run started elsewhere throws after
 * the earlier targets have already been written. SmallBundle packs its archive from a temporary
 * folder.
 */
using System.Text;
using Rook.Formats.Bundles;
using Rook.Formats.Compression;
using Rook.Formats.Frames;
using Rook.Formats.Payloads;
using Rook.Host.Boot;
using Rook.Packager.Signing;

namespace Rook.Fuzz;

/// <summary>Writes a few well-formed inputs per target, made with the real encoders, as the fuzzer's starting corpus.</summary>
internal static class SeedCorpus
{
    public static void Write(string folder)
    {
        // Holds characters of one, two, three and four UTF-8 bytes, so byte counts and character
        // counts differ in every seed made from it.
        var text = "{\"result\":\"ok\",\"name\":\"Ada é 漢 🎲\"}";
        var frame = FrameFormat.Encode(101, [0, 0, 0, 0], Encoding.UTF8.GetBytes(text));
        var compressed = FrameFormat.Encode(105, [0, 1, 0, 0], GZipUtil.CompressString(text));
        // The first seed joins two encoded frames, so a reader has to find where one ends and the
        // next begins. The leading byte of each seed is put in front of the encoded data.
        Seeds(folder, "frames", [[7, .. frame, .. compressed], [1, .. compressed], [200, .. frame]]);
        Seeds(folder, "xxtea", [XXTEA.Encrypt(Encoding.UTF8.GetBytes(text), FuzzTargets.Key), XXTEA.Encrypt([1, 2, 3], FuzzTargets.Key)]);
        Seeds(folder, "filedecrypt", [Encoding.UTF8.GetBytes(FileDecrypt.Encrypt(text, FuzzTargets.Key)), Encoding.UTF8.GetBytes(FileDecrypt.Encrypt("1.0.1", FuzzTargets.Key))]);
        // The second seed is 4096 zero bytes, which pack very small and so expand by a large
        // ratio.
        Seeds(folder, "decompress", [GZipUtil.CompressString(text), GZipUtil.Compress(new byte[4096])]);
        // The development public key, then a payload that is not signed with it.
        Seeds(folder, "publickey", [Encoding.UTF8.GetBytes(DevelopmentPublicKey + "\nnot signed")]);
        Seeds(folder, "bundle", [SmallBundle()]);
        var manifest = UpdateBuilder.ManifestContent(new UpdateBuilder.Manifest(UpdateBuilder.ManifestFormat, "1.0.1", "1.0.0", "",
            [new UpdateBuilder.ManifestEntry("lua/game/news.txt", 1234, "0123456789ABCDEF0123456789ABCDEF"), new UpdateBuilder.ManifestEntry("version", 160, "FEDCBA9876543210FEDCBA9876543210")]));
        // The last number is the largest signed 64-bit value; one more would overflow a long.
        Seeds(folder, "json", [manifest, Encoding.UTF8.GetBytes("[1, -2.5e3, null, true, {\"k\": \"é 漢\\u00e9\"}, [[[]]], 9223372036854775807]")]);
        Seeds(folder, "manifest", [manifest, Encoding.UTF8.GetBytes("{\"version\":\"1.0.2\",\"files\":[{\"path\":\"../outside\",\"size\":1,\"md5\":\"0123456789abcdef0123456789abcdef\"}]}")]);
        // Odd first byte: a chunk the harness signs and enciphers; even: a module file as it stands.
        Seeds(folder, "chunk", [[1, .. "local t = {} for i = 1, 3 do t[i] = i end return t"u8], [1, .. File.ReadAllBytes(Path.Combine(GameFolder(), "lua", "boot", "manifest.lua"))], [0, .. SignedPayload.Compose(new byte[128], "not signed"u8)]]);
        // Takes at most two prefabs, and GetFiles promises no order, so the chosen ones can differ
        // between machines.
        Seeds(folder, "scene", [File.ReadAllBytes(Path.Combine(GameFolder(), "scenes", "boot.json")), .. Directory.GetFiles(Path.Combine(GameFolder(), "prefabs"), "*.json").Take(2).Select(File.ReadAllBytes)]);
    }

    private const string DevelopmentPublicKey = "BgIAAACkAABSU0ExAAQAAAEAAQAp1PdyszzDNvNzTYiHuE+Pb6bh4lwmlHkb6BPh2kD+AwHKMo4A3Hz5TwETkk2wn8VdFG3/b1fzOSDqRSJGDWxVNd6H3ObgAMkp8H1yDBiV3O2K4iUSGC1DW+yFm/h34AEQoUMV+5cM1ZqfRN8Y/gbmwtaHVlN4byVLW3tuNlphsg==";

    /// <summary>The repository's game folder, above the working folder.</summary>
    private static string GameFolder()
    {
        // Tests for "game/scenes" rather than "game" alone; the parent of the root is null, which
        // ends the walk.
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
            if (Directory.Exists(Path.Combine(dir.FullName, "game", "scenes"))) return Path.Combine(dir.FullName, "game");
        throw new DirectoryNotFoundException("No game folder above the working folder: run the seeding from the repository");
    }

    private static byte[] SmallBundle()
    {
        var source = Directory.CreateTempSubdirectory("rook-fuzz-bundle");
        try
        {
            File.WriteAllText(Path.Combine(source.FullName, "hero.prefab.json"), "{\"name\":\"hero\"}");
            return BundleArchive.FromFolder(source.FullName);
        }
        finally
        {
            // The archive is already a byte array in memory by now, so its source can go, even
            // when packing failed.
            source.Delete(recursive: true);
        }
    }

    private static void Seeds(string folder, string target, byte[][] seeds)
    {
        var directory = Path.Combine(folder, target);
        Directory.CreateDirectory(directory);
        // Names count from seed1 and overwrite files of the same name; higher-numbered files from
        // an earlier run stay.
        for (var i = 0; i < seeds.Length; i++) File.WriteAllBytes(Path.Combine(directory, $"seed{i + 1}"), seeds[i]);
    }
}
