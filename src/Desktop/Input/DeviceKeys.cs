using System.Numerics;
using Rook.Engine;

namespace Rook.Desktop.Input;

/// <summary>
/// Keys that stand for things a phone does rather than keys the game reads: P pauses and resumes the
/// app, J jerks the device (the accelerometer jumps for one frame and settles back). Escape needs
/// nothing here: it reaches the engine as the back key. While an input field has the focus, P and J are
/// only letters being typed.
/// </summary>
internal sealed class DeviceKeys
{
    public const Key PauseKey = Key.P;
    public const Key JerkKey = Key.J;

    /// <summary>A phone lying flat at rest.</summary>
    public static readonly Vector3 Rest = new(0, 0, -1);

    /// <summary>A sharp shake: well beyond the 2 g per-axis jump that shake detectors look for.</summary>
    public static readonly Vector3 Jerk = new(0, 3, -1);

    public const string PausedLine = "App paused (P resumes)";
    public const string ResumedLine = "App resumed";
    public const string JerkedLine = "Device jerked";

    private bool _settling;

    public void Update(RawInput raw, Player player)
    {
        if (_settling)
        {
            player.InputFeed.SetAcceleration(Rest);
            _settling = false;
        }
        if (Typing(player)) return;
        foreach (var (key, down) in raw.Keys)
        {
            if (!down) continue;
            if (key == PauseKey)
            {
                player.SetPaused(!player.Paused);
                player.Log.Info(player.Paused ? PausedLine : ResumedLine);
            }
            else if (key == JerkKey)
            {
                player.InputFeed.SetAcceleration(Jerk);
                _settling = true;
                player.Log.Info(JerkedLine);
            }
        }
    }

    internal static bool Typing(Player player) =>
        EventSystem.Current(player)?.CurrentSelected?.GetComponent<InputField>() is { IsFocused: true };
}
