using Rook.Engine;
using Rook.Formats.Payloads;
using Rook.Host.Boot;

namespace Rook.Host.Script;

/// <summary>
/// The host loader: a module a.b.c is the file a/b/c.txt of the update folder when that file exists,
/// else of the package folder (read through the engine's package-file load, waited for without
/// yielding the frame). The file is a signed payload of the enciphered chunk; a copy that fails
/// verification fails the require, and the other folder is never tried instead. An update folder's copy that
/// fails marks that folder broken, so the next start discards it and runs the package's scripts; an update
/// folder the boot could not discard is not read at all.
/// </summary>
internal sealed class ScriptLoader(Player player, string updatePath, string streamingPath, Signature sign, string cipherKey)
{
    /// <summary>The chunk and the full file path it is named by, or an error the require fails with.</summary>
    public (byte[] Chunk, string Path) Load(string name)
    {
        var rel = name.Replace('.', '/');
        var path = updatePath + rel + ".txt";
        byte[]? bytes = null;
        var fromUpdate = VersionCheck.UpdateFolderUsable && File.Exists(path);
        if (fromUpdate)
        {
            bytes = File.ReadAllBytes(path);
        }
        else
        {
            path = streamingPath + rel + ".txt";
            var load = player.PackageFiles.Load(path);
            load.WaitForCompletion();
            if (load.Error != null) player.Log.Error(load.Error);
            else bytes = load.Bytes;
        }
        if (bytes == null || !sign.Holds(bytes))
        {
            if (fromUpdate) VersionCheck.MarkUpdateBroken(player.Log);
            throw new InvalidDataException(bytes == null ? $"{path} could not be read" : $"{path} failed signature verification");
        }
        return (XXTEA.Decrypt(SignedPayload.ContentOf(bytes), cipherKey), path);
    }
}
