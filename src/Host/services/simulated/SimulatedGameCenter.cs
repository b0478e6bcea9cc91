/*
 * Simulates signing in to the game center. Authenticate counts the call, then either queues the
 * result on the shared SimulatedDelivery, which runs it on a later frame, or leaves a request on
 * the control surface and passes the person's answer on as a bool. The player's id and name come
 * straight from their options at each read and do not depend on an authentication having
 * succeeded.
 */
using Rook.Engine;

namespace Rook.Host.Services.Simulated;

/// <summary>
/// The game center's local player; the authentication ends a frame later. Options: "authenticate":
/// "succeeds" (default), "fails" or "ask"; "playerId", "userName".
/// </summary>
public sealed class SimulatedGameCenter : SimulatedService, IGameCenter
{
    public const string ServiceName = "gameCenter";
    public const string Ask = "ask";

    private readonly SimulatedDelivery _delivery;
    private readonly ServiceOption _authenticate;
    private readonly ServiceOption _playerId;
    private readonly ServiceOption _userName;

    public SimulatedGameCenter(PlatformControl control, Settings settings, SimulatedDelivery delivery) : base(control, settings, ServiceName)
    {
        _delivery = delivery;
        _authenticate = AddOption("authenticate", "succeeds", "succeeds", "fails", Ask);
        _playerId = AddOption("playerId", "G:1987654321");
        _userName = AddOption("userName", "ada_of_rook");
    }

    public int Authentications { get; private set; }

    public string LocalPlayerId => _playerId.Value;

    public string LocalPlayerUserName => _userName.Value;

    public override string Status => $"{Authentications} authentications";

    public void Authenticate(Action<bool> done)
    {
        Authentications++;
        Control.Changed();
        if (_authenticate.Value == Ask)
        {
            Control.Ask(Name, "the player signs in to the game center", ["succeeds", "fails"], answer => done(answer == "succeeds"));
            return;
        }
        // Read at the call and captured as a bool, so changing the option before the next frame
        // does not alter an authentication already under way.
        var succeeds = _authenticate.Value == "succeeds";
        _delivery.NextFrame(() => done(succeeds));
    }
}
