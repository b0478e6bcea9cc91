using Raylib_cs;
using Rook.Engine;
using RaylibFilter = Raylib_cs.TextureFilter;
using RaylibWrap = Raylib_cs.TextureWrap;

namespace Rook.Desktop.Rendering;

/// <summary>
/// The GPU copies of the engine's textures, keyed by texture id. A texture is uploaded the first time it is
/// drawn, uploaded again when its version changes (a font atlas that gained glyphs, pixels written by a
/// script), and freed once the engine disposes of it or lets go of it.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private readonly Dictionary<int, Entry> _entries = [];
    private readonly List<int> _dead = [];

    private sealed class Entry(Texture texture, Texture2D gpu)
    {
        public WeakReference<Texture> Texture { get; } = new(texture);
        public Texture2D Gpu { get; set; } = gpu;
        public int Version { get; set; } = texture.Version;
        public Engine.TextureFilter Filter { get; set; } = texture.Filter;
        public Engine.TextureWrap Wrap { get; set; } = texture.Wrap;
    }

    /// <summary>The GPU texture id to draw <paramref name="texture"/> with; raylib's white texture for none.</summary>
    public uint IdFor(Texture? texture)
    {
        if (texture == null || texture.IsDisposed) return Rlgl.GetTextureIdDefault();
        if (!_entries.TryGetValue(texture.Id, out var entry))
        {
            entry = new Entry(texture, Upload(texture));
            ApplySampling(entry.Gpu, texture);
            _entries[texture.Id] = entry;
            return entry.Gpu.Id;
        }
        if (entry.Version != texture.Version)
        {
            Reupload(entry, texture);
            entry.Version = texture.Version;
        }
        if (entry.Filter != texture.Filter || entry.Wrap != texture.Wrap)
        {
            ApplySampling(entry.Gpu, texture);
            entry.Filter = texture.Filter;
            entry.Wrap = texture.Wrap;
        }
        return entry.Gpu.Id;
    }

    /// <summary>Frees the copies of textures that were disposed or collected; once per frame.</summary>
    public void Sweep()
    {
        _dead.Clear();
        foreach (var (id, entry) in _entries)
        {
            if (!entry.Texture.TryGetTarget(out var texture) || texture.IsDisposed) _dead.Add(id);
        }
        foreach (var id in _dead)
        {
            Raylib.UnloadTexture(_entries[id].Gpu);
            _entries.Remove(id);
        }
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values) Raylib.UnloadTexture(entry.Gpu);
        _entries.Clear();
    }

    private unsafe Texture2D Upload(Texture texture)
    {
        fixed (byte* pixels = texture.Pixels)
        {
            var id = Rlgl.LoadTexture(pixels, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
            return new Texture2D { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
    }

    private unsafe void Reupload(Entry entry, Texture texture)
    {
        if (entry.Gpu.Width != texture.Width || entry.Gpu.Height != texture.Height)
        {
            Raylib.UnloadTexture(entry.Gpu);
            entry.Gpu = Upload(texture);
            ApplySampling(entry.Gpu, texture);
            return;
        }
        fixed (byte* pixels = texture.Pixels)
        {
            Rlgl.UpdateTexture(entry.Gpu.Id, 0, 0, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, pixels);
        }
    }

    private static void ApplySampling(Texture2D gpu, Texture texture)
    {
        Raylib.SetTextureFilter(gpu, texture.Filter == Engine.TextureFilter.Point ? RaylibFilter.Point : RaylibFilter.Bilinear);
        Raylib.SetTextureWrap(gpu, texture.Wrap == Engine.TextureWrap.Repeat ? RaylibWrap.Repeat : RaylibWrap.Clamp);
    }
}
