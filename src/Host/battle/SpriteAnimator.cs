using Rook.Engine;

namespace Rook.Host.Battle;

/// <summary>A frame animator that shows its images through the sprite renderer of its own object (added when missing).</summary>
public sealed class SpriteAnimator : BaseAnimator
{
    private SpriteRenderer? m_spriteRenderer;

    public SpriteRenderer? spriteRenderer => m_spriteRenderer;

    /// <summary>The renderer's world-space box.</summary>
    public Bounds spriteBounds => Renderer.WorldBounds;

    public float halfHeight => spriteBounds.Size.Y * 0.5f;

    private SpriteRenderer Renderer => m_spriteRenderer ??= RendererOf(SceneObject);

    /// <summary>Adds an animator to <paramref name="obj"/>, with the sprite renderer it needs.</summary>
    public static SpriteAnimator AddTo(SceneObject obj)
    {
        RendererOf(obj);
        return obj.AddComponent<SpriteAnimator>();
    }

    protected override void Setup()
    {
        m_spriteRenderer = RendererOf(SceneObject);
        base.Setup();
    }

    protected override void changeFrame(Sprite sprite) => Renderer.Sprite = sprite;

    public override void setActiveRenderer(bool active) => Renderer.Enabled = active;

    public override void flipSpriteX(bool flip) => Renderer.FlipX = flip;

    public override void flipSpriteY(bool flip) => Renderer.FlipY = flip;

    private static SpriteRenderer RendererOf(SceneObject obj) => obj.GetComponent<SpriteRenderer>() ?? obj.AddComponent<SpriteRenderer>();
}
