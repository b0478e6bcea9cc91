using System.Collections;
using System.Globalization;
using Rook.Engine;

namespace Rook.Host.Services;

// The account login: one request per Login, retried on failure up to MAX_RETRY_COUNT times a second
// apart; the scripts hear the reply text, or "sdkConnectError" once the retries are used up. Every
// exchange shares the retry count and the latest callback.
public sealed partial class SdkManager
{
    public const string ConnectError = "sdkConnectError";

    private const int StatusOk = 200;

    /// <summary>The game server code and hot-update version the login form carries; must precede <see cref="Login"/>.</summary>
    public void Init(string strServerCode, string strHotVer)
    {
        m_strServerCode = strServerCode;
        m_strHotVersion = strHotVer;
    }

    /// <summary>
    /// Keeps <paramref name="actionFunc"/> as the login callback and sends one login request. Without
    /// <see cref="Init"/> (or without a version code) the form cannot be built: the call throws and sends nothing.
    /// </summary>
    public void Login(Action<string>? actionFunc)
    {
        m_actionForJsonData = actionFunc;
        SendLogin();
    }

    private void SendLogin()
    {
        if (m_strServerCode == null || m_strHotVersion == null) throw new InvalidOperationException("SdkManager.Login needs SdkManager.Init(serverCode, hotVersion) first");
        if (m_strVersionCode == null) throw new InvalidOperationException("SdkManager.Login needs the app's version code, and the app version text has none");
        var salt = Settings.Require(ServiceSettingKeys.LoginTokenSalt);
        var form = LoginForm.Build(m_strDeviceId!, m_strVersionCode, m_strServerCode, m_strHotVersion, salt, Clock.GetUtcNow());
        StartRoutine(LoginRoutine(LOGIN_URL, form));
    }

    private IEnumerator LoginRoutine(string url, WebForm form)
    {
        using var request = WebRequest.PostForm(url, form);
        request.TimeoutSeconds = TIME_OUT;
        Player.Web.Send(request);
        yield return request;
        if (request.IsHttpError || request.IsNetworkError)
        {
            Log.Info("getError:" + request.Error);
            request.Abort();
            RetryStep();
            yield break;
        }
        if (request.ResponseCode != StatusOk)
        {
            RetryStep();
            yield break;
        }
        var text = request.Text;
        Log.Info("sdk strJsonData：" + LoginReplyLog.Masked(text));
        var info = PlayerInfo.Parse(text);
        if (info == null)
        {
            // A reply the scripts cannot use counts as a failed attempt, so they still hear of the login.
            Log.Error($"The login reply of {url} is not a JSON object");
            RetryStep();
            yield break;
        }
        m_currRetryCount = 0;
        m_playerInfo = info;
        AttributionStart?.StartWithAccount(info.uid);
        try
        {
            m_actionForJsonData?.Invoke(text);
        }
        finally
        {
            SendStoredReceiptsAfterLogin();
        }
    }

    private void RetryStep()
    {
        m_currRetryCount++;
        if (m_currRetryCount <= MAX_RETRY_COUNT) StartRoutine(RetryAfterPause(m_currRetryCount));
        else m_actionForJsonData?.Invoke(ConnectError);
    }

    private IEnumerator RetryAfterPause(short count)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "retryReconnect：{0}", count));
        yield return new WaitSeconds(RETRY_SLEEP_TIME);
        SendLogin();
    }
}
