using Rook.Formats.Payloads;

namespace Rook.Host.UI;

/// <summary>Host utilities the scripts call. This part holds the version-file verifier.</summary>
public static partial class Util
{
    /// <summary>The version-file verifier; made by <see cref="Init"/>.</summary>
    public static Signature? sign { get; private set; }

    /// <summary>Makes the version-file verifier from a public-key text, replacing any earlier one.</summary>
    public static void Init(string key) => sign = new Signature(key);

    /// <summary>Forgets the verifier and puts the click throttle back to its start (see <see cref="HostStatics"/>).</summary>
    internal static void ResetStatics()
    {
        sign = null;
        ResetClickThrottle(ThrottleClock.Now);
    }

    /// <summary>The content of a version file when its signature holds, otherwise null.</summary>
    public static byte[]? VerifyRsa(byte[]? bytes) =>
        (sign ?? throw new InvalidOperationException("Util.Init has not run; there is no version-file verifier")).Verify(bytes);
}
