using System.Numerics;
using Rook.Engine;
using Rook.Formats.Compression;
using Rook.Formats.Payloads;
using Rook.Host.Battle;
using Rook.Host.Boot;
using Rook.Host.Net;
using Rook.Host.Services;
using Rook.Host.UI;

namespace Rook.Host.Script;

/// <summary>
/// What the scripts may reach, part one: the classes they call, the shapes into which their
/// functions are converted when the host keeps them, and the members never bound. The binding
/// layer reads the union of this holder and <see cref="ZGenConfig"/> when an environment is made.
/// <para>
/// Making a class script-visible is one line: add <c>typeof(TheClass),</c> to <see cref="LuaCallCSharp"/>
/// (host classes the scripts call directly, engine classes) or to <see cref="ZGenConfig.ReflectionUseLua"/>
/// (host classes the scripts only reach through objects they are handed). Scripts then name it
/// <c>CS.TheClass</c> (a generic class as <c>CS.List_Int32</c>). A host component whose methods take
/// script functions declares those parameters as one of the <see cref="CSharpCallLua"/> shapes;
/// a new shape is one more line there.
/// </para>
/// </summary>
public static class CustomGenConfig
{
    /// <summary>Classes the scripts call directly: values, scene, application and host classes.</summary>
    public static readonly List<Type> LuaCallCSharp =
    [
        typeof(object),
        typeof(Vector2),
        typeof(Vector3),
        typeof(Vector4),
        typeof(Quaternion),
        typeof(Color),
        typeof(List<int>),
        typeof(float[]),
        typeof(int[]),
        typeof(SceneObject),
        typeof(Component),
        typeof(Transform),
        typeof(Scene),
        typeof(SceneManager),
        typeof(FrameTime),
        typeof(AppInfo),
        typeof(ScreenInfo),
        typeof(InputState),
        typeof(Touch),
        typeof(TouchPhase),
        typeof(Log),
        typeof(KeyValueStore),
        typeof(TextAsset),
        typeof(IAsyncOperation),
        typeof(PackageFileLoad),
        typeof(WaitSeconds),
        typeof(WaitRealSeconds),
        typeof(WebForm),
        typeof(WebRequest),
        typeof(AssetBundle),
        typeof(Texture),
        typeof(Sprite),
        typeof(AudioClip),
        typeof(Camera),
        typeof(Material),
        typeof(SpriteRenderer),
        typeof(Font),
        typeof(Graphic),
        typeof(MaskableGraphic),
        typeof(Image),
        typeof(RawImage),
        typeof(Text),
        typeof(Toggle),
        typeof(ScrollRect),
        typeof(CanvasGroup),
        typeof(Canvas),
        typeof(CanvasRenderMode),
        typeof(EventSystem),
        typeof(RectTransform),
        typeof(LuaManager),
        typeof(GameSettings),
        typeof(ScriptLuaEnv),
        typeof(NetworkManager),
        typeof(SocketEvent),
        typeof(VersionCheck),
        typeof(FileUtil),
        typeof(GZipUtil),
        typeof(XXTEA),
        typeof(DownloadResume),
        typeof(UpdateStaging),
        typeof(VersionUI),

        // user interface controls and the event data their hooks hand to scripts
        typeof(Text),
        typeof(Selectable),
        typeof(Button),
        typeof(Slider),
        typeof(BaseEventData),
        typeof(PointerEventData),
        typeof(AxisEventData),

        // the UI toolkit
        typeof(Util),
        typeof(EventTriggerListener),
        typeof(Button4Tips),
        typeof(JPointerDown),
        typeof(JButton),
        typeof(JButtonNoAni),
        typeof(ExtentionButton),
        typeof(JScrollRect),
        typeof(RadioButtonGroup),
        typeof(Stepper),
        typeof(TiledImage),
        typeof(ProgressBar),
        typeof(RevisedAudioSource),
        typeof(EnhanceControl),
        typeof(EnhanceScrollView),

        // the platform services
        typeof(SdkManager),
        typeof(MaxAd),

        // battlefield support
        typeof(SpriteAnimation),
        typeof(AnimationFrame),
        typeof(SpriteAnimatorEventInfo),
        typeof(SpriteAnimatorEvent),
        typeof(AnimatorEvent),
        typeof(BaseAnimator),
        typeof(SpriteAnimator),
        typeof(ZombieNav),
        typeof(WaypointNav2D),
        typeof(PolygonCollider2D),
        typeof(Vector2[]),
        typeof(UnitAnimExtention),
        typeof(SceneObjectExtention),
        typeof(PositionExtention),
        typeof(RectPositionExtention),
        typeof(PhysicsExtend),
        typeof(SkeletonGraphicUtil),
        typeof(AnimationEventRelay),
        typeof(HeroAnimtionEvent),
        typeof(RouglikeAnimtionEvent),
        typeof(Animator),
        typeof(SkeletonGraphic),
        typeof(Ray),
        typeof(RaycastHit),
        typeof(Collider),
    ];

