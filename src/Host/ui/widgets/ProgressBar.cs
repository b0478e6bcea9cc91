using Rook.Engine;

namespace Rook.Host.UI;

/// <summary>
/// A bar filled by a percentage: with <see cref="Type"/> 1 by widening the mask "Mask", otherwise by
/// sliding the bar "Mask/Bar" (leftwards when <see cref="lrDirection"/> is "RL").
/// </summary>
public class ProgressBar : Component
{
    public int type;
    public string lrDirection = "LR";
    public float totalWidth;
    public RectTransform? mask;
    public RectTransform? bar;

    public int Type
    {
        get => type;
        set => type = value;
    }

    protected override void OnCreate()
    {
        mask = Transform.Find("Mask") as RectTransform;
        bar = Transform.Find("Mask/Bar") as RectTransform;
        if (mask == null || bar == null)
        {
            Player.Log.Error($"ProgressBar on '{SceneObject.Path}' needs the rectangles \"Mask\" and \"Mask/Bar\"");
            return;
        }
        totalWidth = bar.Width;
    }

    /// <summary>Fills the bar to <paramref name="percent"/>, clamped to 0…1.</summary>
    public void SetPercent(float percent)
    {
        if (mask == null || bar == null)
        {
            Player.Log.Error($"ProgressBar on '{SceneObject.Path}' has no mask or bar; nothing is shown");
            return;
        }
        var width = Math.Clamp(percent, 0f, 1f) * totalWidth;
        if (type == 1)
        {
            mask.SetSizeWithCurrentAnchors(RectAxis.Horizontal, width);
            return;
        }
        var position = bar.AnchoredPosition;
        position.X = lrDirection == "RL" ? -width : width;
        bar.AnchoredPosition = position;
    }

    /// <summary>Fills the bar to <paramref name="current"/> out of <paramref name="total"/>; empty when either is 0.</summary>
    public void SetPercent(float current, float total) => SetPercent(current == 0 || total == 0 ? 0 : current / total);
}
