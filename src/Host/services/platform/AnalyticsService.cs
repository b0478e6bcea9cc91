namespace Rook.Host.Services;

/// <summary>
/// The phone's analytics service with its push-messaging part. Its asynchronous answers (the dependency
/// status, the app-instance id, push tokens) arrive on the main thread on a later frame.
/// </summary>
public interface IAnalyticsService
{
    /// <summary>Checks and fixes the service's dependencies; <paramref name="answered"/> gets the status, 0 meaning available.</summary>
    void CheckAndFixDependencies(Action<int> answered);

    /// <summary>Subscribes to push tokens: <paramref name="received"/> gets each token the messaging part delivers.</summary>
    void SubscribeTokenReceived(Action<string> received);

    /// <summary>Sets the analytics user id; may throw.</summary>
    void SetUserId(string userId);

    /// <summary>Logs an event by name, without parameters; may throw.</summary>
    void LogEvent(string name);

    /// <summary>Asks for the app-instance id; <paramref name="answered"/> gets it.</summary>
    void GetAppInstanceId(Action<string> answered);
}
