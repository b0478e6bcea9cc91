namespace Rook.Engine.Tests.Core;

/// <summary>
/// Writes every lifecycle call it receives as "object name:call" into the journal of the thread that
/// made it (creation calls arrive inside AddComponent, before a test could hand it a list).
/// </summary>
public sealed class Recorder : Component
{
    [ThreadStatic]
    private static List<string>? ThreadJournal;

    private readonly List<string> _journal = ThreadJournal ??= [];

    public static List<string> Journal => ThreadJournal ??= [];

    private string Tag => Name;


    protected override void OnCreate() => _journal.Add($"{Tag}:create");

    protected override void OnEnable() => _journal.Add($"{Tag}:enable");

    protected override void OnFirstFrame() => _journal.Add($"{Tag}:first");

    protected override void OnFrame() => _journal.Add($"{Tag}:frame");

    protected override void OnLateFrame() => _journal.Add($"{Tag}:late");

    protected override void OnDisable() => _journal.Add($"{Tag}:disable");

    protected override void OnDestroy() => _journal.Add($"{Tag}:destroy");

    protected override void OnParentChanged() => _journal.Add($"{Tag}:parent");

    protected override void OnAppPause(bool paused) => _journal.Add($"{Tag}:pause={paused}");
}
