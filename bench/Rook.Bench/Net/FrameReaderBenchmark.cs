using System.Text;
using BenchmarkDotNet.Attributes;
using Rook.Formats.Compression;
using Rook.Formats.Frames;
using Rook.Host.Net;

namespace Rook.Bench.Net;

/// <summary>
/// Cutting a received byte stream into frames, fed in reads of MAX_READ bytes as the socket delivers it,
/// beside a plain copy of the same bytes in the same reads. Per operation = per frame. <see cref="DecodeOnly"/>
/// makes just the texts the hook is given, from the plain bodies: the floor under a raw body's cost.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class FrameReaderBenchmark
{
    private const int Frames = 64;

    private readonly byte[] _buffer = new byte[SocketRequest.MAX_READ];
    private readonly MemoryStream _copy = new();
    private byte[] _stream = [];
    private byte[][] _bodies = [];
    private FrameReader _reader = null!;
    private int _delivered;

    [Params(64, 1024, 65536)]
    public int BodySize { get; set; }

    [Params(false, true)]
    public bool Compressed { get; set; }

    /// <summary>Bytes on the wire per frame, header included: divide by the mean for MB/s.</summary>
    public int WireBytesPerFrame => _stream.Length / Frames;

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(1);
        string[] words = ["zombie", "hero", "gold", "level", "wave", "shop", "42", "{\"id\":", "},"];
        var stream = new List<byte>();
        var bodies = new List<byte[]>();
        for (var i = 0; i < Frames; i++)
        {
            var text = new StringBuilder();
            while (text.Length < BodySize) text.Append(words[random.Next(words.Length)]);
            var body = text.ToString(0, BodySize);
            var bytes = Compressed ? GZipUtil.CompressString(body) : Encoding.UTF8.GetBytes(body);
            bodies.Add(Encoding.UTF8.GetBytes(body));
            stream.AddRange(FrameFormat.Encode(1000 + i, [0, Compressed ? (byte)1 : (byte)0, 0, 0], bytes));
        }
        _stream = stream.ToArray();
        _bodies = [.. bodies];
        _reader = new FrameReader((_, _, _) => _delivered++);
        Console.WriteLine($"// {WireBytesPerFrame} wire bytes per frame");
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public int Read()
    {
        _delivered = 0;
        for (var at = 0; at < _stream.Length; at += SocketRequest.MAX_READ)
        {
            var count = Math.Min(SocketRequest.MAX_READ, _stream.Length - at);
            Buffer.BlockCopy(_stream, at, _buffer, 0, count);
            _reader.Read(_buffer, count);
        }
        return _delivered;
    }

    /// <summary>What the text alone costs: each frame's body decoded into the new string the hook is given.</summary>
    [Benchmark(OperationsPerInvoke = Frames)]
    public int DecodeOnly()
    {
        var length = 0;
        foreach (var body in _bodies) length += Encoding.UTF8.GetString(body).Length;
        return length;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    public long PlainCopy()
    {
        _copy.SetLength(0);
        for (var at = 0; at < _stream.Length; at += SocketRequest.MAX_READ)
        {
            var count = Math.Min(SocketRequest.MAX_READ, _stream.Length - at);
            Buffer.BlockCopy(_stream, at, _buffer, 0, count);
            _copy.Write(_buffer, 0, count);
        }
        return _copy.Length;
    }
}
