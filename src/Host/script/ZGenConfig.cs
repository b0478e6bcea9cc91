using Rook.Engine;
using Rook.Host.Services;
using Rook.Host.UI;

namespace Rook.Host.Script;

/// <summary>
/// What the scripts may reach, part two (read together with <see cref="CustomGenConfig"/>, whose
/// comment says how a class is added).
/// </summary>
public static class ZGenConfig
{
    /// <summary>Further classes the scripts call directly.</summary>
    public static readonly List<Type> LuaCallCSharp = [];

    public static readonly List<Type> CSharpCallLua = [];

    public static readonly List<List<string>> BlackList = [];

    /// <summary>Classes the scripts reach only through objects handed to them, kept visible.</summary>
    public static readonly List<Type> ReflectionUseLua =
    [
        // The UI toolkit's parts that scripts meet on objects: the hooks the buttons inherit, the
        // throttle's registration identities, the key listener and the destroy recorder.
        typeof(ScriptButton),
        typeof(PressScaleButton),
        typeof(ClickHandlerIdentity),
        typeof(KeyTouchListener),
        typeof(RecordBtnDestroy),

        // The account identity the scripts read from the service manager's m_playerInfo.
        typeof(PlayerInfo),

        // The UI toolkit's components that scripts find on screens and call through reflection.
        typeof(InputDelEmoji),
        typeof(InputFieldPlaceHolderControl),
        typeof(NestedScrollRect),
        typeof(NewScrollRect),
        typeof(UITextAnimation),
        typeof(BoldTextEffect),
        typeof(FPS),
        typeof(CanvasAdjustor),
        typeof(PlayAudioEffect),
        typeof(OpenGMControl),

        // The radio group's lists, whose fields the scripts read and write.
        typeof(List<Toggle>),
        typeof(List<Text>),
    ];
}
