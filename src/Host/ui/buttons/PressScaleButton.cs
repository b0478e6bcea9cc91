using System.Numerics;
using Rook.Engine;

namespace Rook.Host.UI;

/// <summary>A script button that shrinks at once while pressed and returns to its resting scale on release.</summary>
public abstract class PressScaleButton : ScriptButton
{
    private const float DefaultScaleNum = 1.15f;
    private const float PressFactor = 0.78f;

    private bool _restingScaleTaken;

    /// <summary>Press factor; 0 is put back to the default at the next press.</summary>
    public float scaleNum = DefaultScaleNum;

    /// <summary>The resting x and y scale, taken from the object when the button starts.</summary>
    public float initScaleNum = 1;

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        TakeRestingScale();
    }

    protected override void ShowPressed()
    {
        // A press can arrive in the frame the button starts in, before its first-frame call.
        TakeRestingScale();
        if (!ScalesOnPress) return;
        if (scaleNum == 0) scaleNum = DefaultScaleNum;
        var pressed = initScaleNum * scaleNum * PressFactor;
        Transform.LocalScale = new Vector3(pressed, pressed, 1);
    }

    protected override void ShowReleased()
    {
        if (!ScalesOnPress) return;
        Transform.LocalScale = new Vector3(initScaleNum, initScaleNum, 1);
    }

    /// <summary>Whether this button gives press feedback at all.</summary>
    protected virtual bool ScalesOnPress => true;

    private void TakeRestingScale()
    {
        if (_restingScaleTaken) return;
        _restingScaleTaken = true;
        initScaleNum = Transform.LocalScale.X;
    }
}
