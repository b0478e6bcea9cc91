using Raylib_cs;
using Rook.Engine;

namespace Rook.Desktop.Input;

/// <summary>
/// Plays an <see cref="InputScript"/> into raylib's own input state, so scripted input takes the same way
/// through the window's input reading as a person's. Typed text, which raylib cannot be handed, joins the
/// frame's raw input directly.
/// </summary>
internal sealed class RaylibInputPlayback(IReadOnlyList<ScriptedInput> script)
{
    // raylib's automation event kinds (rcore's AutomationEventType).
    private const uint KeyUpEvent = 1;
    private const uint KeyDownEvent = 2;
    private const uint MouseButtonUpEvent = 5;
    private const uint MouseButtonDownEvent = 6;
    private const uint MousePositionEvent = 7;
    private const uint MouseWheelEvent = 8;

    private int _next;

    private readonly System.Text.StringBuilder _typed = new();

    /// <summary>Plays what is due before the input of <paramref name="frame"/> is read.</summary>
    public void PlayFrame(int frame)
    {
        while (_next < script.Count && script[_next].Frame <= frame)
        {
            var input = script[_next++];
            if (input.Action == ScriptedAction.Type) _typed.Append(input.Text);
            else Play(input);
        }
    }

    /// <summary>Adds the text typed in this frame to what the window read.</summary>
    public void AddTyped(RawInput raw)
    {
        raw.Typed.Append(_typed);
        _typed.Clear();
    }

    private static unsafe void Play(ScriptedInput input)
    {
        if (input.Action == ScriptedAction.Resize)
        {
            Raylib.SetWindowSize(input.X, input.Y);
            return;
        }
        var e = new AutomationEvent();
        switch (input.Action)
        {
            case ScriptedAction.Move:
                e.Type = MousePositionEvent;
                e.Params[0] = input.X;
                e.Params[1] = input.Y;
                break;
            case ScriptedAction.Wheel:
                e.Type = MouseWheelEvent;
                e.Params[1] = input.Y;
                break;
            case ScriptedAction.Press or ScriptedAction.Release:
                e.Type = input.Action == ScriptedAction.Press ? MouseButtonDownEvent : MouseButtonUpEvent;
                e.Params[0] = (int)MouseButton.Left;
                break;
            default:
                var key = KeyMap.Keys.FirstOrDefault(k => k.Engine == input.Key).Window;
                if (key == KeyboardKey.Null) return;
                e.Type = input.Action == ScriptedAction.KeyDown ? KeyDownEvent : KeyUpEvent;
                e.Params[0] = (int)key;
                break;
        }
        Raylib.PlayAutomationEvent(e);
    }
}
