using Rook.Engine;

namespace Rook.Host.Services.Simulated;

/// <summary>
/// The Apple-ID sign-in; answers come a frame later. Options: "supported" ("true" by default); "login":
/// "appleId" (a credential with the full name, and the e-mail when "email" is not empty), "appleIdNoName",
/// "password" (a credential of another kind), "error" or "ask"; "userId", "givenName", "familyName",
/// "email"; "errorCode" (an <see cref="AppleAuthorizationErrorCode"/> name) and "errorText".
/// <see cref="Revoke"/> reports the credential revoked; once a client listens for that, a standing request
/// on the control surface lets a person do the same.
/// </summary>
public sealed class SimulatedAppleSignIn : SimulatedService, IAppleSignIn
{
    public const string ServiceName = "apple";
    public const string Ask = "ask";

    private static readonly string[] Outcomes = ["appleId", "appleIdNoName", "password", "error"];

    private readonly SimulatedDelivery _delivery;
    private readonly ServiceOption _supported;
    private readonly ServiceOption _login;
    private readonly ServiceOption _userId;
    private readonly ServiceOption _givenName;
    private readonly ServiceOption _familyName;
    private readonly ServiceOption _email;
    private readonly ServiceOption _errorCode;
    private readonly ServiceOption _errorText;
    private readonly List<Action<string>> _revoked = [];

    public SimulatedAppleSignIn(PlatformControl control, Settings settings, SimulatedDelivery delivery) : base(control, settings, ServiceName)
    {
        _delivery = delivery;
        _supported = AddOption("supported", "true", "true", "false");
        _login = AddOption("login", "appleId", [.. Outcomes, Ask]);
        _userId = AddOption("userId", "001234.5f6e7d8c9b0a.1234");
        _givenName = AddOption("givenName", "Ada");
        _familyName = AddOption("familyName", "Lovelace");
        _email = AddOption("email", "ada.apple@example.net");
        _errorCode = AddOption("errorCode", nameof(AppleAuthorizationErrorCode.Canceled), Enum.GetNames<AppleAuthorizationErrorCode>());
        _errorText = AddOption("errorText", "The user canceled the authorization attempt.");
    }

    public bool IsCurrentPlatformSupported => _supported.Value == "true";

    /// <summary>The options of each login asked for, in order.</summary>
    public List<AppleLoginOptions> Logins { get; } = [];

    public override string Status => $"{(IsCurrentPlatformSupported ? "supported" : "not supported")}, {Logins.Count} logins";

    public IAppleAuthManager CreateManager() => new Manager(this);

    /// <summary>The platform reports the player's credential revoked.</summary>
    public void Revoke(string text)
    {
        foreach (var revoked in _revoked.ToArray()) revoked(text);
    }

    private void OfferRevocation() =>
        Control.Ask(Name, "revoke the player's Apple ID credential", ["revoke"], _ =>
        {
            Revoke("The credential was revoked on the Platform page");
            OfferRevocation();
        });

    private void Login(AppleLoginOptions options, Action<IAppleCredential> success, Action<AppleAuthorizationError> error)
    {
        Logins.Add(options);
        Control.Changed();
        void Finish(string outcome)
        {
            switch (outcome)
            {
                case "error":
                    error(new AppleAuthorizationError(Enum.Parse<AppleAuthorizationErrorCode>(_errorCode.Value), _errorText.Value));
                    break;
                case "password":
                    success(new ApplePasswordCredential(_userId.Value));
                    break;
                default:
                    var name = outcome == "appleId" && options.HasFlag(AppleLoginOptions.IncludeFullName) ? new ApplePersonName(_givenName.Value, _familyName.Value) : null;
                    success(new AppleIdCredential(_userId.Value, name, _email.Value.Length > 0 ? _email.Value : null));
                    break;
            }
        }
        if (_login.Value == Ask) Control.Ask(Name, "the player signs in with an Apple ID", Outcomes, Finish);
        else
        {
            var outcome = _login.Value;
            _delivery.NextFrame(() => Finish(outcome));
        }
    }

    private sealed class Manager(SimulatedAppleSignIn service) : IAppleAuthManager
    {
        public void SetCredentialsRevokedCallback(Action<string> revoked)
        {
            service._revoked.Add(revoked);
            if (service._revoked.Count == 1) service.OfferRevocation();
        }

        public void LoginWithAppleId(AppleLoginOptions options, Action<IAppleCredential> success, Action<AppleAuthorizationError> error) =>
            service.Login(options, success, error);
    }
}
