using System.Collections;
using Rook.Engine;

namespace Rook.Host.Services;

/// <summary>
/// One post of a form to the report service: a routine that sends it with a 30 s time-out and logs how it
/// ended, "{name} getError:" with the error text or "{name} success". Nothing is retried or stored.
/// </summary>
internal static class ReportUpload
{
    public const int TimeoutSeconds = 30;

    public static IEnumerator Post(Player player, string url, WebForm form, string name)
    {
        using var request = WebRequest.PostForm(url, form);
        request.TimeoutSeconds = TimeoutSeconds;
        player.Web.Send(request);
        yield return request;
        if (request.IsHttpError || request.IsNetworkError) player.Log.Info(name + " getError:" + request.Error);
        else player.Log.Info(name + " success");
    }

    /// <summary>The address of a report endpoint, or null (with an error line) when the settings name no report service.</summary>
    public static string? Address(Func<string> endpoint, Log log)
    {
        try
        {
            return endpoint();
        }
        catch (KeyNotFoundException ex)
        {
            log.Error($"No report is sent: {ex.Message}");
            return null;
        }
    }
}
