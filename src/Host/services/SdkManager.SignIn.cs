using System.Globalization;

namespace Rook.Host.Services;

// Signing in with an outside identity: the social-login SDK ("facebook"), the Android game-services
// sign-in ("google"), the Apple-ID sign-in ("apple") and the game center ("gamecenter", which repeats the
// account login). Every outcome but the game center's reaches the scripts as four texts (platform, id or
// status word, name, e-mail); names, e-mail addresses and platform ids stay out of the log.
public sealed partial class SdkManager
{
    public const string PlatformFacebook = "facebook";
    public const string PlatformGoogle = "google";
    public const string PlatformApple = "apple";
    public const string PlatformGameCenter = "gamecenter";
    public const string StatusError = "error";
    public const string StatusCancel = "cancel";
    public const string StatusEmpty = "empty";
    public const string AppStateSigningIn = "1";
    public const string AppStateIdle = "999";
    public const string ProfileQuery = "me?fields=name,email";

    private static readonly string[] SocialReadPermissions = ["public_profile", "email"];

    /// <summary>The Apple-ID sign-in client; absent where the platform has no Apple-ID sign-in.</summary>
    public IAppleAuthManager? m_appleAuthManager;

    /// <summary>Keeps <paramref name="func"/> as the sign-in callback and starts the sign-in of <paramref name="strPlatName"/>; an unknown name only replaces the callback.</summary>
    public void thirdLogin(string strPlatName, Action<string, string, string, string>? func)
    {
        m_actionForLogin = func;
        switch (strPlatName)
        {
            case PlatformFacebook:
                m_appState = AppStateSigningIn;
                SocialLogin();
                break;
            case PlatformGameCenter:
                PhonePlatform.Current.GameCenter.Authenticate(OnGameCenterAuthenticated);
                break;
            case PlatformApple:
                AppleLogin();
                break;
            case PlatformGoogle:
                m_appState = AppStateSigningIn;
                PhonePlatform.Current.GameServices.Authenticate(SignInInteractivity.CanPromptAlways, OnGameServicesStatus);
                break;
        }
    }

    /// <summary>Keeps <paramref name="func"/> as the sign-in callback and signs in to the Android game services without ever prompting the player.</summary>
    public void doGoogleAuthenticateForAuto(Action<string, string, string, string>? func)
    {
        m_actionForLogin = func;
        m_appState = AppStateSigningIn;
        PhonePlatform.Current.GameServices.Authenticate(SignInInteractivity.NoPrompt, OnGameServicesStatus);
    }

    /// <summary>Signs out of "facebook" (when logged in) or "google"; other names do nothing. Nothing is reported.</summary>
    public void unbindAccount(string strPlatName)
    {
        switch (strPlatName)
        {
            case PlatformFacebook:
                var social = PhonePlatform.Current.Social;
                if (social.CurrentAccessToken != null && social.IsLoggedIn) social.LogOut();
                break;
            case PlatformGoogle:
                PhonePlatform.Current.GameServices.SignOut();
                break;
        }
    }

    public bool isSupportSignInWidthApple() => PhonePlatform.Current.Apple.IsCurrentPlatformSupported;

    /// <summary>Logs an analytics event by name once the social-login SDK is initialized; otherwise nothing.</summary>
    public void sendFBEvent(string strEventName)
    {
        if (!PhonePlatform.Current.Social.IsInitialized) return;
        Log.Info("FB strEventName " + strEventName);
        sendFireBaseEvent(strEventName);
    }

    /// <summary>Start-up step, again after each pause: the social-login SDK initialized (once) and told of the app's activation.</summary>
    private void StartSocialLogin()
    {
        m_interfaceSdkUtils.setAdvertiserTracking();
        var social = PhonePlatform.Current.Social;
        if (social.IsInitialized)
        {
            social.ActivateApp();
            return;
        }
        social.Init(() =>
        {
            if (!social.IsInitialized)
            {
                Log.Info("Failed to Initialize the Facebook SDK");
                return;
            }
            social.SetAutoLogAppEventsEnabled(false);
            social.ActivateApp();
        });
    }

    /// <summary>Start-up step: the Apple-ID sign-in client, where the platform has one; a revoked credential forgets the stored user id.</summary>
    private void StartAppleSignIn()
    {
        var apple = PhonePlatform.Current.Apple;
        if (!apple.IsCurrentPlatformSupported) return;
        m_appleAuthManager = apple.CreateManager();
        m_appleAuthManager.SetCredentialsRevokedCallback(text =>
        {
            Log.Info("Received revoked callback " + text);
            Player.Store.DeleteKey(AppleUserIdKey);
            Player.Store.Save();
        });
    }

    private void SocialLogin()
    {
        var social = PhonePlatform.Current.Social;
        if (social.CurrentAccessToken != null && social.IsLoggedIn) social.LogOut();
        social.LogInWithReadPermissions(SocialReadPermissions, OnSocialLogin);
    }

