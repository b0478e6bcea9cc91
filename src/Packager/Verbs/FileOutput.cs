namespace Rook.Packager.Verbs;

/// <summary>Writes an output file whole, making its folder; a reader never sees half a file.</summary>
internal static class FileOutput
{
    public static void Write(string path, byte[] bytes)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var temp = full + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, full, overwrite: true);
    }
}
