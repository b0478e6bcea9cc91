using Raylib_cs;
using Rook.Engine;
using EngineBlend = Rook.Engine.BlendMode;
using RaylibBlend = Raylib_cs.BlendMode;

namespace Rook.Desktop.Rendering;

/// <summary>
/// Draws the engine's frame: pass by pass, batch by batch, with the batch's texture, blend mode and clip
/// rectangle (a scissor cut to the pass's viewport). State changes only between batches that differ, and
/// each batch goes out through one vertex array and one draw call per 4,096 quads.
/// </summary>
internal sealed class DrawListRenderer : IDisposable
{
    private readonly TextureCache _textures = new();
    private readonly BatchMesh _mesh = new();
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
            for (var start = batch.FirstIndex; start < end; start += BatchMesh.Capacity)
            {
                var stop = Math.Min(start + BatchMesh.Capacity, end);
                _mesh.Draw(vertices, indices[start..stop], texture);
            }
        }
    }

    private static byte Byte(float channel) => BatchMesh.Channel(channel);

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

    public void Dispose()
    {
        _mesh.Dispose();
        _textures.Dispose();
    }
}