    /// <summary>The tweening library's classes; it arrives with the engine's UI system.</summary>
    public static readonly List<Type> TweenClasses = [];

    /// <summary>The shapes in which the host holds script functions.</summary>
    public static readonly List<Type> CSharpCallLua =
    [
        typeof(Action),
        typeof(Func<double, double, double>),
        typeof(Action<bool, int, int>),
        typeof(Action<string>),
        typeof(Action<string, string>),
        typeof(Action<string, string, string, string>),
        typeof(Action<double>),
        typeof(Action<float>),
        typeof(Action<int>),
        typeof(Action<int, List<int>, string>),
        typeof(Action<bool>),
        typeof(Action<Vector2>),
        typeof(Action<AudioClip>),
        typeof(Action<WebRequest, float>),
        typeof(ScriptIterator),
        typeof(Action<object?, object?>),
        typeof(Action<SceneObject>),
        typeof(Action<PointerEventData>),
        typeof(EventTriggerListener.VoidPointerGoDelegate),
        typeof(EventTriggerListener.VoidDelegate),
        typeof(EventTriggerListener.VoidPointerDelegate),
        typeof(EventTriggerListener.VoidAxisDelegate),
        typeof(Button4Tips.VoidDelegate),
        typeof(Action<BaseAnimator>),
    ];

