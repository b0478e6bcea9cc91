using System.Collections;
using System.Globalization;

namespace Rook.Host.Services;

// The device utilities and the relays through which the platform side hands a text to the scripts.
public sealed partial class SdkManager
{
    /// <summary>The device id read at creation (not a new query).</summary>
    public string? getDeviceid() => m_strDeviceId;

    public int getSystemVersion() => m_interfaceSdkUtils.getSystemVersion();

    public string getAppId() => APPLE_ID;

    /// <summary>Starts the review prompt; nothing is reported to the scripts.</summary>
    public void openEvaluation()
    {
        Log.Info("OpenEvaluation");
        StartRoutine(ReviewPrompt());
    }

    public void setNetworkDisconnectCallback(Action<string>? action) => m_actonForNetworkDisconnect = action;

    public void popupNetworkDisconnect(string state)
    {
        Log.Info("popupNetworkDisconnect");
        m_actonForNetworkDisconnect?.Invoke(state);
    }

    public void setPopupWindowCallback(Action<string>? action) => m_actonForPopupWindow = action;

    public void popupWindow(string str)
    {
        Log.Info("popupWindow");
        m_actonForPopupWindow?.Invoke(str);
    }

    /// <summary>Requests a review flow, launches it with the review information the request gave, and logs how it went.</summary>
    private IEnumerator ReviewPrompt()
    {
        var review = PhonePlatform.Current.Review;
        var request = review.RequestReviewFlow();
        while (!request.IsDone) yield return null;
        if (request.Error != ReviewErrorCode.NoError)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "requestFlowOperation:{0}", (int)request.Error));
            yield break;
        }
        var launch = review.LaunchReviewFlow(request.Result!);
        while (!launch.IsDone) yield return null;
        if (launch.Error != ReviewErrorCode.NoError)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "launchFlowOperation:{0}", (int)launch.Error));
            yield break;
        }
        Log.Info("open review over !" + launch.IsDone + launch.IsSuccessful + "######");
    }
}
