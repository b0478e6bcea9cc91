/*
 * Checks what reaches the canvas draw list and which texture a graphic shows. Each test gets a
 * fresh UiScene, adds graphics to it, then builds the draw list or reads properties straight from
 * the graphic. Sibling order, texture and a red value used as a tag tell the graphics apart. The
 * sprite test goes through pointer input instead, so there a Button drives the Image.
 */
using System.Numerics;

namespace Rook.Engine.Tests.UI;

public sealed class CanvasRendererTests : IDisposable
{
    private readonly UiScene _ui = new(540, 960);

    public void Dispose() => _ui.Dispose();

    /// <summary>A graphic that builds nothing itself: what it shows comes through its canvas renderer.</summary>
    public sealed class Fed : MaskableGraphic
    {
        protected override void PopulateMesh(List<UIVertex> vertices)
        {
        }
    }

    private static Mesh Triangle(Color colour)
    {
        var mesh = new Mesh();
        mesh.SetVertices([new(0, 0, 0), new(0, 10, 0), new(10, 0, 0)]);
        mesh.SetColors([colour, colour, colour]);
        mesh.SetUvs([Vector2.Zero, Vector2.UnitY, Vector2.UnitX]);
        mesh.SetTriangles([0, 1, 2], 0);
        return mesh;
    }

    [Fact]
    public void A_mesh_given_to_the_canvas_renderer_draws_in_canvas_order_with_its_texture()
    {
        var below = _ui.Add<Image>("below", Vector2.Zero, new Vector2(50, 50));
        below.Color = new Color(0.1f, 0, 0);
        var fed = _ui.Add<Fed>("fed", Vector2.Zero, new Vector2(50, 50));
        var above = _ui.Add<Image>("above", Vector2.Zero, new Vector2(50, 50));
        above.Color = new Color(0.3f, 0, 0);
        var texture = Texture.Filled(2, 2, Color.White, "fed");
        // Red 0.1, 0.2 and 0.3 mark the three graphics, so the draw order can be read back from
        // the vertex colours.
        var mesh = Triangle(new Color(0.2f, 0, 0));

        fed.CanvasRenderer.SetMesh(mesh);
        fed.CanvasRenderer.SetTexture(texture);
        // Emptying the mesh after SetMesh proves that the renderer no longer depends on it: the
        // three indices must still be drawn.
        mesh.Clear();
        var list = _ui.Canvas.BuildDrawList();

        // Each image is a quad of 6 indices and the triangle has 3, so 15 in all. The textured
        // triangle sits between two untextured quads, which keeps those in separate batches.
        Assert.Equal(6 + 3 + 6, list.IndexCount);
        Assert.Equal([null, texture, null], list.Batches.ToArray().Select(b => b.Texture));
        Assert.Equal([0.1f, 0.2f, 0.3f], list.Batches.ToArray().Select(b => list.Vertices[list.Indices[b.FirstIndex]].Color.R));

        fed.CanvasRenderer.Clear();
        list = _ui.Canvas.BuildDrawList();
        Assert.Equal(12, list.IndexCount);
    }

    [Fact]
    public void The_canvas_renderer_material_decides_the_blend_and_the_masking_step_may_swap_it()
    {
        var fed = _ui.Add<Fed>("fed", Vector2.Zero, new Vector2(50, 50));
        var additive = new Material("add") { BlendMode = BlendMode.Additive };
        fed.CanvasRenderer.SetMesh(Triangle(Color.White));
        // One SetMaterial call at index 0 is enough for MaterialCount to read 1; the test sets no
        // count first.
        fed.CanvasRenderer.SetMaterial(additive, 0);

        Assert.Same(additive, fed.MaterialForRendering);
        Assert.Equal(BlendMode.Additive, _ui.Canvas.BuildDrawList().Batches[0].BlendMode);
        Assert.Equal(1, fed.CanvasRenderer.MaterialCount);
        Assert.Same(fed.DefaultWhiteTexture, _ui.Player.Renderer.WhiteTexture);
    }

    [Fact]
    public void A_sprite_swap_shows_each_state_sprite_and_the_own_sprite_where_a_state_has_none()
    {
        Sprite Make(string name) => Sprite.FromTexture(Texture.Filled(4, 4, Color.White, name));
        var own = Make("own");
        var pressed = Make("pressed");
        var disabled = Make("disabled");
        var image = _ui.Add<Image>("button", Vector2.Zero, new Vector2(100, 100));
        image.Sprite = own;
        var button = image.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        button.Transition = SelectableTransition.SpriteSwap;
        // Just two states get a sprite, so after the release the image has to fall back to its
        // own.
        button.SpriteState = new SpriteState { PressedSprite = pressed, DisabledSprite = disabled };

        Assert.Same(own.Texture, image.MainTexture);
        _ui.Down(Vector2.Zero);
        Assert.Same(pressed.Texture, image.MainTexture);
        _ui.Up();
        Assert.Same(own.Texture, image.MainTexture);
        button.Interactable = false;
        Assert.Same(disabled.Texture, image.MainTexture);
        // The swap alters what is drawn, not the Sprite property, so the own sprite is still there
        // to return to.
        Assert.Same(own, image.Sprite);
    }
}