    /// <summary>
    /// Members never bound: the class's full name, the member's name (".ctor" for its constructors),
    /// then (for one overload) the parameter types' full names; without them an entry blocks every
    /// overload of its member. A generic class or parameter type is written as C# writes it with full
    /// names (<c>System.Collections.Generic.List&lt;System.Int32&gt;</c>). <c>GetType</c> would hand
    /// scripts the runtime's reflection.
    /// </summary>
    public static readonly List<List<string>> BlackList =
    [
        ["System.Object", "GetType"],
        // The build-time settings hold keys and salts that scripts must not read.
        ["Rook.Engine.AppInfo", "Settings"],
        // The script cipher key, from those settings: scripts have no use for it.
        ["Rook.Host.Boot.FileUtil", "XXTEA_KEY"],
        // A store opened on a path of the script's choosing would write anywhere; scripts use CS.KeyValueStore.Current.
        ["Rook.Engine.KeyValueStore", ".ctor"],
        // A build-time key like the settings it comes from; the attribution service reads it, scripts need not.
        ["Rook.Host.Services.SdkManager", "AF_DEV_KEY"],

        // Members whose values cannot cross into Lua: spans, pointers, by-reference results and
        // delegates of no callback shape. The binding generator fails the build on any such member
        // of a listed class that is not named here.
        ["System.Numerics.Vector2", ".ctor", "System.ReadOnlySpan<System.Single>"],
        ["System.Numerics.Vector2", "Create", "System.ReadOnlySpan<System.Single>"],
        ["System.Numerics.Vector2", "CopyTo"],
        ["System.Numerics.Vector2", "TryCopyTo"],
        ["System.Numerics.Vector2", "Load"],
        ["System.Numerics.Vector2", "LoadAligned"],
        ["System.Numerics.Vector2", "LoadAlignedNonTemporal"],
        ["System.Numerics.Vector2", "LoadUnsafe"],
        ["System.Numerics.Vector3", ".ctor", "System.ReadOnlySpan<System.Single>"],
        ["System.Numerics.Vector3", "Create", "System.ReadOnlySpan<System.Single>"],
        ["System.Numerics.Vector3", "CopyTo"],
        ["System.Numerics.Vector3", "TryCopyTo"],
        ["System.Numerics.Vector3", "Load"],
        ["System.Numerics.Vector3", "LoadAligned"],
        ["System.Numerics.Vector3", "LoadAlignedNonTemporal"],
        ["System.Numerics.Vector3", "LoadUnsafe"],
        ["System.Numerics.Vector4", ".ctor", "System.ReadOnlySpan<System.Single>"],
        ["System.Numerics.Vector4", "Create", "System.ReadOnlySpan<System.Single>"],
        ["System.Numerics.Vector4", "CopyTo"],
        ["System.Numerics.Vector4", "TryCopyTo"],
        ["System.Numerics.Vector4", "Load"],
        ["System.Numerics.Vector4", "LoadAligned"],
        ["System.Numerics.Vector4", "LoadAlignedNonTemporal"],
        ["System.Numerics.Vector4", "LoadUnsafe"],
        ["Rook.Engine.Color", "TryParseHex"],
        ["Rook.Engine.WebRequest", "ReceivedBytes"],
        ["Rook.Engine.WebRequest", "TakeBody"],
        ["Rook.Engine.Texture", "SetPixels"],
        ["Rook.Engine.RectTransform", "GetLocalCorners"],
        ["Rook.Engine.RectTransform", "GetWorldCorners"],
        ["Rook.Engine.RectTransform", "ScreenPointToLocal"],
        ["Rook.Formats.Compression.GZipUtil", "Compress", "System.ReadOnlySpan<System.Byte>"],
        // The host's form for a stream inside a larger buffer (a received frame's body); scripts pass whole arrays.
        ["Rook.Formats.Compression.GZipUtil", "DecompressString", "System.ArraySegment<System.Byte>", "System.Int32"],
        ["Rook.Formats.Payloads.XXTEA", "Decrypt", "System.ReadOnlySpan<System.Byte>", "System.String"],
        ["System.Collections.Generic.List<System.Int32>", "Exists"],
        ["System.Collections.Generic.List<System.Int32>", "Find"],
        ["System.Collections.Generic.List<System.Int32>", "FindAll"],
        ["System.Collections.Generic.List<System.Int32>", "FindIndex"],
        ["System.Collections.Generic.List<System.Int32>", "FindLast"],
        ["System.Collections.Generic.List<System.Int32>", "FindLastIndex"],
        ["System.Collections.Generic.List<System.Int32>", "RemoveAll"],
        ["System.Collections.Generic.List<System.Int32>", "TrueForAll"],
        ["System.Collections.Generic.List<System.Int32>", "Sort", "System.Comparison<System.Int32>"],
    ];

    /// <summary>
    /// Engine classes whose script-facing statics live in the host (the engine knows nothing of the
    /// player the host runs in): <c>CS.SceneObject.Find(name)</c> and <c>CS.SceneObject(name)</c> call
    /// the companion's <c>Find</c> and <c>New</c>; instances keep the engine class's members.
    /// </summary>
    public static readonly Dictionary<Type, Type> StaticCompanions = new()
    {
        [typeof(SceneObject)] = typeof(SceneObjectStatics),
        [typeof(FrameTime)] = typeof(FrameTimeStatics),
        [typeof(AppInfo)] = typeof(AppInfoStatics),
        [typeof(ScreenInfo)] = typeof(ScreenStatics),
        [typeof(InputState)] = typeof(InputStatics),
        [typeof(Log)] = typeof(LogStatics),
        [typeof(KeyValueStore)] = typeof(KeyValueStoreStatics),
        [typeof(SceneManager)] = typeof(SceneManagerStatics),
        [typeof(WebRequest)] = typeof(WebRequestStatics),
    };
}
