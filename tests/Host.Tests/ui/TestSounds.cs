using Rook.Engine;

namespace Rook.Host.Tests.UI;

/// <summary>Short silent sounds for tests that only care which sound was played.</summary>
internal static class TestSounds
{
    /// <summary>A clip named <paramref name="name"/>: a few samples of 16-bit mono silence as a WAV file.</summary>
    public static AudioClip Silent(string name) => AudioClip.FromBytes(SilentWav(), $"sounds/{name}.wav");

    private static byte[] SilentWav()
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        const int samples = 8;
        w.Write("RIFF"u8);
        w.Write(36 + samples * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(8000);
        w.Write(16000);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples * 2);
        w.Write(new byte[samples * 2]);
        w.Flush();
        return stream.ToArray();
    }
}