    private void OnSocialLogin(SocialLoginResult result)
    {
        var social = PhonePlatform.Current.Social;
        if (!string.IsNullOrEmpty(result.Error))
        {
            Log.Info("FACEBOOK error " + result.Error);
            DeliverLogin(PlatformFacebook, StatusError);
        }
        else if (result.Cancelled) DeliverLogin(PlatformFacebook, StatusCancel);
        else if (string.IsNullOrEmpty(result.RawResult)) DeliverLogin(PlatformFacebook, StatusEmpty);
        else if (!social.IsLoggedIn) DeliverLogin(PlatformFacebook, StatusCancel);
        else if (social.CurrentAccessToken == null) DeliverLogin(PlatformFacebook, "");
        else social.Query(ProfileQuery, "GET", OnProfile);
    }

    private void OnProfile(SocialQueryResult result)
    {
        if (!string.IsNullOrEmpty(result.Error)) DeliverLogin(PlatformFacebook, StatusError);
        else if (result.Cancelled) DeliverLogin(PlatformFacebook, StatusCancel);
        else if (string.IsNullOrEmpty(result.RawResult)) DeliverLogin(PlatformFacebook, StatusEmpty);
        else if (result.ResultDictionary is { } profile && profile.TryGetValue("name", out var name) && profile.TryGetValue("id", out var id))
        {
            var email = profile.TryGetValue("email", out var mail) ? Convert.ToString(mail, CultureInfo.InvariantCulture) ?? "" : null;
            Log.Info(email != null ? "get FBMail:" + PersonalText.Masked(email) : "not get FBMail");
            DeliverLogin(PlatformFacebook, Convert.ToString(id, CultureInfo.InvariantCulture) ?? "", Convert.ToString(name, CultureInfo.InvariantCulture) ?? "", email ?? "");
        }
        else
        {
            // A profile without "name", or with a name but no "id", is no identity the scripts can bind.
            DeliverLogin(PlatformFacebook, StatusError);
        }
    }

    private void OnGameServicesStatus(SignInStatus status)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "login1--{0}", status));
        if (status != SignInStatus.Success)
        {
            DeliverLogin(PlatformGoogle, StatusError);
            return;
        }
        var services = PhonePlatform.Current.GameServices;
        var (id, name, email) = (services.GetUserId(), services.GetUserDisplayName(), services.GetUserEmail());
        Log.Info(PersonalText.Masked(id) + "#" + PersonalText.Masked(name) + "#" + PersonalText.Masked(email));
        DeliverLogin(PlatformGoogle, id, name, email);
    }

    private void AppleLogin()
    {
        if (m_appleAuthManager == null)
        {
            // Nothing can start here, so nothing is left waiting: the state stays as it was and the scripts hear the failure.
            m_actionForLogin?.Invoke(PlatformApple, StatusError, "", "");
            return;
        }
        m_appState = AppStateSigningIn;
        Log.Info("start signInWithApple login");
        m_appleAuthManager.LoginWithAppleId(AppleLoginOptions.IncludeFullName, OnAppleCredential, OnAppleError);
    }

    private void OnAppleCredential(IAppleCredential credential)
    {
        Player.Store.SetString(AppleUserIdKey, credential.User);
        Player.Store.Save();
        var (name, email) = credential is AppleIdCredential { FullName: { } fullName } apple
            ? (fullName.ToLocalizedString(), apple.Email ?? "")
            : ("", "");
        Log.Info("SignInWithApple login：" + PersonalText.Masked(credential.User) + "#" + PersonalText.Masked(name));
        DeliverLogin(PlatformApple, credential.User, name, email);
    }

    private void OnAppleError(AppleAuthorizationError error)
    {
        Log.Warning("SignInWithApple login failed " + error.Code + " " + error.Text);
        DeliverLogin(PlatformApple, StatusError);
    }

    private void OnGameCenterAuthenticated(bool success)
    {
        if (!success)
        {
            Log.Info("game center error");
            return;
        }
        var center = PhonePlatform.Current.GameCenter;
        Log.Info("game center success");
        Log.Info("ge binding " + PersonalText.Masked(center.LocalPlayerId) + "--" + PersonalText.Masked(center.LocalPlayerUserName));
        m_strPlatformId = center.LocalPlayerId;
        m_strPlatformName = center.LocalPlayerUserName;
        try
        {
            SendLogin();
        }
        catch (InvalidOperationException ex)
        {
            Log.Error("The game-center sign-in cannot log in again: " + ex.Message);
            DeliverLogin(PlatformGameCenter, StatusError);
        }
    }

    /// <summary>Ends a sign-in: the app state back to idle, then the scripts' callback.</summary>
    private void DeliverLogin(string platform, string idOrStatus, string name = "", string email = "")
    {
        m_appState = AppStateIdle;
        m_actionForLogin?.Invoke(platform, idOrStatus, name, email);
    }
}
