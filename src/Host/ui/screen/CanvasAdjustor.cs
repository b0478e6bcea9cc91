using System.Globalization;
using Rook.Engine;

namespace Rook.Host.UI;

/// <summary>
/// Fits the user interface to the screen's shape once, when created. Screens narrower than 9:16 keep
/// the camera out of the top 132 pixels on iPhones (the notch); screens wider than 9:16 show the game
/// in a centred 9:16 column, the canvases matching the height, with masks over the side margins. The
/// ratio is compared at two decimals, so screens within rounding of 9:16 are left alone.
/// </summary>
public class CanvasAdjustor : Component
{
    /// <summary>Screen pixels at the top that an iPhone's notch covers.</summary>
    private const int SafeTopPixels = 132;

    /// <summary>The user interface's reference screen height, in its own units.</summary>
    private const float ReferenceHeight = 1136f;

    public Camera? m_camera;

    /// <summary>The screen is wider than 9:16.</summary>
    public bool m_bPad;

    /// <summary>The screen is narrower than 9:16.</summary>
    public bool isApplySafeViewPort;

    protected override void OnCreate()
    {
        m_camera = SceneObject.GetComponentInChildren<Camera>(includeInactive: true);
        if (m_camera == null) return;
        var screen = Player.Screen;
        if (screen.Height <= 0) return;
        var ratio = TwoDecimals((float)screen.Width / screen.Height);
        var reference = TwoDecimals(9f / 16f);
        if (ratio == reference) return;
        isApplySafeViewPort = ratio < reference;
        m_bPad = ratio > reference;
        if (isApplySafeViewPort)
        {
            if (Player.App.Platform == PlatformKind.IPhone) m_camera.Viewport = new Rect(0, 0, 1, 1 - (float)SafeTopPixels / screen.Height);
            return;
        }
        ApplyPadFitting();
    }

    /// <summary>Shows the game in the centred 9:16 column again (only on a screen wider than 9:16).</summary>
    public void applyPadViewPort()
    {
        if (m_bPad) ApplyPadFitting();
    }

    /// <summary>Undoes the column (only on a screen wider than 9:16): canvases match the width, the camera takes the whole screen. The masks stay.</summary>
    public void restoreViewPort()
    {
        if (!m_bPad) return;
        SetCanvasMatch(0);
        if (m_camera != null) m_camera.Viewport = new Rect(0, 0, 1, 1);
    }

    private void ApplyPadFitting()
    {
        var screen = Player.Screen;
        if (m_camera == null || screen.Width <= 0 || screen.Height <= 0) return;
        SetCanvasMatch(1);
        var column = screen.Height * 9 / 16;
        var margin = (screen.Width - column) * 0.5f;
        m_camera.Viewport = new Rect(margin / screen.Width, 0, (float)column / screen.Width, 1);
        var offset = margin * ReferenceHeight / screen.Height;
        PlaceMask("MaskLayer/imgBgMask_L", offset);
        PlaceMask("MaskLayer/imgBgMask_R", -offset);
    }

    private void PlaceMask(string path, float x)
    {
        if (Transform.Find(path) is not RectTransform mask) return;
        mask.AnchoredPosition = mask.AnchoredPosition with { X = x };
        mask.SceneObject.SetActive(true);
    }

    private void SetCanvasMatch(float weight)
    {
        foreach (var scaler in SceneObject.GetComponentsInChildren<CanvasScaler>(includeInactive: true))
        {
            if (scaler.Enabled) scaler.MatchWidthOrHeight = weight;
        }
    }

    /// <summary>The ratio as it reads written with two decimals.</summary>
    private static float TwoDecimals(float value) =>
        float.Parse(value.ToString("F2", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
}
