using System.Numerics;
using Rook.Engine;

namespace Rook.Host.Script;

/// <summary>
/// What the scripts may reach, part two (read together with <see cref="CustomGenConfig"/>, whose
/// comment says how a class is added).
/// </summary>
public static class ZGenConfig
{
    /// <summary>
    /// Further engine classes with direct bindings: those the host's toolkit and the game's screens hand
    /// the scripts beyond the kinds of <see cref="CustomGenConfig.LuaCallCSharp"/>, and the bases whose
    /// members the listed kinds show.
    /// </summary>
    public static readonly List<Type> LuaCallCSharp =
    [
        // bases of listed kinds: an image's colour, a toggle's interactable flag and a mesh collider's
        // trigger flag are declared there
        typeof(Graphic),
        typeof(MaskableGraphic),
        typeof(Selectable),
        typeof(Collider),

        // pictures, sounds and the screen
        typeof(Texture),
        typeof(Sprite),
        typeof(AudioClip),
        typeof(ScreenInfo),
        typeof(PackageFileLoad),

        // arrays the listed members answer with (state names, positions, ids)
        typeof(string[]),
        typeof(float[]),
        typeof(int[]),

        // interface controls and the event data their hooks hand to scripts
        typeof(RawImage),
        typeof(Button),
        typeof(Slider),
        typeof(ScrollRect),
        typeof(InputField),
        typeof(ToggleGroup),
        typeof(CanvasRenderMode),
        typeof(BaseEventData),
        typeof(PointerEventData),
        typeof(AxisEventData),
        // the controls' events (a click, a scroll position, a text, a toggle, a choice, a slider's
        // value) with the listener lists they inherit, so scripts add listeners of the matching shape
        typeof(UIEvent),
        typeof(UIEvent<Vector2>),
        typeof(UIEvent<string>),
        typeof(UIEvent<bool>),
        typeof(UIEvent<int>),
        typeof(UIEvent<float>),
        typeof(UIEventBase<Action>),
        typeof(UIEventBase<Action<Vector2>>),
        typeof(UIEventBase<Action<string>>),
        typeof(UIEventBase<Action<bool>>),
        typeof(UIEventBase<Action<int>>),
        typeof(UIEventBase<Action<float>>),
        // the radio group's lists, whose fields the scripts read and write
        typeof(List<Toggle>),
        typeof(List<Text>),

        // what the battlefield's scripts read: waypoint polygons, hits, the skeletal graphic with its
        // animation state, whose track-entry events the scripts hear
        typeof(PolygonCollider2D),
        typeof(Vector2[]),
        typeof(RaycastHit),
        typeof(SkeletonGraphic),
        typeof(SkeletonState),
        typeof(TrackEntry),
        typeof(SkeletonEvent),
        typeof(SkeletonEventData),
    ];

    public static readonly List<Type> CSharpCallLua = [];

    public static readonly List<List<string>> BlackList = [];

    /// <summary>Classes the scripts reach through the reflection binding only.</summary>
    public static readonly List<Type> ReflectionUseLua =
    [
        typeof(AudioSource),
        typeof(SystemInfo),
        typeof(SystemInfo),
        typeof(SystemLanguage),
        typeof(MeshCollider),
    ];
}
