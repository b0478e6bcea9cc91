using System.Numerics;
using Rook.Engine;
using Rook.Formats.Compression;
using Rook.Formats.Payloads;
using Rook.Host.Battle;
using Rook.Host.Boot;
using Rook.Host.Net;
using Rook.Host.UI;

namespace Rook.Host.Script;

/// <summary>
/// What the scripts may reach, part one: the classes with direct bindings, the shapes into which their
/// functions are converted when the host keeps them, and the members never bound. The binding layer
/// reads the union of this holder and <see cref="ZGenConfig"/> when an environment is made; the lists
/// hold data only.
/// <para>
/// Every public class of the host is there for scripts, by its name: <c>CS.VersionUI</c>,
/// <c>CS.SdkManager</c>. The classes on <see cref="LuaCallCSharp"/> get direct bindings, which the
/// binding generator writes at build time; the host's other classes are bound by reflection when a
/// script first meets them, which is slower. A class of the engine or of another assembly is there only
/// when a list names it: add <c>typeof(TheClass),</c> to <see cref="LuaCallCSharp"/> (or to
/// <see cref="ZGenConfig.LuaCallCSharp"/>) for a direct binding, or to
/// <see cref="ZGenConfig.ReflectionUseLua"/> for the reflection binding. Scripts then name it
/// <c>CS.TheClass</c> (a generic class as <c>CS.List_Int32</c>, an array as <c>CS.Vector2_Array</c>).
/// A host method that takes script functions declares those parameters as one of the
/// <see cref="CSharpCallLua"/> shapes; a new shape is one more line there.
/// </para>
/// </summary>
public static class CustomGenConfig
{
    /// <summary>The engine's kinds and the host classes the scripts call most, with direct bindings.</summary>
    public static readonly List<Type> LuaCallCSharp =
    [
        // values
        typeof(object),
        typeof(Vector2),
        typeof(Vector3),
        typeof(Vector4),
        typeof(Quaternion),
        typeof(Color),
        typeof(Ray),
        typeof(Ray2D),
        typeof(Bounds),
        typeof(LayerMask),
        typeof(Keyframe),
        typeof(Touch),
        typeof(List<int>),

        // scene: a component can be enabled and runs routines, so it is the enabled-able and the script component too
        typeof(EngineObject),
        typeof(SceneObject),
        typeof(Component),
        typeof(Transform),
        typeof(RectTransform),
        typeof(RectTransformUtility),
        typeof(Camera),
        typeof(Scene),
        typeof(SceneManager),
        typeof(LoadSceneMode),

        // time, application, input, log, storage, assets, waits and web requests
        typeof(FrameTime),
        typeof(AppInfo),
        typeof(InputState),
        typeof(Log),
        typeof(KeyValueStore),
        typeof(Assets),
        typeof(TextAsset),
        typeof(AssetBundle),
        typeof(AssetBundleManifest),
        typeof(IAsyncOperation),
        typeof(WaitSeconds),
        typeof(WaitRealSeconds),
        typeof(WebForm),
        typeof(WebRequest),

        // animation
        typeof(AnimationCurve),
        typeof(AnimationClip),
        typeof(Animation),
        typeof(AnimationState),
        typeof(Animator),
        typeof(AnimatorController),

        // rendering
        typeof(Renderer),
        typeof(SkinnedMeshRenderer),
        typeof(MeshRenderer),
        typeof(SpriteRenderer),
        typeof(Material),
        typeof(ParticleSystem),
        typeof(TextMesh),
        typeof(Font),
        typeof(FontStyle),
        typeof(ShadowCastingMode),

        // user interface
        typeof(Text),
        typeof(Image),
        typeof(Toggle),
        typeof(Dropdown),
        typeof(Dropdown.OptionData),
        typeof(List<Dropdown.OptionData>),
        typeof(Dropdown.OptionDataList),
        typeof(InputContentType),
        typeof(TextAnchor),
        typeof(TextAlignment),
        typeof(HorizontalWrapMode),
        typeof(TouchPhase),
        typeof(SpriteState),
        typeof(CanvasRenderer),
        typeof(CanvasGroup),
        typeof(Canvas),
        typeof(EventSystem),

        // audio
        typeof(AudioListener),

        // the host's classes
        typeof(Button4Tips),
        typeof(DownloadResume),
        typeof(EnhanceControl),
        typeof(EventTriggerListener),
        typeof(ExtentionButton),
        typeof(GZipUtil),
        typeof(HeroAnimtionEvent),
        typeof(JButton),
        typeof(JButtonNoAni),
        typeof(JPointerDown),
        typeof(JScrollRect),
        typeof(LuaManager),
        typeof(NetworkManager),
        typeof(PhysicsExtend),
        typeof(ProgressBar),
        typeof(RadioButtonGroup),
        typeof(RevisedAudioSource),
        typeof(RouglikeAnimtionEvent),
        typeof(Stepper),
        typeof(TiledImage),
        typeof(Util),
        typeof(ZombieNav),
        typeof(XXTEA),
        typeof(SkeletonGraphicUtil),
        typeof(UnitAnimExtention),
        typeof(SceneObjectExtention),
        typeof(PositionExtention),
        typeof(RectPositionExtention),
    ];

