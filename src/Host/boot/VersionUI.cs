using System.Numerics;
using Rook.Engine;
using Rook.Host.Script;

namespace Rook.Host.Boot;

/// <summary>
/// Drives the loading panel authored in the boot scene: a state line, a speed line, a progress slider and
/// a retry button. With its first frame it finds the panel's parts and resets them; afterwards the scripts
/// drive the panel through the static operations. Every operation that sets a value or a text, or hides
/// the panel, first stops the ten-second filler animation where it stands.
/// </summary>
public sealed class VersionUI : Component
{
    public const string PanelName = "LoadingPanel";
    private const float FillerSeconds = 10f;

    public static Transform? loadingPanelTrans;
    public static Slider? slider;
    public static Transform? btn;
    public static Tween? tween;

    /// <summary>Forgets the panel and the filler (see <see cref="HostStatics"/>).</summary>
    internal static void ResetStatics()
    {
        loadingPanelTrans = null;
        slider = null;
        btn = null;
        tween = null;
    }

    protected override void OnFirstFrame()
    {
        var panel = Player.Scene.Find(PanelName) ?? throw new InvalidOperationException($"The scene has no active \"{PanelName}\"");
        loadingPanelTrans = panel.Transform;
        var stateLbl = Part<Text>("stateLbl");
        var speedLbl = Part<Text>("speedLbl");
        var canvas = panel.GetComponent<Canvas>() ?? throw new InvalidOperationException($"\"{PanelName}\" has no canvas");
        slider = Part<Slider>("Slider");

        stateLbl.SceneObject.SetActive(true);
        speedLbl.SceneObject.SetActive(true);
        canvas.SceneObject.SetActive(true);
        slider.SceneObject.SetActive(true);

        stateLbl.Value = "Checking resources";
        speedLbl.Value = "";
        slider.Value = 0;
        // Below every screen the scripts open later.
        canvas.SortingOrder = -1;

        var retry = Part<Button>("btnRetry");
        btn = retry.Transform;
        retry.OnClick.AddListener(OnRetryClicked);
        retry.SceneObject.SetActive(false);
        btn.LocalScale = Vector3.One;
    }

    /// <summary>Sets the slider's value; also the filler's setter.</summary>
    public static void onProgress(float value)
    {
        if (Ready(nameof(onProgress))) slider!.Value = value;
    }

    /// <summary>Restarts the filler: the slider from 0 to 1 over ten seconds with the default ease.</summary>
    public static void showTween()
    {
        if (!Ready(nameof(showTween))) return;
        StopTween();
        tween = slider!.Player.Tweens.Float(0f, 1f, FillerSeconds, onProgress);
    }

    public static void setversionUIString(string str1, string str2)
    {
        if (!Ready(nameof(setversionUIString))) return;
        StopTween();
        if (Label("stateLbl") is { } state) state.Value = str1;
        if (Label("speedLbl") is { } speed) speed.Value = str2;
    }

    public static void setversionUILoading(float pc)
    {
        if (!Ready(nameof(setversionUILoading))) return;
        StopTween();
        slider!.Value = pc;
    }

    /// <summary>Ends the panel's work: the speed line, its event system and the retry button go; the state line and slider stay.</summary>
    public static void hideLoadingPanel(string? str)
    {
        if (!Ready(nameof(hideLoadingPanel))) return;
        StopTween();
        if (!string.IsNullOrEmpty(str))
        {
            if (Label("stateLbl") is { } state) state.Value = str;
            else MissingPart(nameof(hideLoadingPanel), "stateLbl");
        }
        Deactivate("speedLbl");
        Deactivate("EventSystem");
        btn?.SceneObject.SetActive(false);
    }

    public static void showTryAgainCheckUpate()
    {
        if (Ready(nameof(showTryAgainCheckUpate))) btn!.SceneObject.SetActive(true);
    }

    /// <summary>The retry button hands control back to the scripts' update check.</summary>
    private void OnRetryClicked()
    {
        btn?.SceneObject.SetActive(false);
        try
        {
            var env = LuaManager.luaEnv ?? throw new InvalidOperationException("the script environment is not running");
            env.DoString("Ver.again()", "chunk");
        }
        catch (Exception ex)
        {
            Player.Log.Error($"Ver.again() failed: {ex.Message}");
            return;
        }
        showTween();
    }

    private static void StopTween()
    {
        if (tween is { IsActive: true }) tween.Kill();
    }

    private T Part<T>(string name) where T : Component
    {
        var child = loadingPanelTrans!.Find(name) ?? throw new InvalidOperationException($"\"{PanelName}\" has no child \"{name}\"");
        return child.SceneObject.GetComponent<T>() ?? throw new InvalidOperationException($"\"{PanelName}/{name}\" has no {typeof(T).Name}");
    }

    private static Text? Label(string name) => loadingPanelTrans!.Find(name)?.SceneObject.GetComponent<Text>();

    private static void Deactivate(string name)
    {
        if (loadingPanelTrans!.Find(name) is { } child) child.SceneObject.SetActive(false);
        else MissingPart(nameof(hideLoadingPanel), name);
    }

    /// <summary>Whether the first-frame set-up has found the panel; an error line otherwise, never an exception to the scripts.</summary>
    private static bool Ready(string operation)
    {
        if (loadingPanelTrans != null && slider != null && btn != null && !loadingPanelTrans.SceneObject.IsDestroyed) return true;
        if (HostContext.HasPlayer) HostContext.Log.Error($"VersionUI.{operation}: the loading panel is not set up");
        return false;
    }

    private static void MissingPart(string operation, string name) =>
        loadingPanelTrans!.SceneObject.Player.Log.Error($"VersionUI.{operation}: \"{PanelName}\" has no child \"{name}\"");
}
