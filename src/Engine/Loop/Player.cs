namespace Rook.Engine;

/// <summary>
/// One running game: its scene, clock, input, files and services, and the frame loop. A frame runs:
/// <list type="number">
/// <item>time advances; package-file loads started earlier complete; web requests publish their progress</item>
/// <item>input is taken from the <see cref="InputFeed"/></item>
/// <item>event dispatch (<see cref="FramePhase.EventDispatch"/> steps)</item>
/// <item>first-frame calls, then per-frame calls of live components</item>
/// <item>routines resume</item>
/// <item>tweens and animators step (<see cref="FramePhase.Animation"/>)</item>
/// <item>late per-frame calls</item>
/// <item>the before-draw hook (<see cref="FramePhase.BeforeDraw"/>)</item>
/// <item>end-of-frame destruction</item>
/// <item>draw (<see cref="FramePhase.Draw"/>)</item>
/// </list>
/// The engine keeps no process-wide state: several players can run side by side in one process.
/// </summary>
public sealed class Player : IDisposable
{
    private readonly IFrameClock? _clock;
    private readonly Dictionary<FramePhase, List<IFrameStep>> _steps = [];
    private readonly FileLogSink? _fileLog;
    private double _manualRealTime;
    private KeyValueStore? _store;
    private UIRegistry? _ui;
    private Physics? _physics;
    private Physics2D? _physics2D;

    public Player(PlayerOptions options)
    {
        foreach (var phase in Enum.GetValues<FramePhase>()) _steps[phase] = [];
        var settings = options.Settings ?? Settings.Load(options.PackageFolder);
        var identifier = settings.GetString("appIdentifier", "com.rook.game");
        var dataFolder = options.PersistentDataFolder ?? AppInfo.DefaultPersistentDataFolder(identifier);
        Directory.CreateDirectory(dataFolder);

        App = new AppInfo(Path.GetFullPath(options.PackageFolder), Path.GetFullPath(dataFolder), settings, options.Platform);
        _clock = options.Clock;
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineRunner(this);
        Scene = new Scene(this);
        PackageFiles = new PackageFiles(App.PackageFolder);
        Assets = new Assets(this);
        Scenes = new SceneManager(this);
        Audio = new AudioSystem(this);
        if (options.LogToConsole) Log.AddSink(new ConsoleLogSink());
        if (options.LogToFile)
        {
            _fileLog = new FileLogSink(Path.Combine(App.PersistentDataFolder, "log.txt"));
            Log.AddSink(_fileLog);
        }
        RenderAssets.Register(Assets, PackageFiles);
        Renderer = new FrameRenderer(this);
        AddStep(FramePhase.Draw, Renderer);
        Tweens = new TweenSystem(this);
        Animations = new AnimationSystem(this);
    }

    public AppInfo App { get; }

    public FrameTime Time { get; } = new();

    public Log Log { get; } = new();

    public Scene Scene { get; }

    public SceneManager Scenes { get; }

    public ComponentKinds ComponentKinds { get; } = new();

    public ScreenInfo Screen { get; } = new();

    /// <summary>This frame's input.</summary>
    public InputState Input { get; } = new();

    /// <summary>Where the backend or a test puts input for the next frame.</summary>
    public InputFeed InputFeed { get; } = new();

    public PackageFiles PackageFiles { get; }

    public Assets Assets { get; }

    /// <summary>Sound: clip loading and the backend that plays (silent until the window sets one).</summary>
    public AudioSystem Audio { get; }

    public WebRequests Web { get; } = new();

    /// <summary>What each frame draws, built in the draw phase before a backend draws it.</summary>
    public FrameRenderer Renderer { get; }

    /// <summary>Tweens, advanced in the animation phase.</summary>
    public TweenSystem Tweens { get; }

    /// <summary>Ray casts against the 3D colliders; the layer names.</summary>
    public Physics Physics => _physics ??= new Physics(App.Settings);

    /// <summary>Point and ray queries against the 2D colliders.</summary>
    public Physics2D Physics2D => _physics2D ??= new Physics2D();

    /// <summary>Animations, animators and skeletons, stepped in the animation phase after the tweens.</summary>
    public AnimationSystem Animations { get; }

    /// <summary>The persistent key-value store, opened on first use.</summary>
    public KeyValueStore Store => _store ??= new KeyValueStore(Path.Combine(App.PersistentDataFolder, KeyValueStore.FileName), Log);

    public bool Paused { get; private set; }

    internal Lifecycle Lifecycle { get; }

    internal RoutineRunner Routines { get; }

    /// <summary>The user-interface bookkeeping, made when the first canvas, raycaster or event system needs it.</summary>
    internal UIRegistry UI => _ui ??= new UIRegistry(this);

    /// <summary>Number of components currently called every frame.</summary>
    public int FrameComponentCount => Lifecycle.LiveFrameCount;

    public void AddStep(FramePhase phase, IFrameStep step) => _steps[phase].Add(step);

    public void RemoveStep(FramePhase phase, IFrameStep step) => _steps[phase].Remove(step);

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/> (unscaled) on the manual clock.</summary>
    public void StepFrame(float deltaSeconds)
    {
        if (deltaSeconds < 0) throw new ArgumentOutOfRangeException(nameof(deltaSeconds), "A frame cannot go back in time");
        _manualRealTime += deltaSeconds;
        RunFrame(deltaSeconds, _clock?.RealTime ?? _manualRealTime);
    }

    /// <summary>Runs frames on the manual clock.</summary>
    public void StepFrames(int count, float deltaSeconds = 1f / 60f)
    {
        for (var i = 0; i < count; i++) StepFrame(deltaSeconds);
    }

    /// <summary>Runs one frame on the real clock, held back to the target frame rate.</summary>
    public void RunFrame()
    {
        var clock = _clock ?? throw new InvalidOperationException("This player has a manual clock; use StepFrame");
        var delta = clock.NextDelta(App.TargetFrameRate);
        RunFrame(delta, clock.RealTime);
    }

    private void RunFrame(float delta, double realTime)
    {
        Time.Advance(delta, realTime);
        PackageFiles.CompletePending();
        Web.PublishAll();
        InputFeed.ApplyTo(Input);
        RunSteps(FramePhase.EventDispatch);
        Lifecycle.RunFirstFrames();
        Lifecycle.RunFrame();
        Routines.ResumeAll();
        RunSteps(FramePhase.Animation);
        Lifecycle.RunLateFrame();
        RunSteps(FramePhase.BeforeDraw);
        Lifecycle.ProcessDestroys();
        RunSteps(FramePhase.Draw);
    }

    private void RunSteps(FramePhase phase)
    {
        var list = _steps[phase];
        for (var i = 0; i < list.Count; i++)
        {
            try
            {
                list[i].Step(this);
            }
            catch (Exception ex)
            {
                Log.Error($"{list[i].GetType().Name} failed: {ex}");
            }
        }
    }

    /// <summary>Tells every created component of an active object that the app was paused or resumed.</summary>
    public void SetPaused(bool paused)
    {
        if (Paused == paused) return;
        Paused = paused;
        Lifecycle.SetPaused(paused);
    }

    public void Dispose()
    {
        Web.Dispose();
        Audio.Dispose();
        _store?.Save();
        _store?.Dispose();
        if (_fileLog != null)
        {
            Log.RemoveSink(_fileLog);
            _fileLog.Dispose();
        }
    }
}
