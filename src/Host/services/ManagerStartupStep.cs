namespace Rook.Host.Services;

/// <summary>A start-up step that is one of the service manager's own methods.</summary>
internal sealed class ManagerStartupStep(bool runsOnResume, Action<SdkManager> start) : ISdkStartupStep
{
    public bool RunsOnResume => runsOnResume;

    public void Start(SdkManager manager) => start(manager);
}
