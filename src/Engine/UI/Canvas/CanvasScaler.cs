using System.Numerics;

namespace Rook.Engine;

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="CanvasScaler.ScaleFactor"/> pixels, whatever the screen size.</summary>
    ConstantPixelSize,

    /// <summary>The canvas scales so that the reference resolution fits the screen, weighted by <see cref="CanvasScaler.MatchWidthOrHeight"/>.</summary>
    ScaleWithScreenSize,
}

/// <summary>Sets its root canvas's scale factor from the screen size.</summary>
public sealed class CanvasScaler : Component
{
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;

    /// <summary>The screen size the interface was designed for.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(640, 1136);

    /// <summary>0 scales by the width alone, 1 by the height alone, values between blend the two.</summary>
    public float MatchWidthOrHeight { get; set; }

    /// <summary>The scale of <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor { get; set; } = 1f;

    /// <summary>The scale factor for a screen area of the given size in pixels.</summary>
    public float ComputeScale(Vector2 screenSize)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0 || screenSize.X <= 0 || screenSize.Y <= 0)
            return ScaleFactor > 0 ? ScaleFactor : 1f;
        // Blending in log space makes equal weights of a doubled width and a halved height cancel out.
        var logWidth = MathF.Log2(screenSize.X / ReferenceResolution.X);
        var logHeight = MathF.Log2(screenSize.Y / ReferenceResolution.Y);
        var match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2, logWidth + (logHeight - logWidth) * match);
    }

    internal void UpdateScale(Canvas canvas)
    {
        if (!IsLive) return;
        var scale = ComputeScale(canvas.PixelRect.Size);
        if (MathF.Abs(scale - canvas.ScaleFactor) > 1e-6f) canvas.ScaleFactor = scale;
    }

    protected override void OnEnable() => GetComponent<Canvas>()?.FitToScreen();
}
