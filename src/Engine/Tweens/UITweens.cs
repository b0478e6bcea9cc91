/*
 * Starts tweens that write a single property of a UI or rendering object. A typical method pairs a
 * getter and a setter in a `ValueAccess`, then hands it to the tween system with the end value,
 * the duration and the object as target. Scene objects supply that system through their `Player`,
 * while the material methods take it as an argument. The returned `Tweener` can be configured
 * further, as the single-axis methods do with `SetAxis`.
 */
using System.Numerics;

namespace Rook.Engine;

/// <summary>Tweens of the user interface and of rendering objects; each has the object as its target and dies quietly with it.</summary>
public static class UITweens
{
    /// <summary>
    /// The lambdas are static and get the object back through a cast, so no closure is allocated
    /// per tween. A root canvas's own rectangle is a poor target, since `Canvas.FitToScreen` keeps
    /// putting its position back.
    /// </summary>
    public static Tweener TweenAnchorPos(this RectTransform t, Vector2 to, float duration, bool snapping = false) =>
        t.Player.Tweens.Value<Vector2, Vector2Math>(ValueAccess<Vector2>.On(t, static o => ((RectTransform)o).AnchoredPosition, static (o, v) => ((RectTransform)o).AnchoredPosition = v), to, duration, t).SetSnapping(snapping);

    /// <summary>
    /// The 0 only fills the Y slot; `SetAxis` limits the tween to X, so without it the object would
    /// also head for Y = 0.
    /// </summary>
    public static Tweener TweenAnchorPosX(this RectTransform t, float to, float duration) => t.TweenAnchorPos(new Vector2(to, 0), duration).SetAxis(AxisConstraint.X);

    public static Tweener TweenAnchorPosY(this RectTransform t, float to, float duration) => t.TweenAnchorPos(new Vector2(0, to), duration).SetAxis(AxisConstraint.Y);

    /// <summary>
    /// On a root canvas the tweened size does not last, because `Canvas.FitToScreen` assigns
    /// `SizeDelta` again at every fit.
    /// </summary>
    public static Tweener TweenSizeDelta(this RectTransform t, Vector2 to, float duration, bool snapping = false) =>
        t.Player.Tweens.Value<Vector2, Vector2Math>(ValueAccess<Vector2>.On(t, static o => ((RectTransform)o).SizeDelta, static (o, v) => ((RectTransform)o).SizeDelta = v), to, duration, t).SetSnapping(snapping);

    /// <summary>
    /// Writes the whole colour, alpha included, so a `TweenFade` running on the same graphic
    /// competes with it for the alpha.
    /// </summary>
    public static Tweener TweenColor(this Graphic g, Color to, float duration) =>
        g.Player.Tweens.Value<Color, ColorMath>(ValueAccess<Color>.On(g, static o => ((Graphic)o).Color, static (o, v) => ((Graphic)o).Color = v), to, duration, g);

    /// <summary>Moves the alpha of the graphic's colour alone.</summary>
    public static Tweener TweenFade(this Graphic g, float to, float duration) =>
        g.Player.Tweens.Value<float, FloatMath>(ValueAccess<float>.On(g, static o => ((Graphic)o).Color.A, static (o, v) => ((Graphic)o).Color = ((Graphic)o).Color.WithAlpha(v)), to, duration, g);

    /// <summary>Types <paramref name="to"/> over the label's text (see <see cref="ScrambleMode"/>).</summary>
    public static Tweener TweenText(this Text label, string to, float duration, ScrambleMode scramble = ScrambleMode.None, string? scrambleChars = null) =>
        label.Player.Tweens.TextOn(ValueAccess<string>.On(label, static o => ((Text)o).Value, static (o, v) => ((Text)o).Value = v), to, duration, label, scramble, scrambleChars);

    /// <summary>
    /// Leaves the graphics' own colours alone: the group's alpha is multiplied in when the layer is
    /// walked, so 0.5 inside a parent group at 0.5 draws at 0.25. The setter clamps to 0…1, which
    /// flattens any overshoot. Fading to 0 does not stop pointer hits; `BlocksRaycasts` decides
    /// that.
    /// </summary>
    public static Tweener TweenFade(this CanvasGroup group, float to, float duration) =>
        group.Player.Tweens.Value<float, FloatMath>(ValueAccess<float>.On(group, static o => ((CanvasGroup)o).Alpha, static (o, v) => ((CanvasGroup)o).Alpha = v), to, duration, group);

    public static Tweener TweenColor(this SpriteRenderer r, Color to, float duration) =>
        r.Player.Tweens.Value<Color, ColorMath>(ValueAccess<Color>.On(r, static o => ((SpriteRenderer)o).Color, static (o, v) => ((SpriteRenderer)o).Color = v), to, duration, r);

    /// <summary>
    /// Each write takes the renderer's current colour and replaces only its alpha, so red, green
    /// and blue changed meanwhile are kept.
    /// </summary>
    public static Tweener TweenFade(this SpriteRenderer r, float to, float duration) =>
        r.Player.Tweens.Value<float, FloatMath>(ValueAccess<float>.On(r, static o => ((SpriteRenderer)o).Color.A, static (o, v) => ((SpriteRenderer)o).Color = ((SpriteRenderer)o).Color.WithAlpha(v)), to, duration, r);

    /// <summary>Moves a material's colour; materials belong to no player, so the player making the tween is named.</summary>
    public static Tweener TweenColor(this Material m, TweenSystem tweens, Color to, float duration) =>
        tweens.Value<Color, ColorMath>(ValueAccess<Color>.On(m, static o => ((Material)o).Color, static (o, v) => ((Material)o).Color = v), to, duration, m);

    public static Tweener TweenFade(this Material m, TweenSystem tweens, float to, float duration) =>
        tweens.Value<float, FloatMath>(ValueAccess<float>.On(m, static o => ((Material)o).Color.A, static (o, v) => ((Material)o).Color = ((Material)o).Color.WithAlpha(v)), to, duration, m);

    /// <summary>Moves one of a material's named numbers (see <see cref="Material.SetFloat"/>).</summary>
    public static Tweener TweenFloat(this Material m, TweenSystem tweens, string property, float to, float duration)
    {
        // Checked here so that a null name fails at the call, not later when the tween first runs
        // a lambda. These lambdas capture the material and the name, so the target has to be
        // attached separately with `SetTarget`.
        ArgumentNullException.ThrowIfNull(property);
        return tweens.Float(() => m.GetFloat(property), v => m.SetFloat(property, v), to, duration).SetTarget(m);
    }
}
