/*
 * Simulates a social network's login and profile queries. Init, LogInWithReadPermissions and Query
 * record the call in Calls; the last two go through Answer, which queues the chosen outcome on
 * SimulatedDelivery or asks for one on the control surface. When the outcome is due, LoginResult
 * or ProfileResult turns its name into the result handed to the game. Login state lives in
 * IsLoggedIn and CurrentAccessToken, which change together in SetLoggedIn.
 */
using Rook.Engine;

namespace Rook.Host.Services.Simulated;

/// <summary>
/// The social-login SDK; every completion comes a frame later. Options:
/// <list type="bullet">
/// <item>"init": "succeeds" (default) or "fails" (the SDK then reports itself not initialized);</item>
/// <item>"login": "loggedIn" (default), "error", "cancel", "empty", "notLoggedIn", "noToken" or "ask";</item>
/// <item>"profile": "full" (default), "noEmail", "noName", "noId", "error", "cancel", "empty" or "ask";</item>
/// <item>"loggedIn": "true" starts with a player logged in from an earlier run;</item>
/// <item>"userId", "name", "email": the profile's members.</item>
/// </list>
/// </summary>
public sealed class SimulatedSocialLogin : SimulatedService, ISocialLoginSdk
{
    public const string ServiceName = "social";
    public const string Ask = "ask";

    private static readonly string[] LoginOutcomes = ["loggedIn", "error", "cancel", "empty", "notLoggedIn", "noToken"];
    private static readonly string[] ProfileOutcomes = ["full", "noEmail", "noName", "noId", "error", "cancel", "empty"];

    private readonly SimulatedDelivery _delivery;
    private readonly ServiceOption _init;
    private readonly ServiceOption _login;
    private readonly ServiceOption _profile;
    private readonly ServiceOption _userId;
    private readonly ServiceOption _name;
    private readonly ServiceOption _email;

    public SimulatedSocialLogin(PlatformControl control, Settings settings, SimulatedDelivery delivery) : base(control, settings, ServiceName)
    {
        _delivery = delivery;
        _init = AddOption("init", "succeeds", "succeeds", "fails");
        _login = AddOption("login", "loggedIn", [.. LoginOutcomes, Ask]);
        _profile = AddOption("profile", "full", [.. ProfileOutcomes, Ask]);
        var startsLoggedIn = AddOption("loggedIn", "false", "false", "true");
        _userId = AddOption("userId", "10229384756");
        _name = AddOption("name", "Ada Lovelace");
        _email = AddOption("email", "ada@example.net");
        // Has to follow the "userId" option, because SetLoggedIn builds the token from _userId.
        // "loggedIn" is read only here, so changing it during the run neither logs the player in
        // nor out.
        if (startsLoggedIn.Value == "true") SetLoggedIn(true, true);
    }

    public bool IsInitialized { get; private set; }

    /// <summary>
    /// Null while logged out, and also after a "noToken" login, where IsLoggedIn is true. Code that
    /// needs the token has to test it and not IsLoggedIn alone.
    /// </summary>
    public SocialAccessToken? CurrentAccessToken { get; private set; }

    public bool IsLoggedIn { get; private set; }

    public int Activations { get; private set; }

    /// <summary>
    /// Null until the game has set it, which tells "never set" apart from an explicit false.
    /// </summary>
    public bool? AutoLogAppEvents { get; private set; }

    /// <summary>What the game asked of the SDK, in order: "init", "login public_profile,email", "logout", "query me?fields=name,email GET" …</summary>
    public List<string> Calls { get; } = [];

    public override string Status => $"{(IsInitialized ? "initialized" : "not initialized")}, {(IsLoggedIn ? "logged in" : "logged out")}, {Activations} activations";

    public void Init(Action initComplete)
    {
        Calls.Add("init");
        // The outcome is fixed at the call, but IsInitialized changes only when the queued answer
        // runs. It is set before initComplete, so the callback already sees the new state.
        var succeeds = _init.Value == "succeeds";
        _delivery.NextFrame(() =>
        {
            IsInitialized = succeeds;
            Control.Changed();
            initComplete();
        });
    }

