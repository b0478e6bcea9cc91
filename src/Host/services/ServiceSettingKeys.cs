using Rook.Engine;

namespace Rook.Host.Services;

/// <summary>
/// Names of the build-time settings of the platform services. The salt and the keys are secrets: they
/// are read where they are used and never logged; scripts cannot read them (they lack the "game." prefix).
/// </summary>
public static class ServiceSettingKeys
{
    /// <summary>The account service's address, e.g. "https://accounts.example.net/"; login.do and pay.do lie under it.</summary>
    public const string AccountHost = "accountHost";

    /// <summary>The report service's address; the id-bind and ad-revenue endpoints lie under it.</summary>
    public const string ReportHost = "reportHost";

    /// <summary>The login token salt shared with the account service (27 characters).</summary>
    public const string LoginTokenSalt = "loginTokenSalt";

    /// <summary>The attribution SDK's developer key (22 letters and digits).</summary>
    public const string AttributionDevKey = "afDevKey";

    /// <summary>The app's id in the phone platform's app store (10 digits).</summary>
    public const string AppleId = "appleId";

    /// <summary>
    /// The simulated store's private signing key (PEM) for the Google Play records of its receipts; the
    /// development pay service checks them with its public half. A development value only.
    /// </summary>
    public const string SimulatedStoreKey = "simulatedStoreKey";

    /// <summary>The ad-mediation SDK's key (86 letters, digits and underscores).</summary>
    public const string AdSdkKey = "maxSdkKey";

    /// <summary>The game's rewarded ad unit id (16 lower-case hexadecimal digits).</summary>
    public const string AdUnitId = "maxAdUnitId";

    /// <summary>A service address with the endpoint <paramref name="path"/> under it.</summary>
    internal static string Endpoint(Settings settings, string hostKey, string path) =>
        settings.Require(hostKey).TrimEnd('/') + "/" + path.TrimStart('/');
}
