using Rook.Packager.Cli;

namespace Rook.Packager.Signing;

/// <summary>
/// Turns a folder of Lua sources into script chunks: a/b/c.lua becomes a/b/c.txt (the file of module
/// a.b.c), its bytes enciphered and then signed.
/// </summary>
public static class ScriptTree
{
    public const string SourceExtension = ".lua";
    public const string ChunkExtension = ".txt";

    /// <summary>Packs every .lua file under <paramref name="source"/> into <paramref name="output"/>; returns how many.</summary>
    public static int Pack(string source, string output, PayloadSigner signer, string cipherKey, TextWriter log)
    {
        if (!Directory.Exists(source)) throw new UsageException($"The script folder {source} does not exist");
        var files = Directory.GetFiles(source, "*" + SourceExtension, SearchOption.AllDirectories)
            .Where(f => f.EndsWith(SourceExtension, StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .ToArray();
        foreach (var file in files) CheckModuleName(Path.GetRelativePath(source, file));

        var progress = new Progress(log, "scripts", files.Length);
        foreach (var file in files)
        {
            var relative = Path.GetRelativePath(source, file);
            var target = Path.Combine(output, Path.ChangeExtension(relative, ChunkExtension));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllBytes(target, signer.SignEnciphered(File.ReadAllBytes(file), cipherKey));
            progress.Step();
        }
        progress.Finish($"signed and enciphered into {output}");
        return files.Length;
    }

    /// <summary>Module names turn "." into "/", so a file whose name holds another "." could never be required.</summary>
    private static void CheckModuleName(string relative)
    {
        var withoutExtension = relative[..^SourceExtension.Length];
        var parts = withoutExtension.Split(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);
        if (parts.Any(p => p.Length == 0 || p.Contains('.')))
            throw new UsageException($"{relative}: no module name reaches this file (a module a.b.c lives in a/b/c.lua; names must not contain \".\")");
    }
}