    public void ActivateApp()
    {
        Activations++;
        Control.Changed();
    }

    public void SetAutoLogAppEventsEnabled(bool enabled) => AutoLogAppEvents = enabled;

    /// <summary>
    /// Takes effect at once, without waiting for a frame: the token is gone when the call returns.
    /// </summary>
    public void LogOut()
    {
        Calls.Add("logout");
        SetLoggedIn(false, false);
    }

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> done)
    {
        Calls.Add("login " + string.Join(",", permissions));
        Answer(_login.Value, LoginOutcomes, "log in to the social network", outcome => done(LoginResult(outcome)));
    }

    public void Query(string query, string method, Action<SocialQueryResult> done)
    {
        Calls.Add($"query {query} {method}");
        Answer(_profile.Value, ProfileOutcomes, $"answer the profile query {query}", outcome => done(ProfileResult(outcome)));
    }

    /// <summary>
    /// The caller passes the option's value as it is at the call, so a queued answer keeps that
    /// outcome even if the option changes meanwhile. The result itself is built when the answer
    /// runs and takes the user id, name and e-mail of that moment.
    /// </summary>
    private void Answer(string chosen, IReadOnlyList<string> outcomes, string description, Action<string> answer)
    {
        if (chosen == Ask) Control.Ask(Name, description, outcomes, answer);
        else _delivery.NextFrame(() => answer(chosen));
    }

    /// <summary>
    /// Updates the login state before the result is returned, so the game's callback finds
    /// IsLoggedIn and CurrentAccessToken already matching the outcome.
    /// </summary>
    private SocialLoginResult LoginResult(string outcome)
    {
        switch (outcome)
        {
            case "loggedIn":
                SetLoggedIn(true, true);
                return new SocialLoginResult(null, false, $"{{\"access_token\":\"sim\",\"user_id\":\"{_userId.Value}\"}}");
            case "noToken":
                SetLoggedIn(true, false);
                return new SocialLoginResult(null, false, "{\"granted_permissions\":\"public_profile\"}");
            // "error", "cancel" and "empty" leave the login state alone: a player who was logged
            // in before the attempt still is, with the same token.
            case "error":
                return new SocialLoginResult("The simulated social network refused the login", false, "{\"error\":\"refused\"}");
            case "cancel":
                return new SocialLoginResult(null, true, "{\"cancelled\":true}");
            case "empty":
                return new SocialLoginResult(null, false, "");
            // Reached for "notLoggedIn": no error and no cancellation, yet the player ends up
            // logged out. A caller sees this only in the login state or the raw text.
            default:
                SetLoggedIn(false, false);
                return new SocialLoginResult(null, false, "{\"logged_in\":false}");
        }
    }

    private SocialQueryResult ProfileResult(string outcome)
    {
        switch (outcome)
        {
            case "error":
                return new SocialQueryResult("The simulated profile query failed", false, "{\"error\":\"failed\"}", null);
            case "cancel":
                return new SocialQueryResult(null, true, "{\"cancelled\":true}", null);
            case "empty":
                return new SocialQueryResult(null, false, "", null);
        }
        // The other outcomes share this path, each leaving out at most one member: "full" gives
        // id, name and email, "noEmail" only id and name. The raw text is serialized from the same
        // dictionary, so the two agree.
        var profile = new Dictionary<string, object?>();
        if (outcome != "noId") profile["id"] = _userId.Value;
        if (outcome != "noName") profile["name"] = _name.Value;
        if (outcome != "noEmail") profile["email"] = _email.Value;
        return new SocialQueryResult(null, false, System.Text.Json.JsonSerializer.Serialize(profile), profile);
    }

    /// <summary>
    /// The token takes the user id as it is now; a later change of the "userId" option shows only
    /// in the token of the next login.
    /// </summary>
    private void SetLoggedIn(bool loggedIn, bool withToken)
    {
        IsLoggedIn = loggedIn;
        CurrentAccessToken = withToken ? new SocialAccessToken(_userId.Value) : null;
        Control.Changed();
    }
}
