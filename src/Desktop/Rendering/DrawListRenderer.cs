using Raylib_cs;
using Rook.Engine;
using EngineBlend = Rook.Engine.BlendMode;
using RaylibBlend = Raylib_cs.BlendMode;

namespace Rook.Desktop.Rendering;

/// <summary>
/// Draws the engine's frame through rlgl: pass by pass, batch by batch, with the batch's texture, blend
/// mode and clip rectangle (a scissor cut to the pass's viewport). State changes only between batches
/// that differ, so a list of sprites sharing one texture goes out as one draw call.
/// </summary>
internal sealed class DrawListRenderer : IDisposable
{
    // Indices sent between checks of rlgl's batch buffer (a multiple of six; well below its capacity).
    private const int ChunkIndices = 6 * 1024;

    private readonly TextureCache _textures = new();
    private EngineBlend _blend;
    private Rect? _scissor;

    public void Draw(FrameRenderer frame, int screenWidth, int screenHeight)
    {
        // The engine does not wind its triangles one way; all of them face the viewer.
        Rlgl.DisableBackfaceCulling();
        Clear(frame.BackgroundColor);
        _blend = EngineBlend.Alpha;
        _scissor = null;
        var screen = new Rect(0, 0, screenWidth, screenHeight);
        foreach (var pass in frame.Passes)
        {
            var viewport = pass.Viewport.Intersect(screen);
            if (viewport.Width <= 0 || viewport.Height <= 0) continue;
            SetScissor(viewport);
            if (pass.ClearColor is { } clear) Clear(clear);
            DrawList(pass.List, viewport);
        }
        SetScissor(null);
        SetBlend(EngineBlend.Alpha);
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        _textures.Sweep();
    }

    private void DrawList(Engine.DrawList list, Rect viewport)
    {
        var vertices = list.Vertices;
        var indices = list.Indices;
        foreach (var batch in list.Batches)
        {
            var clip = batch.Clip is { } c ? c.Intersect(viewport) : viewport;
            if (clip.Width <= 0 || clip.Height <= 0) continue;
            SetScissor(clip);
            SetBlend(batch.BlendMode);
            var texture = _textures.IdFor(batch.Texture);
            var end = batch.FirstIndex + batch.IndexCount;
            for (var start = batch.FirstIndex; start < end; start += ChunkIndices)
            {
                var stop = Math.Min(start + ChunkIndices, end);
                // Quads, in rlgl's quad mode: it keeps the batch's texture, which its triangle mode would drop.
                Rlgl.CheckRenderBatchLimit((stop - start) / 3 * 4);
                Rlgl.SetTexture(texture);
                Rlgl.Begin(DrawMode.Quads);
                for (var k = start; k < stop; k += 3)
                {
                    if (k + 6 <= stop && IsQuad(indices, k))
                    {
                        Vertex(vertices[indices[k]]);
                        Vertex(vertices[indices[k + 1]]);
                        Vertex(vertices[indices[k + 2]]);
                        Vertex(vertices[indices[k + 4]]);
                        k += 3;
                    }
                    else
                    {
                        // A lone triangle is a quad with its last corner twice.
                        Vertex(vertices[indices[k]]);
                        Vertex(vertices[indices[k + 1]]);
                        Vertex(vertices[indices[k + 2]]);
                        Vertex(vertices[indices[k + 2]]);
                    }
                }
                Rlgl.End();
            }
        }
    }

    /// <summary>Two triangles a-b-c and c-d-a: the shape draw lists give every quad.</summary>
    private static bool IsQuad(ReadOnlySpan<int> indices, int k) =>
        indices[k + 3] == indices[k + 2] && indices[k + 5] == indices[k];

    private static void Vertex(in DrawVertex v)
    {
        Rlgl.Color4ub(Byte(v.Color.R), Byte(v.Color.G), Byte(v.Color.B), Byte(v.Color.A));
        Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
        Rlgl.Vertex2f(v.Position.X, v.Position.Y);
    }

    private static byte Byte(float channel) => (byte)Math.Clamp((int)MathF.Round(channel * 255f), 0, 255);

    /// <summary>Clears what the scissor lets through (the whole screen without one).</summary>
    private static void Clear(Engine.Color color)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.ClearColor(Byte(color.R), Byte(color.G), Byte(color.B), Byte(color.A));
        Rlgl.ClearScreenBuffers();
    }

    private void SetScissor(Rect? rect)
    {
        if (rect == _scissor) return;
        if (_scissor != null) Raylib.EndScissorMode();
        _scissor = rect;
        if (rect is not { } r) return;
        var x = (int)MathF.Floor(r.X);
        var y = (int)MathF.Floor(r.Y);
        Raylib.BeginScissorMode(x, y, (int)MathF.Ceiling(r.XMax) - x, (int)MathF.Ceiling(r.YMax) - y);
    }

    private void SetBlend(EngineBlend blend)
    {
        if (blend == _blend) return;
        _blend = blend;
        Raylib.EndBlendMode();
        if (blend != EngineBlend.Alpha) Raylib.BeginBlendMode(ToRaylib(blend));
    }

    private static RaylibBlend ToRaylib(EngineBlend blend) => blend switch
    {
        EngineBlend.Additive => RaylibBlend.Additive,
        EngineBlend.Multiply => RaylibBlend.Multiplied,
        EngineBlend.Premultiplied => RaylibBlend.AlphaPremultiply,
        _ => RaylibBlend.Alpha,
    };

    public void Dispose() => _textures.Dispose();
}
