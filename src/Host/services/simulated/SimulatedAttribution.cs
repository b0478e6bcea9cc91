using Rook.Engine;

namespace Rook.Host.Services.Simulated;

/// <summary>
/// The attribution SDK. Options: "installId" (the id for this install), "conversionData" (the text
/// delivered to the receivers; empty: none), "conversion": "onStart" (the frame after each start,
/// default), "ask" (when a person sends it) or "never". Every init, customer id, start and event with its
/// values is recorded (and posted on by <see cref="SimulatedEventUpload"/>); <see cref="SendConversionData"/> delivers the data at any time.
/// </summary>
public sealed class SimulatedAttribution : SimulatedService, IAttributionSdk
{
    public const string ServiceName = "attribution";

    private readonly SimulatedDelivery _delivery;
    private readonly SimulatedEventUpload _upload;
    private readonly ServiceOption _installId;
    private readonly ServiceOption _conversionData;
    private readonly ServiceOption _conversion;
    private readonly List<AttributionEvent> _events = [];
    private readonly List<string> _customerIds = [];
    private Component? _receivingObject;

    public SimulatedAttribution(PlatformControl control, Settings settings, SimulatedDelivery delivery, SimulatedEventUpload upload) : base(control, settings, ServiceName)
    {
        _delivery = delivery;
        _upload = upload;
        _installId = AddOption("installId", "1766500000000-4711815");
        _conversionData = AddOption("conversionData", "{\"af_status\":\"Organic\",\"is_first_launch\":true}");
        _conversion = AddOption("conversion", "onStart", "onStart", "ask", "never");
    }

    public int Inits { get; private set; }

    public int Starts { get; private set; }

    /// <summary>The developer key and app id of the last init.</summary>
    public (string DevKey, string AppId)? LastInit { get; private set; }

    public IReadOnlyList<string> CustomerIds => _customerIds;

    public IReadOnlyList<AttributionEvent> Events => _events;

    public override string Status => $"{Starts} starts, {_events.Count} events";

    public void Init(string devKey, string appId, Component receivingObject)
    {
        Inits++;
        LastInit = (devKey, appId);
        _receivingObject = receivingObject;
        Control.Changed();
    }

    public void SetCustomerUserId(string id)
    {
        _customerIds.Add(id);
        Control.Changed();
    }

    public void Start()
    {
        Starts++;
        Control.Changed();
        switch (_conversion.Value)
        {
            case "onStart":
                _delivery.NextFrame(SendConversionData);
                break;
            case "ask":
                Control.Ask(Name, "send the conversion data", ["send"], _ => SendConversionData());
                break;
        }
    }

    public string GetAppsFlyerId() => _installId.Value;

    public void SendEvent(string name, IReadOnlyDictionary<string, string> values)
    {
        _events.Add(new AttributionEvent(name, values.ToList()));
        _upload.Post(ServiceName, name, values);
        Control.Changed();
    }

    /// <summary>Hands the conversion data to every receiver on the object the SDK was initialized with.</summary>
    public void SendConversionData()
    {
        if (_receivingObject == null || _receivingObject.IsDestroyed || _conversionData.Value.Length == 0) return;
        foreach (var receiver in _receivingObject.SceneObject.GetComponents<AttributionReceiver>()) receiver.onConversionDataSuccess(_conversionData.Value);
    }
}

/// <summary>An attribution event as sent: its name and its values in order.</summary>
public sealed record AttributionEvent(string Name, IReadOnlyList<KeyValuePair<string, string>> Values);