    /// <summary>
    /// The tweening library: its enumerations, its entry point (a player's <see cref="TweenSystem"/>, whose
    /// Float(from, to, duration, setter), DelayedCall and EasedValue are the tweens of no target), the ease
    /// factory, tweens (whose own Play, Pause, Kill and Complete are the tween functions), tweeners,
    /// sequences, tween settings, and the extension sets for engine objects, interface objects and settings.
    /// </summary>
    public static readonly List<Type> TweenClasses =
    [
        typeof(AutoPlay),
        typeof(AxisConstraint),
        typeof(Ease),
        typeof(LogBehaviour),
        typeof(LoopType),
        typeof(PathMode),
        typeof(PathType),
        typeof(RotateMode),
        typeof(ScrambleMode),
        typeof(TweenType),
        typeof(UpdateType),
        typeof(TweenSystem),
        typeof(EaseFactory),
        typeof(Tween),
        typeof(Tweener),
        typeof(Sequence),
        typeof(TweenSettings),
        typeof(TransformTweens),
        typeof(UITweens),
        typeof(TweenSettingsExtensions),
    ];

    /// <summary>The shapes in which the host holds script functions.</summary>
    public static readonly List<Type> CSharpCallLua =
    [
        // notifications, clicks, an interface event without a value, a tween's plain callback
        typeof(Action),
        typeof(Func<double, double, double>),
        typeof(Action<bool, int, int>),
        // a text (also an interface event with a text)
        typeof(Action<string>),
        typeof(Action<double>),
        // the frame's delta time, a tween's float setter
        typeof(Action<float>),
        // result codes (also an interface event with an integer)
        typeof(Action<int>),
        typeof(Action<AudioClip>),
        typeof(Action<Sprite>),
        typeof(Action<WebRequest, float>),
        // interface events with a 2D vector or a boolean
        typeof(Action<Vector2>),
        typeof(Action<bool>),
        typeof(ScriptIterator),
        // a skeleton's track-entry event
        typeof(TrackEntryEventDelegate),

        // The shapes of the service manager's user-data and sign-in functions and of the network
        // manager's receive function.
        typeof(Action<string, string>),
        typeof(Action<string, string, string, string>),
        typeof(Action<int, List<int>, string>),
        // Pointer hooks, the tips button's and the listener's delegates, the frame animator's events.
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
    /// names (<c>System.Collections.Generic.List&lt;System.Int32&gt;</c>).
    /// </summary>
    public static readonly List<List<string>> BlackList =
    [
        // It would hand scripts the runtime's reflection.
        ["System.Object", "GetType"],
        // The build-time settings hold keys and salts that scripts must not read.
        ["Rook.Engine.AppInfo", "Settings"],
        // The script cipher key, from those settings: scripts have no use for it.
        ["Rook.Host.Boot.FileUtil", "XXTEA_KEY"],
        // A store opened on a path of the script's choosing would write anywhere; scripts use CS.KeyValueStore.Current.
        ["Rook.Engine.KeyValueStore", ".ctor"],
        // A build-time key like the settings it comes from; the attribution service reads it, scripts need not.
        ["Rook.Host.Services.SdkManager", "AF_DEV_KEY"],
        // Loaders are the engine's own: a script's loader would run for every later load of that type.
        ["Rook.Engine.Assets", "RegisterLoader"],

        // Members whose values cannot cross into Lua: spans, pointers, by-reference results, types and
        // delegates of no callback shape. The binding generator fails the build on any such member of a
        // listed class that is not named here.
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
        ["Rook.Engine.Assets", "CanLoad"],
        ["Rook.Engine.Assets", "Load", "System.Type", "System.String"],
        ["Rook.Engine.SkinnedMeshRenderer", "Skin"],
        // A skeleton's start, interrupt, complete and end calls are the engine's; scripts hear its track-entry events.
        ["Rook.Engine.SkeletonState", "Start"],
        ["Rook.Engine.SkeletonState", "Interrupt"],
        ["Rook.Engine.SkeletonState", "Complete"],
        ["Rook.Engine.SkeletonState", "End"],
        ["Rook.Engine.TrackEntry", "Start"],
        ["Rook.Engine.TrackEntry", "Interrupt"],
        ["Rook.Engine.TrackEntry", "Complete"],
        ["Rook.Engine.TrackEntry", "End"],
        ["Rook.Engine.InputField", "OnValidateInput"],
        // Tweens of a value read through a getter (scripts tween from a value to another, with a setter).
        ["Rook.Engine.TweenSystem", "Float", "System.Func<System.Single>", "System.Action<System.Single>", "System.Single", "System.Single"],
        ["Rook.Engine.TweenSystem", "Int"],
        ["Rook.Engine.TweenSystem", "Vector2"],
        ["Rook.Engine.TweenSystem", "Vector3"],
        ["Rook.Engine.TweenSystem", "Vector4"],
        ["Rook.Engine.TweenSystem", "Color"],
        ["Rook.Engine.TweenSystem", "Quaternion"],
        ["Rook.Engine.TweenSystem", "Text"],
        // Easing functions are the engine's (scripts choose an Ease or a curve).
        ["Rook.Engine.EaseFactory", "StopMotion", "System.Int32", "Rook.Engine.EaseFunction"],
        ["Rook.Engine.TweenSettings", "CustomEase"],
        ["Rook.Engine.TweenSettings", "SetEase", "Rook.Engine.EaseFunction"],
        ["Rook.Engine.TweenSettingsExtensions", "SetEase", "Rook.Engine.Tween", "Rook.Engine.EaseFunction"],
        ["Rook.Engine.TransformTweens", "TweenPath"],
        ["Rook.Engine.TransformTweens", "TweenLocalPath"],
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
        ["System.Collections.Generic.List<Rook.Engine.Dropdown.OptionData>", "Exists"],
        ["System.Collections.Generic.List<Rook.Engine.Dropdown.OptionData>", "Find"],
        ["System.Collections.Generic.List<Rook.Engine.Dropdown.OptionData>", "FindAll"],
        ["System.Collections.Generic.List<Rook.Engine.Dropdown.OptionData>", "FindIndex"],
        ["System.Collections.Generic.List<Rook.Engine.Dropdown.OptionData>", "FindLast"],
        ["System.Collections.Generic.List<Rook.Engine.Dropdown.OptionData>", "FindLastIndex"],
        ["System.Collections.Generic.List<Rook.Engine.Dropdown.OptionData>", "RemoveAll"],
        ["System.Collections.Generic.List<Rook.Engine.Dropdown.OptionData>", "TrueForAll"],
        ["System.Collections.Generic.List<Rook.Engine.Dropdown.OptionData>", "ForEach"],
        ["System.Collections.Generic.List<Rook.Engine.Dropdown.OptionData>", "Sort", "System.Comparison<Rook.Engine.Dropdown.OptionData>"],
        ["System.Collections.Generic.List<Rook.Engine.Toggle>", "Exists"],
        ["System.Collections.Generic.List<Rook.Engine.Toggle>", "Find"],
        ["System.Collections.Generic.List<Rook.Engine.Toggle>", "FindAll"],
        ["System.Collections.Generic.List<Rook.Engine.Toggle>", "FindIndex"],
        ["System.Collections.Generic.List<Rook.Engine.Toggle>", "FindLast"],
        ["System.Collections.Generic.List<Rook.Engine.Toggle>", "FindLastIndex"],
        ["System.Collections.Generic.List<Rook.Engine.Toggle>", "RemoveAll"],
        ["System.Collections.Generic.List<Rook.Engine.Toggle>", "TrueForAll"],
        ["System.Collections.Generic.List<Rook.Engine.Toggle>", "Sort", "System.Comparison<Rook.Engine.Toggle>"],
        ["System.Collections.Generic.List<Rook.Engine.Toggle>", "ForEach"],
        ["System.Collections.Generic.List<Rook.Engine.Text>", "Exists"],
        ["System.Collections.Generic.List<Rook.Engine.Text>", "Find"],
        ["System.Collections.Generic.List<Rook.Engine.Text>", "FindAll"],
        ["System.Collections.Generic.List<Rook.Engine.Text>", "FindIndex"],
        ["System.Collections.Generic.List<Rook.Engine.Text>", "FindLast"],
        ["System.Collections.Generic.List<Rook.Engine.Text>", "FindLastIndex"],
        ["System.Collections.Generic.List<Rook.Engine.Text>", "RemoveAll"],
        ["System.Collections.Generic.List<Rook.Engine.Text>", "TrueForAll"],
        ["System.Collections.Generic.List<Rook.Engine.Text>", "Sort", "System.Comparison<Rook.Engine.Text>"],
        ["System.Collections.Generic.List<Rook.Engine.Text>", "ForEach"],
    ];
}
