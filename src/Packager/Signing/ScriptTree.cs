using Rook.Packager.Cli;

namespace Rook.Packager.Signing;

/// <summary>
/// Turns a folder of Lua sources into script chunks: a/b/c.lua becomes a/b/c.txt (the file of module
/// a.b.c), its bytes enciphered and then signed. Every source is compiled first; a syntax error stops the
/// build before anything is written.
/// </summary>
public static class ScriptTree
{
    public const string SourceExtension = ".lua";
    public const string ChunkExtension = ".txt";

    /// <summary>
    /// The .lua files under <paramref name="source"/>, in a stable order, each reachable by a module name
    /// and each compiling; otherwise a <see cref="UsageException"/> says which do not.
    /// </summary>
    public static string[] Sources(string source)
    {
        if (!Directory.Exists(source)) throw new UsageException($"The script folder {source} does not exist");
        var files = Directory.GetFiles(source, "*" + SourceExtension, SearchOption.AllDirectories)
            .Where(f => f.EndsWith(SourceExtension, StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .ToArray();
        foreach (var file in files) CheckModuleName(Path.GetRelativePath(source, file));
        ScriptSyntax.Check(files);
        return files;
    }

    /// <summary>Packs every .lua file under <paramref name="source"/> into <paramref name="output"/>; returns how many.</summary>
    public static int Pack(string source, string output, PayloadSigner signer, string cipherKey, TextWriter log) =>
        Pack(Sources(source), source, output, signer, cipherKey, log);

    /// <summary>Packs <paramref name="files"/> (from <see cref="Sources"/>) into <paramref name="output"/>; returns how many.</summary>
    public static int Pack(string[] files, string source, string output, PayloadSigner signer, string cipherKey, TextWriter log)
    {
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
