using System.Buffers.Binary;
using System.Text;

namespace Rook.Engine;

public enum AudioFormat
{
    Wav,
    Ogg,
}

/// <summary>
/// A sound as stored in the package: the encoded file (WAV or Ogg Vorbis) with the facts its headers give.
/// Decoding is the audio backend's business.
/// </summary>
public sealed class AudioClip
{
    private AudioClip(string name, AudioFormat format, byte[] bytes, int channels, int frequency, float length)
    {
        Name = name;
        Format = format;
        Bytes = bytes;
        Channels = channels;
        Frequency = frequency;
        Length = length;
    }

    public string Name { get; }

    public AudioFormat Format { get; }

    /// <summary>The encoded file.</summary>
    public byte[] Bytes { get; }

    public int Channels { get; }

    /// <summary>Samples per second.</summary>
    public int Frequency { get; }

    /// <summary>Duration in seconds.</summary>
    public float Length { get; }

    /// <summary>Reads a clip from a WAV or Ogg Vorbis file's bytes; <paramref name="path"/> names it in errors.</summary>
    /// <exception cref="InvalidDataException">The bytes are neither a PCM WAV file nor an Ogg Vorbis stream.</exception>
    public static AudioClip FromBytes(byte[] bytes, string path)
    {
        var name = Path.GetFileNameWithoutExtension(path);
        if (HasTag(bytes, 0, "RIFF") && HasTag(bytes, 8, "WAVE")) return ReadWav(bytes, name, path);
        if (HasTag(bytes, 0, "OggS")) return ReadOgg(bytes, name, path);
        throw new InvalidDataException($"Sound \"{path}\" is neither a WAV nor an Ogg Vorbis file");
    }

    private static AudioClip ReadWav(byte[] bytes, string name, string path)
    {
        int channels = 0, frequency = 0, byteRate = 0;
        var offset = 12;
        while (offset + 8 <= bytes.Length)
        {
            var size = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(offset + 4));
            if (size < 0 || offset + 8 + (long)size > bytes.Length) break;
            var body = bytes.AsSpan(offset + 8, size);
            if (HasTag(bytes, offset, "fmt ") && size >= 16)
            {
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                frequency = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                byteRate = BinaryPrimitives.ReadInt32LittleEndian(body[8..]);
            }
            else if (HasTag(bytes, offset, "data") && channels > 0 && frequency > 0 && byteRate > 0)
            {
                return new AudioClip(name, AudioFormat.Wav, bytes, channels, frequency, (float)size / byteRate);
            }
            offset += 8 + size + (size & 1);
        }
        throw new InvalidDataException($"Sound \"{path}\" is a WAV file without a readable format and data chunk");
    }

    // The first page carries the Vorbis identification header (channels, rate); the last page's granule
    // position is the stream's length in samples.
    private static AudioClip ReadOgg(byte[] bytes, string name, string path)
    {
        const int PageHeader = 27;
        if (bytes.Length < PageHeader) throw Truncated(path);
        var segments = bytes[26];
        var packet = PageHeader + segments;
        if (packet + 16 > bytes.Length || bytes[packet] != 1 || !HasTag(bytes, packet + 1, "vorbis"))
            throw new InvalidDataException($"Sound \"{path}\" is an Ogg stream without a Vorbis header");
        int channels = bytes[packet + 11];
        var frequency = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(packet + 12));
        if (channels == 0 || frequency <= 0) throw new InvalidDataException($"Sound \"{path}\" has an invalid Vorbis header");
        for (var i = bytes.Length - PageHeader; i >= 0; i--)
        {
            if (!HasTag(bytes, i, "OggS")) continue;
            var samples = BinaryPrimitives.ReadInt64LittleEndian(bytes.AsSpan(i + 6));
            return new AudioClip(name, AudioFormat.Ogg, bytes, channels, frequency, Math.Max(samples, 0) / (float)frequency);
        }
        throw Truncated(path);
    }

    private static InvalidDataException Truncated(string path) => new($"Sound \"{path}\" is cut short");

    private static bool HasTag(byte[] bytes, int offset, string tag) =>
        offset >= 0 && offset + tag.Length <= bytes.Length && Encoding.ASCII.GetString(bytes, offset, tag.Length) == tag;

    public override string ToString() => $"{Name} ({Format}, {Length:0.###} s)";
}
