namespace Rook.Host.Services;

/// <summary>The social-login SDK. Its completions arrive on the main thread on a later frame.</summary>
public interface ISocialLoginSdk
{
    bool IsInitialized { get; }

    /// <summary>Initializes the SDK; <paramref name="initComplete"/> runs when it has tried (see <see cref="IsInitialized"/> for how it went).</summary>
    void Init(Action initComplete);

    /// <summary>Reports an app activation.</summary>
    void ActivateApp();

    void SetAutoLogAppEventsEnabled(bool enabled);

    /// <summary>The access token of the signed-in player; null when there is none.</summary>
    SocialAccessToken? CurrentAccessToken { get; }

    bool IsLoggedIn { get; }

    void LogOut();

    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> done);

    /// <summary>A profile query such as "me?fields=name,email" with an HTTP method.</summary>
    void Query(string query, string method, Action<SocialQueryResult> done);
}

public sealed record SocialAccessToken(string UserId);

/// <summary>A login's outcome: an error text, the player's cancel, and the raw result text.</summary>
public sealed record SocialLoginResult(string? Error, bool Cancelled, string RawResult);

/// <summary>A query's outcome, with its members when the result is a dictionary.</summary>
public sealed record SocialQueryResult(string? Error, bool Cancelled, string RawResult, IReadOnlyDictionary<string, object?>? ResultDictionary);

/// <summary>Whether the Android game-services sign-in may show the player its sign-in screen.</summary>
public enum SignInInteractivity
{
    CanPromptAlways,
    NoPrompt,
}

/// <summary>How an Android game-services sign-in ended.</summary>
public enum SignInStatus
{
    Success,
    UiSignInRequired,
    DeveloperError,
    NetworkError,
    InternalError,
    Canceled,
    AlreadyInProgress,
    Failed,
    NotAuthenticated,
}

/// <summary>The Android game-services sign-in. The status arrives on the main thread on a later frame.</summary>
public interface IGameServicesSignIn
{
    void Authenticate(SignInInteractivity interactivity, Action<SignInStatus> done);

    string GetUserId();

    string GetUserDisplayName();

    string GetUserEmail();

    void SignOut();
}

/// <summary>The platform's Apple-ID sign-in.</summary>
public interface IAppleSignIn
{
    bool IsCurrentPlatformSupported { get; }

    /// <summary>A sign-in client (with the standard reader of the platform's answers).</summary>
    IAppleAuthManager CreateManager();
}

[Flags]
public enum AppleLoginOptions
{
    None = 0,
    IncludeEmail = 1,
    IncludeFullName = 2,
}

public enum AppleAuthorizationErrorCode
{
    Unknown,
    Canceled,
    InvalidResponse,
    NotHandled,
    Failed,
}

/// <summary>The Apple-ID sign-in client; its answers arrive on the main thread on a later frame.</summary>
public interface IAppleAuthManager
{
    /// <summary>Called with the platform's text when the player's credential is revoked.</summary>
    void SetCredentialsRevokedCallback(Action<string> revoked);

    void LoginWithAppleId(AppleLoginOptions options, Action<IAppleCredential> success, Action<AppleAuthorizationError> error);
}

public interface IAppleCredential
{
    string User { get; }
}

/// <summary>An Apple-ID credential; the full name and e-mail come only with the first sign-in and when asked for.</summary>
public sealed record AppleIdCredential(string User, ApplePersonName? FullName, string? Email) : IAppleCredential;

/// <summary>A credential of another kind (a stored password).</summary>
public sealed record ApplePasswordCredential(string User) : IAppleCredential;

public sealed record ApplePersonName(string? GivenName, string? FamilyName)
{
    /// <summary>The name in the platform's default style (not phonetic): given name, then family name.</summary>
    public string ToLocalizedString() => string.Join(" ", new[] { GivenName, FamilyName }.Where(n => !string.IsNullOrEmpty(n)));
}

public sealed record AppleAuthorizationError(AppleAuthorizationErrorCode Code, string Text);

/// <summary>The platform's game center and its local player. The authentication ends on the main thread on a later frame.</summary>
public interface IGameCenter
{
    void Authenticate(Action<bool> done);

    string LocalPlayerId { get; }

    string LocalPlayerUserName { get; }
}
