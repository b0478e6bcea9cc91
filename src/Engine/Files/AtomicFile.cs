namespace Rook.Engine;

/// <summary>Writes a whole file so that a kill at any moment leaves the old file (or none) or the new one, never a part.</summary>
public static class AtomicFile
{
    /// <summary>The suffix of the file written beside the target before it takes the target's name.</summary>
    public const string PartSuffix = ".part";

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var part = path + PartSuffix;
        File.WriteAllBytes(part, bytes);
        File.Move(part, path, overwrite: true);
    }
}
