namespace Rook.Host.Services;

/// <summary>
/// A platform service that the manager starts on its first frame. The manager runs the steps of
/// <see cref="SdkManager.StartupSteps"/> in their order: the store purchase listener's result hook, the
/// analytics service, the social-login SDK (again each time the app comes back from a pause), the Apple-ID
/// sign-in client. Each of those services adds its step as it is built.
/// </summary>
public interface ISdkStartupStep
{
    /// <summary>Whether the step runs again each time the app comes back from a pause.</summary>
    bool RunsOnResume { get; }

    void Start(SdkManager manager);
}

/// <summary>The attribution SDK's start with the account id of a successful login.</summary>
public interface IAttributionStart
{
    /// <summary>Called after each successful login reply with its "uid" (absent when the reply had none).</summary>
    void StartWithAccount(string? uid);
}
