namespace Rook.Engine;

/// <summary>
/// One player's user-interface bookkeeping: its live canvases, raycasters and event systems, and the
/// frame steps that keep the root canvases fitted to the screen and let the current event system
/// dispatch input.
/// </summary>
internal sealed class UIRegistry : IFrameStep
{
    private readonly Player _player;
    private readonly List<Canvas> _canvases = [];
    private readonly List<Raycaster> _raycasters = [];
    private readonly List<EventSystem> _eventSystems = [];
    private bool _defaultFontLoaded;
    private Font? _defaultFont;

    public UIRegistry(Player player)
    {
        _player = player;
        player.AddStep(FramePhase.EventDispatch, this);
        player.AddStep(FramePhase.BeforeDraw, new FitCanvasesStep(this));
    }

    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>The font of labels without one: the package's "defaultFont" setting, "fonts/DejaVuSans.ttf" unless set; none when missing.</summary>
    public Font? DefaultFont
    {
        get
        {
            if (_defaultFontLoaded) return _defaultFont;
            _defaultFontLoaded = true;
            var path = _player.App.Settings.GetString("defaultFont", "fonts/DejaVuSans.ttf");
            if (!_player.PackageFiles.Exists(path)) return null;
            try
            {
                _defaultFont = _player.Assets.Load<Font>(path);
            }
            catch (Exception ex) when (ex is InvalidDataException or IOException)
            {
                _player.Log.Error($"Default font \"{path}\" cannot be loaded: {ex.Message}");
            }
            return _defaultFont;
        }
    }

    public IReadOnlyList<Raycaster> Raycasters => _raycasters;

    /// <summary>The event system that dispatches input: the first one enabled of those still live.</summary>
    public EventSystem? CurrentEventSystem => _eventSystems.Count > 0 ? _eventSystems[0] : null;

    public void Add(Canvas canvas) => AddOnce(_canvases, canvas);

    public void Remove(Canvas canvas) => _canvases.Remove(canvas);

    public void Add(Raycaster raycaster) => AddOnce(_raycasters, raycaster);

    public void Remove(Raycaster raycaster) => _raycasters.Remove(raycaster);

    public void Add(EventSystem eventSystem) => AddOnce(_eventSystems, eventSystem);

    public void Remove(EventSystem eventSystem) => _eventSystems.Remove(eventSystem);

    private static void AddOnce<T>(List<T> list, T item)
    {
        if (!list.Contains(item)) list.Add(item);
    }

    /// <summary>Fits every root canvas to the screen as it is now.</summary>
    public void FitCanvases()
    {
        for (var i = 0; i < _canvases.Count; i++) _canvases[i].FitToScreen();
    }

    void IFrameStep.Step(Player player)
    {
        FitCanvases();
        CurrentEventSystem?.Process();
    }

    private sealed class FitCanvasesStep(UIRegistry registry) : IFrameStep
    {
        public void Step(Player player) => registry.FitCanvases();
    }
}
