using Rook.Engine;

namespace Rook.Host.Services.Simulated;

/// <summary>
/// The Android game-services sign-in; the status comes a frame later. Options: "status" (the status a
/// prompting sign-in ends with, a <see cref="SignInStatus"/> name, default "Success", or "ask");
/// "signedInBefore" ("false" by default: a sign-in that may not prompt ends with "UiSignInRequired" until
/// the player has signed in once); "userId", "displayName", "email".
/// </summary>
public sealed class SimulatedGameServices : SimulatedService, IGameServicesSignIn
{
    public const string ServiceName = "gameServices";
    public const string Ask = "ask";

    private readonly SimulatedDelivery _delivery;
    private readonly ServiceOption _status;
    private readonly ServiceOption _userId;
    private readonly ServiceOption _displayName;
    private readonly ServiceOption _email;
    private readonly ServiceOption _signedInBefore;

    public SimulatedGameServices(PlatformControl control, Settings settings, SimulatedDelivery delivery) : base(control, settings, ServiceName)
    {
        _delivery = delivery;
        _status = AddOption("status", nameof(SignInStatus.Success), [.. Enum.GetNames<SignInStatus>(), Ask]);
        _signedInBefore = AddOption("signedInBefore", "false", "false", "true");
        _userId = AddOption("userId", "g-117432905861");
        _displayName = AddOption("displayName", "Ada Player");
        _email = AddOption("email", "ada.player@example.net");
    }

    public bool IsSignedIn { get; private set; }

    /// <summary>The interactivity of each authentication asked for, in order.</summary>
    public List<SignInInteractivity> Authentications { get; } = [];

    public int SignOuts { get; private set; }

    public override string Status => $"{(IsSignedIn ? "signed in" : "signed out")}, {Authentications.Count} sign-ins, {SignOuts} sign-outs";

    public void Authenticate(SignInInteractivity interactivity, Action<SignInStatus> done)
    {
        Authentications.Add(interactivity);
        Control.Changed();
        if (interactivity == SignInInteractivity.NoPrompt && _signedInBefore.Value != "true")
        {
            _delivery.NextFrame(() => done(SignInStatus.UiSignInRequired));
            return;
        }
        if (_status.Value == Ask)
        {
            Control.Ask(Name, "the player signs in to the game services", Enum.GetNames<SignInStatus>(), answer => Finish(Enum.Parse<SignInStatus>(answer), done));
            return;
        }
        var status = Enum.Parse<SignInStatus>(_status.Value);
        _delivery.NextFrame(() => Finish(status, done));
    }

    public string GetUserId() => IsSignedIn ? _userId.Value : "";

    public string GetUserDisplayName() => IsSignedIn ? _displayName.Value : "";

    public string GetUserEmail() => IsSignedIn ? _email.Value : "";

    public void SignOut()
    {
        SignOuts++;
        IsSignedIn = false;
        Control.Changed();
    }

    private void Finish(SignInStatus status, Action<SignInStatus> done)
    {
        if (status == SignInStatus.Success)
        {
            IsSignedIn = true;
            _signedInBefore.Set("true");
        }
        done(status);
    }
}
