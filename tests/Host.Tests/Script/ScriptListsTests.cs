/*
 * Checks from inside scripts what the binding exposes and what it keeps hidden. Listed joins the
 * four configured type lists, and Cases pairs a type with a Lua snippet and its expected answer;
 * one theory looks up and runs the snippet for each listed type. Other tests ask GeneratedBindings
 * and ReflectionBinder directly how a type is bound, or run scripts that must fail with a
 * ScriptException. The constructor prepares the scene objects, the skeleton rig and the Lua
 * globals go, ui, canvas, hero and child, on which the snippets rely.
 */
using System.Numerics;
using System.Text;
using Rook.Engine;
using Rook.Formats.Compression;
using Rook.Formats.Payloads;
using Rook.Host.Battle;
using Rook.Host.Boot;
using Rook.Host.Net;
using Rook.Host.Script;
using Rook.Host.Services;
using Rook.Host.UI;

namespace Rook.Host.Tests.Script;

/// <summary>
/// Walks the script-visible lists: every listed class is reached from a script and one of its members
/// used; the host's other classes are reached through the reflection binding; runtime classes and
/// black-listed members are out of reach.
/// </summary>
[Collection(HostStaticsCollection.Name)]
public sealed class ScriptListsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each snippet meets a fresh
    /// host. A component that one case adds to go, or a Lua global it sets, is not there for the
    /// next, and the cases can run in any order.
    /// </summary>
    private readonly ScriptHost _host = new();

    // A root bone and an arm; "swing" fires the event "hit" half way, "hold" loops.
    private const string Rig = """
        { "name": "rig", "atlas": "rig.atlas.json",
          "bones": [ { "name": "root" }, { "name": "arm", "parent": "root", "x": 10, "length": 8 } ],
          "slots": [ { "name": "arm", "bone": "arm", "attachment": "arm" } ],
          "skins": { "default": { "arm": { "arm": { "region": "arm", "width": 4, "height": 2 } } } },
          "events": { "hit": { "int": 3 } },
          "animations": {
            "swing": { "bones": { "arm": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 90 } ] } },
                       "events": [ { "time": 0.5, "name": "hit", "string": "left" } ] },
            "hold": { "bones": { "arm": { "rotate": [ { "time": 0, "angle": 90 }, { "time": 0.5, "angle": 90 } ] } } } } }
        """;

    /// <summary>
    /// The region name has to match the one in Rig's attachment. Its last two numbers, 4 and 2,
    /// equal the attachment's width and height and the size of the texture that the constructor
    /// supplies.
    /// </summary>
    private const string RigAtlas = """{ "image": "rig.png", "regions": { "arm": [0, 0, 4, 2] } }""";

    /// <summary>
    /// Scene objects and package files are made first, then the host starts, and the Lua block
    /// comes last because it looks up Hero and needs a running script engine. The complaints are
    /// declared before that block, since bare components made by it or by a snippet may raise them.
    /// In the block, child(kind) makes an object under ui and gives it the component of the same
    /// name, so interface cases need just that one call.
    /// </summary>
    public ScriptListsTests()
    {
        // ScriptHost has assigned HostContext.Player already; here the player is also attached,
        // before the first scene object is made for it.
        HostContext.Attach(_host.Player.Player);
        // SkeletonFile.Read gets its input through callbacks, so the rig needs no files on disk: a
        // path ending in .atlas.json is answered with RigAtlas, any other path with Rig, and a
        // picture with a white texture of 4 by 2.
        var rig = SkeletonFile.Read("rig/rig.skeleton.json", path => Encoding.UTF8.GetBytes(path.EndsWith(".atlas.json") ? RigAtlas : Rig), _ => Texture.Filled(4, 2, Color.White));
        var canvas = new SceneObject(_host.Player.Player, "HeroCanvas");
        canvas.AddComponent<Canvas>();
        // The skeleton graphic sits below an object with a Canvas. The name Hero matters, because
        // the Lua block finds the object by it and keeps the component in the global hero for the
        // animation cases.
        new SceneObject("Hero", canvas.Transform).AddComponent<SkeletonGraphic>().SkeletonData = rig;
        // The Assets and TextAsset cases load this file. They expect the asset's name to be hello,
        // without folder or extension, and its text to be hello as well.
        _host.Player.Package.Write("notes/hello.txt", "hello");
        _host.Package("main", "");
        _host.Start();
        // A frame is run before any snippet, since the FrameTime case expects a frame count above
        // zero.
        _host.Player.StepFrame();
        // Components made bare, without the children or pictures they want, say so.
        foreach (var complaint in new[] { "needs the children", "needs the rectangles", "no skeleton graphic on 'Probe'" }) _host.Player.ExpectError(complaint);
        // A scene object with a canvas for the interface kinds, a component made from a script, a hero's animator.
        _host.Eval("""
            go = CS.SceneObject('Probe')
            ui = CS.SceneObject('Ui')
            ui:AddComponent('RectTransform')
            canvas = ui:AddComponent('Canvas')
            hero = CS.SceneObject.Find('Hero'):GetComponent('SkeletonGraphic')
            function child(kind)
              local o = CS.SceneObject(kind)
              o.Transform:SetParent(ui.Transform, false)
              return o:AddComponent(kind)
            end
            """);
    }

    /// <summary>
    /// xUnit calls this after each case, also after a failed one, so the player and the host
    /// statics of one case are released before the next instance is used.
    /// </summary>
    public void Dispose() => _host.Dispose();

    /// <summary>Each listed class and a snippet that reaches it and uses one of its members, with what it answers.</summary>
    private static readonly Dictionary<Type, (string Lua, object Expected)> Cases = new()
    {
        // values
        [typeof(object)] = ("return CS.Object():ToString()", "System.Object"),
        [typeof(Vector2)] = ("return CS.Vector2(3, 4):Length()", 5.0),
        [typeof(Vector3)] = ("return CS.Vector3(1, 2, 3).Z", 3.0),
        [typeof(Vector4)] = ("return CS.Vector4(1, 2, 3, 4).W", 4.0),
        [typeof(Quaternion)] = ("return CS.Quaternion.Identity.W", 1.0),
        [typeof(Color)] = ("return CS.Color(1, 0.5, 0, 1).G", 0.5),
        [typeof(Ray)] = ("return CS.Ray(CS.Vector3(0, 0, 0), CS.Vector3(0, 0, 1)):GetPoint(2).Z", 2.0),
        [typeof(Ray2D)] = ("return CS.Ray2D(CS.Vector2(1, 0), CS.Vector2(0, 1)):GetPoint(3).Y", 3.0),
        [typeof(Bounds)] = ("return CS.Bounds(CS.Vector3(0, 0, 0), CS.Vector3(2, 2, 2)).Max.X", 1.0),
        [typeof(LayerMask)] = ("return CS.LayerMask(4):Contains(2)", true),
        [typeof(Keyframe)] = ("return CS.Keyframe(1, 2).Value", 2.0),
        [typeof(Touch)] = ("return CS.Touch(3, CS.Vector2(1, 2), CS.Vector2(0, 0), CS.TouchPhase.Began).FingerId", 3L),
        [typeof(List<int>)] = ("local l = CS.List_Int32() l:Add(7) return l.Count", 1L),

        // scene
        [typeof(EngineObject)] = ("local o = CS.SceneObject('Gone') o:Destroy() return o.IsDestroyed", false),
        [typeof(SceneObject)] = ("return CS.SceneObject.Find('Probe').Name", "Probe"),
        [typeof(Component)] = ("return go.Transform.Enabled", true),
        [typeof(Transform)] = ("go.Transform.LocalPosition = CS.Vector3(0, 5, 0) return go.Transform.Position.Y", 5.0),
        [typeof(RectTransform)] = ("local r = CS.SceneObject('R'):AddComponent('RectTransform') r.SizeDelta = CS.Vector2(8, 6) return r.Width", 8.0),
        [typeof(RectTransformUtility)] = ("return CS.RectTransformUtility.WorldToScreenPoint(nil, CS.Vector3(4, 5, 0)).Y", 5.0),
        [typeof(Camera)] = ("local c = go:AddComponent('Camera') c.Depth = 2 return c.Depth", 2.0),
        [typeof(Scene)] = ("return CS.Scene.Current:Find('Probe') == go", true),
        [typeof(SceneManager)] = ("return CS.SceneManager.Current.ActiveScene", ""),
        [typeof(LoadSceneMode)] = ("return CS.LoadSceneMode.Additive", 1L),

        // time, application, input, log, storage, assets, waits, web requests
        [typeof(FrameTime)] = ("return CS.FrameTime.Current.FrameCount > 0", true),
        [typeof(AppInfo)] = ("return CS.AppInfo.Current.PersistentDataFolder ~= ''", true),
        [typeof(InputState)] = ("return CS.InputState.Current.TouchCount", 0L),
        [typeof(Log)] = ("CS.Log.Current:Info('[lists] logged') return true", true),
        [typeof(KeyValueStore)] = ("CS.KeyValueStore.Current:SetString('lists', 'kept') return CS.KeyValueStore.Current:GetString('lists')", "kept"),
        [typeof(Assets)] = ("return CS.Assets.Current:Load('TextAsset', 'notes/hello.txt').Name", "hello"),
        [typeof(TextAsset)] = ("return CS.Assets.Current:Load('TextAsset', 'notes/hello.txt').Text", "hello"),
        [typeof(AssetBundle)] = ("return pcall(CS.AssetBundle.LoadFromMemory, 'not a bundle')", false),
        [typeof(AssetBundleManifest)] = ("return CS.AssetBundleManifest.Parse('{\"format\": 1, \"bundles\": {}}', 'probe'):GetAllAssetBundles().Length", 0L),
        [typeof(IAsyncOperation)] = ("return CS.WebRequest.Get('http://127.0.0.1:9/').IsDone", false),
        [typeof(WaitSeconds)] = ("return CS.WaitSeconds(2).Seconds", 2.0),
        [typeof(WaitRealSeconds)] = ("return CS.WaitRealSeconds(3).Seconds", 3.0),
        [typeof(WebForm)] = ("return CS.WebForm():Add('a', 'b') ~= nil", true),
        [typeof(WebRequest)] = ("local r = CS.WebRequest.Get('http://127.0.0.1:9/') r:Abort() return r.Url", "http://127.0.0.1:9/"),

        // animation
        [typeof(AnimationCurve)] = ("return CS.AnimationCurve(CS.Keyframe(0, 1), CS.Keyframe(1, 3)):Evaluate(0.5) > 1", true),
        [typeof(AnimationClip)] = ("local c = CS.AnimationClip() c.FrameRate = 30 return c.FrameRate", 30.0),
        [typeof(Animation)] = ("return go:AddComponent('Animation').IsPlaying", false),
        [typeof(AnimationState)] = ("local a = CS.SceneObject('Legacy'):AddComponent('Animation') local c = CS.AnimationClip() c.Name = 'spin' a:AddClip(c, 'spin') return a:GetState('spin').Name", "spin"),
        [typeof(Animator)] = ("return go:AddComponent('Animator').Speed", 1.0),
        [typeof(AnimatorController)] = ("return CS.AnimatorController().Name", "controller"),

        // rendering
        [typeof(Renderer)] = ("local r = go:AddComponent('SpriteRenderer') r.SortingOrder = 4 return r.SortingOrder", 4L),
        [typeof(SkinnedMeshRenderer)] = ("return CS.SceneObject('Skin'):AddComponent('SkinnedMeshRenderer').SharedMesh", null!),
        [typeof(MeshRenderer)] = ("return CS.SceneObject('Mesh'):AddComponent('MeshRenderer').IsVisible", false),
        [typeof(SpriteRenderer)] = ("local r = CS.SceneObject('Sprite'):AddComponent('SpriteRenderer') r.FlipX = true return r.FlipX", true),
        [typeof(Material)] = ("return CS.Material('shiny').Name", "shiny"),
        [typeof(ParticleSystem)] = ("return CS.SceneObject('Sparks'):AddComponent('ParticleSystem').ParticleCount", 0L),
        [typeof(TextMesh)] = ("local t = CS.SceneObject('Words'):AddComponent('TextMesh') t.Alignment = CS.TextAlignment.Right return t.Alignment", 2L),
        [typeof(Font)] = ("return CS.Font.FromTtf ~= nil", true),
        [typeof(FontStyle)] = ("return CS.FontStyle.Bold", 1L),
        [typeof(ShadowCastingMode)] = ("return CS.ShadowCastingMode.On", 1L),

        // user interface
        [typeof(Text)] = ("local t = child('Text') t.Value = 'hi' return t.Value", "hi"),
        [typeof(Image)] = ("return child('Image').FillCenter", true),
        [typeof(Toggle)] = ("local t = child('Toggle') t.IsOn = true return t.IsOn", true),
        [typeof(Dropdown)] = ("local d = child('Dropdown') d:AddOptions(CS.OptionDataList():Add('one'):Add('two')) return d.Options.Count", 2L),
        [typeof(Dropdown.OptionData)] = ("return CS.OptionData('one').Text", "one"),
        [typeof(List<Dropdown.OptionData>)] = ("local d = child('Dropdown') d.Options:Add(CS.OptionData('one')) return d.Options[0].Text", "one"),
        [typeof(Dropdown.OptionDataList)] = ("return CS.OptionDataList():Add('a').Count", 1L),
        [typeof(InputContentType)] = ("return CS.InputContentType.Standard", 0L),
        [typeof(TextAnchor)] = ("return CS.TextAnchor.MiddleCenter", 4L),
        [typeof(TextAlignment)] = ("return CS.TextAlignment.Center", 1L),
        [typeof(HorizontalWrapMode)] = ("return CS.HorizontalWrapMode.Overflow", 1L),
        [typeof(TouchPhase)] = ("return CS.TouchPhase.Ended", 3L),
        [typeof(SpriteState)] = ("return CS.SpriteState().PressedSprite", null!),
        [typeof(CanvasRenderer)] = ("return child('CanvasRenderer').HasMesh", false),
        [typeof(CanvasGroup)] = ("local g = ui:AddComponent('CanvasGroup') g.Alpha = 0.5 return g.Alpha", 0.5),
        [typeof(Canvas)] = ("canvas.SortingOrder = 3 return canvas.SortingOrder", 3L),
        [typeof(EventSystem)] = ("return CS.SceneObject('Events'):AddComponent('EventSystem').DragThreshold", 10L),

        // audio
        [typeof(AudioListener)] = ("local l = go:AddComponent('AudioListener') l.Pause = true return l.Pause", true),

        // the tweening library
        [typeof(AutoPlay)] = ("return CS.AutoPlay.None", 0L),
        [typeof(AxisConstraint)] = ("return CS.AxisConstraint.None", 0L),
        [typeof(Ease)] = ("return CS.Ease.Linear", 0L),
        [typeof(LogBehaviour)] = ("return CS.LogBehaviour.Default", 0L),
        [typeof(LoopType)] = ("return CS.LoopType.Yoyo", 1L),
        [typeof(PathMode)] = ("return CS.PathMode.Ignore", 0L),
        [typeof(PathType)] = ("return CS.PathType.Linear", 0L),
        [typeof(RotateMode)] = ("return CS.RotateMode.Fast", 0L),
        [typeof(ScrambleMode)] = ("return CS.ScrambleMode.None", 0L),
        [typeof(TweenType)] = ("return CS.TweenType.Tweener", 0L),
        [typeof(UpdateType)] = ("return CS.UpdateType.Normal", 0L),
        [typeof(TweenSystem)] = ("return CS.TweenSystem.EasedValue(0, 10, 1, CS.Ease.Linear)", 10.0),
        [typeof(EaseFactory)] = ("return CS.EaseFactory.StopMotion(5, CS.Ease.Linear) ~= nil", true),
        [typeof(Tween)] = ("local t = CS.TweenSystem.Current:DelayedCall(1, function() end) t:Kill() return t.IsActive", false),
        [typeof(Tweener)] = ("local t = CS.TweenSystem.Current:Float(0, 1, 2, function(v) end) return t.Duration", 2.0),
        [typeof(Sequence)] = ("return CS.TweenSystem.Current:Sequence():Append(CS.TweenSystem.Current:Float(0, 1, 2, function(v) end)).Duration", 2.0),
        [typeof(TweenSettings)] = ("return CS.TweenSettings():SetEase(CS.Ease.InQuad).Ease == CS.Ease.InQuad", true),
        [typeof(TransformTweens)] = ("return go.Transform:TweenLocalMoveX(4, 1).Duration", 1.0),
        [typeof(UITweens)] = ("return child('Image'):TweenFade(0, 2).Duration", 2.0),
        [typeof(TweenSettingsExtensions)] = ("return go.Transform:TweenMoveY(1, 1):SetAxis(CS.AxisConstraint.Y):SetLoops(3, CS.LoopType.Yoyo):SetEase(CS.Ease.InQuad).Loops", 3L),

        // the host's classes with direct bindings
        [typeof(Button4Tips)] = ("return go:AddComponent('Button4Tips').onClick", null!),
        [typeof(DownloadResume)] = ("return CS.SceneObject.Find('Boot'):GetComponent('DownloadResume') == nil", true),
        [typeof(EnhanceControl)] = ("return CS.EnhanceControl.GetInstance", null!),
        [typeof(EventTriggerListener)] = ("return CS.EventTriggerListener.Get(go).onClick", null!),
        [typeof(ExtentionButton)] = ("return child('ExtentionButton').isScale", true),
        [typeof(GZipUtil)] = ("return CS.GZipUtil.DecompressString(CS.GZipUtil.CompressString('zipped'))", "zipped"),
        [typeof(HeroAnimtionEvent)] = ("local h = go:AddComponent('HeroAnimtionEvent') h:SetAnimCallback(nil, nil, nil) return h.callback1", null!),
        [typeof(JButton)] = ("return child('JButton').bDoRepeatClick", false),
        [typeof(JButtonNoAni)] = ("return child('JButtonNoAni').bDoRepeatClick", false),
        [typeof(JPointerDown)] = ("return child('JPointerDown').onPointerDownHanlder", null!),
        [typeof(JScrollRect)] = ("return math.abs(child('JScrollRect').maxScale - 0.6) < 1e-6", true),
        [typeof(LuaManager)] = ("return CS.LuaManager.GCInterval", 1.0),
        [typeof(NetworkManager)] = ("return CS.SceneObject('Net'):AddComponent('NetworkManager'):socketIsConnected()", false),
        [typeof(PhysicsExtend)] = ("return (CS.PhysicsExtend.Raycast(CS.Ray(CS.Vector3(0, 0, -5), CS.Vector3(0, 0, 1))))", false),
        [typeof(ProgressBar)] = ("return child('ProgressBar').lrDirection", "LR"),
        [typeof(RadioButtonGroup)] = ("return child('RadioButtonGroup').selectedIndex", -1L),
        [typeof(RevisedAudioSource)] = ("return go:AddComponent('RevisedAudioSource').isFirst", true),
        [typeof(RouglikeAnimtionEvent)] = ("local r = go:AddComponent('RouglikeAnimtionEvent') r:SetAnimCallback(nil, nil, nil) return r.callback2", null!),
        [typeof(Stepper)] = ("return child('Stepper').onChangePageValue", null!),
        [typeof(TiledImage)] = ("local t = child('TiledImage') t.nativeSize = CS.Vector2(10, 4) return t.nativeSize.X", 10.0),
        [typeof(Util)] = ("return CS.Util.getIntegerBit(5, 2)", 1L),
        [typeof(ZombieNav)] = ("return CS.ZombieNav.MOVE_SPEED", 50.0),
        [typeof(XXTEA)] = ("local k = string.rep('k', 16) return CS.XXTEA.Decrypt(CS.XXTEA.Encrypt('secret', k), k)", "secret"),
        [typeof(SkeletonGraphicUtil)] = ("return CS.SkeletonGraphicUtil.GetMat(go)", null!),
        [typeof(UnitAnimExtention)] = ("return CS.UnitAnimExtention.deadNames[0]", "Dead"),
        [typeof(SceneObjectExtention)] = ("return CS.SceneObjectExtention.IsNull(go)", false),
        [typeof(PositionExtention)] = ("go.Transform:setPosition(1, 2, 3) return go.Transform:getPositionArray()[2]", 3.0),
        [typeof(RectPositionExtention)] = ("local r = child('Image').RectTransform CS.RectPositionExtention.setPosition(r, 0, 0, 4) return r.Position.Z", 4.0),

        // further engine classes
        [typeof(Graphic)] = ("local i = child('Image') i.Color = CS.Color(1, 0, 0, 1) return i.Color.G", 0.0),
        [typeof(MaskableGraphic)] = ("return child('Image').Maskable", true),
        [typeof(Selectable)] = ("local t = child('Toggle') t.Interactable = false return t.Interactable", false),
        [typeof(Collider)] = ("return go:AddComponent('BoxCollider').IsTrigger", false),
        [typeof(Texture)] = ("return CS.Texture ~= nil", true),
        [typeof(Sprite)] = ("return child('Image').Sprite", null!),
        [typeof(AudioClip)] = ("return go:AddComponent('RevisedAudioSource').audioClip", null!),
        [typeof(ScreenInfo)] = ("return CS.ScreenInfo.Current.Width > 0", true),
        [typeof(PackageFileLoad)] = ("return CS.PackageFileLoad ~= nil", true),
        [typeof(string[])] = ("return CS.UnitAnimExtention.aniNames.Length > 0", true),
        [typeof(float[])] = ("return CS.PositionExtention.getPositionArray(go.Transform).Length", 3L),
        [typeof(int[])] = ("return CS.Int32_Array(3).Length", 3L),
        [typeof(RawImage)] = ("return child('RawImage').Texture", null!),
        [typeof(Button)] = ("return child('Button'):IsInteractable()", true),
        [typeof(UIEvent)] = ("local e = child('Button').OnClick e:AddListener(function() clicked = true end) e:Invoke() return clicked", true),
        [typeof(UIEvent<Vector2>)] = ("local e = child('ScrollRect').OnValueChanged e:AddListener(function(v) scrolled = v.Y end) e:Invoke(CS.Vector2(0, 0.25)) return scrolled", 0.25),
        [typeof(UIEvent<string>)] = ("local e = child('InputField').OnEndEdit e:AddListener(function(t) typed = t end) e:Invoke('done') return typed", "done"),
        [typeof(UIEvent<bool>)] = ("local e = child('Toggle').OnValueChanged e:AddListener(function(on) toggled = on end) e:Invoke(true) return toggled", true),
        [typeof(UIEvent<int>)] = ("local e = child('Dropdown').OnValueChanged e:AddListener(function(i) chosen = i end) e:Invoke(2) return chosen", 2L),
        [typeof(UIEvent<float>)] = ("local e = child('Slider').OnValueChanged e:AddListener(function(v) slid = v end) e:Invoke(0.5) return slid", 0.5),
        [typeof(UIEventBase<Action>)] = ("local e = child('Button').OnClick e:AddListener(function() end) return e.ListenerCount", 1L),
        [typeof(UIEventBase<Action<Vector2>>)] = ("local e = child('ScrollRect').OnValueChanged e:AddListener(function(v) end) e:RemoveAllListeners() return e.ListenerCount", 0L),
        [typeof(UIEventBase<Action<string>>)] = ("return child('InputField').OnValueChanged.ListenerCount", 0L),
        [typeof(UIEventBase<Action<bool>>)] = ("return child('Toggle').OnValueChanged.ListenerCount", 0L),
        [typeof(UIEventBase<Action<int>>)] = ("return child('Dropdown').OnValueChanged.ListenerCount", 0L),
        [typeof(UIEventBase<Action<float>>)] = ("return child('Slider').OnValueChanged.ListenerCount", 0L),
        [typeof(Slider)] = ("local s = child('Slider') s.Value = 0.25 return s.Value", 0.25),
        [typeof(ScrollRect)] = ("return child('ScrollRect').Horizontal", true),
        [typeof(InputField)] = ("local f = child('InputField') f.Text = 'typed' return f.Text", "typed"),
        [typeof(ToggleGroup)] = ("return child('ToggleGroup').AllowSwitchOff", false),
        [typeof(CanvasRenderMode)] = ("return CS.CanvasRenderMode.Camera ~= nil", true),
        [typeof(BaseEventData)] = ("return CS.BaseEventData ~= nil", true),
        [typeof(PointerEventData)] = ("return CS.PointerEventData ~= nil", true),
        [typeof(AxisEventData)] = ("return CS.AxisEventData ~= nil", true),
        [typeof(List<Toggle>)] = ("return child('RadioButtonGroup').toggleList.Count", 0L),
        [typeof(List<Text>)] = ("return child('RadioButtonGroup').textList.Count", 0L),
        [typeof(PolygonCollider2D)] = ("local p = go:AddComponent('PolygonCollider2D') return p.PathCount", 1L),
        [typeof(Vector2[])] = ("local p = CS.SceneObject('Poly'):AddComponent('PolygonCollider2D') return p:GetPath(0).Length >= 0", true),
        [typeof(RaycastHit)] = ("local ok, hit = CS.PhysicsExtend.Raycast(CS.Ray(CS.Vector3(0, 0, -5), CS.Vector3(0, 0, 1))) return hit.Distance", 0.0),
        [typeof(SkeletonGraphic)] = ("return child('SkeletonGraphic').TimeScale", 1.0),
        [typeof(SkeletonState)] = ("return hero.AnimationState.TimeScale", 1.0),
        [typeof(TrackEntry)] = ("return hero.AnimationState:SetAnimation(0, 'hold', true).Loop", true),
        [typeof(SkeletonEvent)] = ("return CS.SkeletonEvent(CS.SkeletonEventData('hit'), 0.5).Time", 0.5),
        [typeof(SkeletonEventData)] = ("return CS.SkeletonEventData('hit').Name", "hit"),

        // classes reached through reflection only
        [typeof(AudioSource)] = ("local s = go:AddComponent('AudioSource') s.Loop = true return s.Loop", true),
        [typeof(SystemInfo)] = ("return CS.AppInfo.Current.SystemInfo.ProcessorCount > 0", true),
        [typeof(SystemLanguage)] = ("return CS.SystemLanguage.English ~= nil", true),
        [typeof(MeshCollider)] = ("return go:AddComponent('MeshCollider').SharedMesh", null!),
    };

    /// <summary>
    /// A type may stand on more than one list. Distinct leaves it in once, which the theory below
    /// needs: its Single call throws when two elements have the same full name.
    /// </summary>
    private static IEnumerable<Type> Listed =>
        CustomGenConfig.LuaCallCSharp.Concat(CustomGenConfig.TweenClasses).Concat(ZGenConfig.LuaCallCSharp).Concat(ZGenConfig.ReflectionUseLua).Distinct();

    /// <summary>
    /// The theory gets a string and turns it back into a type through Listed. It has to be the full
    /// name, because the short one is ambiguous for generic types: List&lt;int&gt; and
    /// List&lt;Text&gt; are both called List`1. FullName can be null only for unusual types such as
    /// open type parameters, hence the exclamation mark.
    /// </summary>
    public static TheoryData<string> ListedNames() => [.. Listed.Select(t => t.FullName!)];

    /// <summary>
    /// Some answers in Cases follow from small sums. LayerMask(4) contains layer 2 because 4 is 1
    /// shifted left by 2. Bounds with centre 0 and size 2 reach to 1, half the size.
    /// Util.getIntegerBit(5, 2) gives 1 because 5 is binary 101 and bits count from zero. Arrays
    /// and lists of the host count from zero too, so index 2 of the position (1, 2, 3) is 3. After
    /// Destroy, IsDestroyed is still false within the same chunk.
    /// </summary>
    [Theory]
    [MemberData(nameof(ListedNames))]
    public void Each_listed_class_is_reached_from_a_script_and_a_member_used(string fullName)
    {
        // Single throws when no type or more than one has the name, so the theory cannot quietly
        // test the wrong type.
        var type = Listed.Single(t => t.FullName == fullName);
        // A type that is added to one of the lists without a snippet in Cases fails here by name,
        // so the table has to grow together with the lists.
        Assert.True(Cases.TryGetValue(type, out var probe), $"no case uses {type.Name}");

        // Expected values must have the type in which Lua hands them back, because a boxed long
        // never equals a boxed double: integers and enum members are long, as in 3L, and
        // floating-point members are double, as in 3.0. A null stands for nil and still proves
        // that the member was reached, since a hidden member raises a ScriptException. The
        // JScrollRect case compares with a tolerance, as 0.6 stored as a float differs slightly
        // from Lua's 0.6.
        Assert.Equal(probe.Expected, _host.Eval(probe.Lua));
    }

    [Fact]
    public void A_script_tweens_a_value_and_hears_it_complete()
    {
        // seen and done are Lua globals, so they outlive this chunk and the later Eval calls can
        // read them. The setter appends each value it is given, which keeps the whole course of
        // the tween and not just its end.
        _host.Eval("""
            seen, done = {}, false
            CS.TweenSystem.Current:Float(0, 10, 0.5, function(v) seen[#seen + 1] = v end)
              :SetEase(CS.Ease.Linear)
              :OnComplete(function() done = true end)
            """);

        // The tween lasts 0.5 seconds, so the 40 frames must average at least 0.0125 seconds each,
        // or done stays false.
        _host.Player.StepFrames(40);

        Assert.Equal(true, _host.Eval("return done"));
        // The last value has to be exactly the end value, so the final step may neither overshoot
        // 10 nor stop short of it.
        Assert.Equal(10.0, _host.Eval("return seen[#seen]"));
        // A first value below the last one means that the setter ran at least twice, so the value
        // moved over several frames instead of jumping to its end.
        Assert.Equal(true, _host.Eval("return seen[1] < seen[#seen]"));
    }

    [Fact]
    public void A_script_hears_a_skeletons_track_entry_events()
    {
        // The handler is set before the animation starts, so no event can pass unheard. It writes
        // the parts of the event into the global heard, which stays readable after the chunk ends.
        _host.Eval("""
            local state = hero.AnimationState
            state.Event = function(entry, e) heard = e.Data.Name .. ' ' .. e.String .. ' ' .. e.Int .. ' at ' .. e.Time end
            state:SetAnimation(0, 'swing', false)
            """);

        // Twenty frames of 0.05 seconds make 1 second. That is the time of the last key of swing,
        // and it takes the track past the event at 0.5.
        _host.Player.StepFrames(20, 0.05f);

        // The answer mixes two places in Rig: the name hit and the number 3 come from the event's
        // definition, while left and 0.5 come from the key inside swing. The key gives no number
        // of its own, so the defined one has to carry over.
        Assert.Equal("hit left 3 at 0.5", _host.Eval("return heard"));
        // Event on the same class can be assigned, so this shows that visibility is decided for
        // each member and not for the class as a whole.
        Assert.Contains("SkeletonState.Complete is not visible to scripts", Assert.Throws<ScriptException>(() => _host.Eval("hero.AnimationState.Complete = function(entry) end")).Message);
    }

    /// <summary>
    /// GeneratedBindings.Bind answers null for a type that has no direct binding, and the three
    /// checks rest on that: the direct lists must give a binding, while the reflection list and a
    /// sample of other host classes must give null.
    /// </summary>
    [Fact]
    public void Direct_bindings_are_made_for_the_direct_lists_and_for_nothing_else()
    {
        // Arrays are bound alike for every element type, by the runtime binder.
        var direct = CustomGenConfig.LuaCallCSharp.Concat(CustomGenConfig.TweenClasses).Concat(ZGenConfig.LuaCallCSharp).Where(t => !t.IsArray).ToHashSet();

        // Assert.All goes through the whole set and reports each type that fails, and the message
        // names the type, so one run shows which bindings are missing.
        Assert.All(direct, t => Assert.True(GeneratedBindings.Bind(t) != null, $"{t.Name} has no direct binding"));
        // Together with the check above, this keeps the lists apart: a class on both a direct list
        // and the reflection list would have to be bound and unbound at once, so one of the two
        // checks would fail.
        Assert.All(ZGenConfig.ReflectionUseLua, t => Assert.True(GeneratedBindings.Bind(t) == null, $"{t.Name} is bound directly"));
        // Several of these classes are used by name in the theory that follows, which shows that
        // having no direct binding does not put them out of a script's reach.
        Assert.All(
            new[] { typeof(VersionUI), typeof(VersionCheck), typeof(FileUtil), typeof(UpdateStaging), typeof(GameSettings), typeof(SdkManager), typeof(MaxAd), typeof(NewScrollRect), typeof(OpenGMControl), typeof(SpriteAnimator), typeof(SocketEvent) },
            t => Assert.True(GeneratedBindings.Bind(t) == null, $"{t.Name} is bound directly"));
    }

    /// <summary>
    /// Where a case compares with nil, reaching the member is all that counts, whatever it holds.
    /// The UpdatePath case expects the folder update below the data folder that ScriptHost hands to
    /// VersionCheck.SetFolders. The last case uses the global function child, so it depends on the
    /// constructor's Lua block.
    /// </summary>
    [Theory]
    [InlineData("return CS.VersionUI.hideLoadingPanel ~= nil", true)]
    [InlineData("return CS.GameSettings.Prefix", "game.")]
    [InlineData("return CS.SocketEvent.Disconnect", 3L)]
    [InlineData("return CS.VersionCheck.UpdatePath == CS.AppInfo.Current.PersistentDataFolder .. '/update'", true)]
    [InlineData("return CS.FileUtil.DeleteDir ~= nil", true)]
    [InlineData("return CS.SceneObject('Shop'):AddComponent('SdkManager').m_appState ~= nil", true)]
    [InlineData("return child('NewScrollRect').Horizontal", true)]
    public void The_hosts_other_classes_are_reached_through_reflection_by_their_names(string lua, object expected) =>
        Assert.Equal(expected, _host.Eval(lua));

    /// <summary>
    /// The message shows how far the script got. A class name that scripts may not see fails at
    /// once, when it is read from CS. In the last case go.Player does give an object, and the error
    /// comes one step later, at its member Scene.
    /// </summary>
    [Theory]
    [InlineData("return CS.File", "CS.File is not a script-visible class")]
    [InlineData("return CS.Directory", "CS.Directory is not a script-visible class")]
    [InlineData("return CS.Environment", "CS.Environment is not a script-visible class")]
    [InlineData("return CS.Process", "CS.Process is not a script-visible class")]
    [InlineData("return CS.Assembly", "CS.Assembly is not a script-visible class")]
    [InlineData("return CS.Type", "CS.Type is not a script-visible class")]
    [InlineData("return CS.Player", "CS.Player is not a script-visible class")]
    [InlineData("return CS.FrameTimeStatics", "CS.FrameTimeStatics is not a script-visible class")]
    [InlineData("return go.Player.Scene", "Player.Scene is not visible to scripts")]
    public void Runtime_classes_and_the_engine_beyond_the_lists_are_not_reached(string lua, string message) =>
        Assert.Contains(message, Assert.Throws<ScriptException>(() => _host.Eval(lua)).Message);

    /// <summary>Our own black-list entries, as a script would try them.</summary>
    [Theory]
    [InlineData("return CS.AppInfo.Current.Settings")]
    [InlineData("return CS.KeyValueStore('/tmp/elsewhere.db')")]
    [InlineData("return CS.FileUtil.XXTEA_KEY")]
    [InlineData("return CS.SdkManager.AF_DEV_KEY")]
    [InlineData("return CS.Assets.Current.RegisterLoader")]
    public void A_black_listed_member_is_not_reached(string lua) =>
        Assert.ThrowsAny<ScriptException>(() => _host.Eval(lua));

    [Fact]
    public void The_packages_settings_are_not_read_as_an_asset()
    {
        // The same TextAsset request works for notes/hello.txt in the cases above, so the refusal
        // must depend on which file is asked for and not on the kind of asset.
        _host.Player.Package.Write("settings.json", """{ "loginTokenSalt": "not for scripts" }""");

        var error = Assert.Throws<ScriptException>(() => _host.Eval("return CS.Assets.Current:Load('TextAsset', 'settings.json').Text"));

        Assert.Contains("is the package's settings file", error.Message);
        // A script can catch an error and read its message, so the text of the error must not
        // carry the file's content either.
        Assert.DoesNotContain("not for scripts", error.Message);
    }

    /// <summary>
    /// An entry is a list of strings: the type's name as the lists write it, the member's name,
    /// then the names of parameter types, if there are any. They are joined with spaces into one
    /// string for the theory, which splits them again, so no part may contain a space itself.
    /// </summary>
    public static TheoryData<string> BlackListed() =>
        [.. CustomGenConfig.BlackList.Concat(ZGenConfig.BlackList).Select(e => string.Join(" ", e))];

    /// <summary>
    /// Asks the bindings themselves instead of running a script, so an entry is checked down to the
    /// single overload, whichever way its type is bound.
    /// </summary>
    [Theory]
    [MemberData(nameof(BlackListed))]
    public void No_black_list_entry_is_bound(string entry)
    {
        var parts = entry.Split(' ');
        // FileUtil and SdkManager are added by hand so that entries about them find their type.
        // They must not also stand on one of the lists: an entry would then match twice, and
        // SingleOrDefault throws on two matches, while it gives null for none.
        var type = Listed.Concat([typeof(FileUtil), typeof(SdkManager)]).SingleOrDefault(t => ScriptVisibility.ListName(t) == parts[0]);
        // A misspelt or outdated type name in a black list fails here, instead of passing as an
        // entry that blocks nothing.
        Assert.True(type != null, $"{parts[0]} is on no list");
        // The direct binding is used if there is one, and otherwise the type is bound through
        // reflection, so both ways of binding are held against the black list.
        var members = GeneratedBindings.Bind(type) ?? ReflectionBinderFor(type);
        var name = parts[1];
        // With nothing after the member's name this array is empty, and the entry then covers the
        // member in whatever form it appears.
        var parameters = parts.Skip(2).ToArray();

        // Instance methods are looked up first, and static ones if there is no instance method of
        // that name. A name found in neither gives an empty list, and the check below then passes,
        // which is the result wanted for a blocked method.
        var overloads = name == ".ctor" ? members.Constructors
            : members.Methods.GetValueOrDefault(name) ?? members.StaticMethods.GetValueOrDefault(name) ?? [];
        // Without parameter names, a single remaining overload is enough to fail. With them, the
        // types must agree in number, order and spelling: an entry that names one parameter type
        // fails on the overload taking just that type, but leaves one with a second parameter
        // alone. ListName is used for the parameters as for the type, so both sides are spelled
        // alike.
        Assert.DoesNotContain(overloads, o => parameters.Length == 0 || o.Parameters.Select(ScriptVisibility.ListName).SequenceEqual(parameters));
        // Properties and constants take no parameters, so they are looked at only for an entry
        // that names a bare member. Constructors are already settled by the overload check.
        if (parameters.Length == 0 && name != ".ctor")
        {
            Assert.False(members.Properties.ContainsKey(name) || members.StaticProperties.ContainsKey(name) || members.Constants.ContainsKey(name), $"{name} is bound");
        }
    }

    /// <summary>
    /// The visibility rules are built from the configured lists and handed to the binder, so the
    /// members it returns are those left after the rules were applied, and a blocked one has to be
    /// missing from them.
    /// </summary>
    private static DeclaredMembers ReflectionBinderFor(Type type) => ReflectionBinder.Bind(type, ScriptVisibility.FromLists());
}
