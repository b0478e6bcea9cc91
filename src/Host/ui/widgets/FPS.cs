using System.Globalization;
using Rook.Engine;

namespace Rook.Host.UI;

/// <summary>
/// An on-screen read-out of the frame rate and frame time, refreshed every <see cref="f_UpdateInterval"/>
/// seconds of real time: green from 30 frames per second, yellow from 15, red below.
/// </summary>
public class FPS : Component
{
    public Text? fpsText;
    public float f_UpdateInterval = 0.5f;
    public float f_LastInterval;
    public int i_Frames;
    public float fps;
    public string time = "";
    public string htmlColorTag = "";

    protected override void OnFirstFrame()
    {
        fpsText = GetComponent<Text>();
        if (fpsText != null) fpsText.SupportRichText = true;
        f_LastInterval = (float)Player.Time.RealTimeSinceStartup;
        i_Frames = 0;
    }

    protected override void OnFrame()
    {
        i_Frames++;
        var now = (float)Player.Time.RealTimeSinceStartup;
        if (!(now > f_LastInterval + f_UpdateInterval)) return;
        time = DateTime.Now.ToLongTimeString();
        fps = i_Frames / (now - f_LastInterval);
        htmlColorTag = fps >= 30 ? "<color=#00ff00>" : fps >= 15 ? "<color=yellow>" : "<color=red>";
        if (fpsText != null)
        {
            fpsText.Value = string.Format(CultureInfo.InvariantCulture, "{0}{1}\nFPS:{2:F2} </color>\n{0}M S:{3:F2}</color>",
                htmlColorTag, time, fps, 1000f / MathF.Max(fps, 0.00001f));
        }
        i_Frames = 0;
        f_LastInterval = now;
    }
}
