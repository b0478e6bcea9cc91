using Rook.Engine;

namespace Rook.Host.Services;

/// <summary>
/// The attribution SDK. It delivers the install's conversion data to the <see cref="AttributionReceiver"/>
/// components of the object it was initialized with.
/// </summary>
public interface IAttributionSdk
{
    void Init(string devKey, string appId, Component receivingObject);

    void SetCustomerUserId(string id);

    void Start();

    /// <summary>The SDK's id for this install.</summary>
    string GetAppsFlyerId();

    /// <summary>Sends an event with its values, in the map's order.</summary>
    void SendEvent(string name, IReadOnlyDictionary<string, string> values);
}
