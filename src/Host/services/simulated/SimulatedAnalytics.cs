using System.Globalization;
using Rook.Engine;

namespace Rook.Host.Services.Simulated;

/// <summary>
/// The analytics service with push messaging. Every answer comes a frame later. Options:
/// <list type="bullet">
/// <item>"dependencies": the status the dependency check answers, "0" (available, default) or another number; "ask" waits for "0" or "2";</item>
/// <item>"instanceId": the app-instance id (default "sim-instance-0001"); "ask" waits for a person's "sim-instance-0001" or "sim-instance-0002";</item>
/// <item>"tokens": push tokens sent one a frame after the first subscription, separated by commas (default one token);</item>
/// <item>"setUserIdFails", "logEventFails": "true" makes those calls throw.</item>
/// </list>
/// Every user id set and event logged is recorded (events are also posted on by <see cref="SimulatedEventUpload"/>); <see cref="SendToken"/> delivers a further token, and
/// once someone subscribes, a standing request on the control surface lets a person send one.
/// </summary>
public sealed class SimulatedAnalytics : SimulatedService, IAnalyticsService
{
    public const string ServiceName = "analytics";
    public const string Ask = "ask";

    private readonly SimulatedDelivery _delivery;
    private readonly SimulatedEventUpload _upload;
    private readonly ServiceOption _dependencies;
    private readonly ServiceOption _instanceId;
    private readonly ServiceOption _tokens;
    private readonly ServiceOption _setUserIdFails;
    private readonly ServiceOption _logEventFails;
    private readonly List<Action<string>> _tokenHandlers = [];
    private readonly List<string> _userIds = [];
    private readonly List<string> _events = [];
    private int _sentByHand;

    public SimulatedAnalytics(PlatformControl control, Settings settings, SimulatedDelivery delivery, SimulatedEventUpload upload) : base(control, settings, ServiceName)
    {
        _delivery = delivery;
        _upload = upload;
        _dependencies = AddOption("dependencies", "0");
        _instanceId = AddOption("instanceId", "sim-instance-0001");
        _tokens = AddOption("tokens", "sim-push-token-" + new string('7', 137));
        _setUserIdFails = AddOption("setUserIdFails", "false", "false", "true");
        _logEventFails = AddOption("logEventFails", "false", "false", "true");
    }

    /// <summary>The user ids set, in order.</summary>
    public IReadOnlyList<string> UserIds => _userIds;

    /// <summary>The events logged, in order.</summary>
    public IReadOnlyList<string> Events => _events;

    public override string Status => $"{_userIds.Count} user ids, {_events.Count} events, {_tokenHandlers.Count} token subscribers";

    public void CheckAndFixDependencies(Action<int> answered)
    {
        if (_dependencies.Value == Ask)
        {
            Control.Ask(Name, "dependency status (0: available)", ["0", "2"], answer => answered(int.Parse(answer, CultureInfo.InvariantCulture)));
            return;
        }
        var status = int.TryParse(_dependencies.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) ? s : -1;
        _delivery.NextFrame(() => answered(status));
    }

    public void SubscribeTokenReceived(Action<string> received)
    {
        _tokenHandlers.Add(received);
        Control.Changed();
        if (_tokenHandlers.Count > 1) return;
        OfferToken();
        foreach (var token in _tokens.Value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            _delivery.NextFrame(() => SendToken(token));
        }
    }

    /// <summary>The messaging part delivers <paramref name="token"/> to every subscriber.</summary>
    public void SendToken(string token)
    {
        foreach (var handler in _tokenHandlers.ToArray()) handler(token);
    }

    private void OfferToken() =>
        Control.Ask(Name, "send a new push token", ["send"], _ =>
        {
            SendToken($"sim-push-token-{++_sentByHand:D4}-" + new string('8', 132));
            OfferToken();
        });

    public void SetUserId(string userId)
    {
        if (_setUserIdFails.Value == "true") throw new InvalidOperationException("the simulated analytics service refuses the user id");
        _userIds.Add(userId);
        Control.Changed();
    }

    public void LogEvent(string name)
    {
        if (_logEventFails.Value == "true") throw new InvalidOperationException("the simulated analytics service refuses the event");
        _events.Add(name);
        _upload.Post(ServiceName, name, []);
        Control.Changed();
    }

    public void GetAppInstanceId(Action<string> answered)
    {
        if (_instanceId.Value == Ask)
        {
            Control.Ask(Name, "app-instance id", ["sim-instance-0001", "sim-instance-0002"], answered);
            return;
        }
        var id = _instanceId.Value;
        _delivery.NextFrame(() => answered(id));
    }
}
