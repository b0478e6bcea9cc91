using Rook.Engine;
using Rook.Host.Services.Simulated;

namespace Rook.Host.Services;

/// <summary>
/// The phone platform the platform services talk to. On the desktop every part of it is simulated
/// (<see cref="SimulatedPlatform"/>), made from the host player's settings on first use, and made again
/// when the host is given another player; <see cref="Control"/> is then the surface through which a
/// person or a test watches and answers the simulated services.
/// </summary>
public sealed class PhonePlatform(IAndroidBridge android, IReviewService review, IDeviceIdentity device, IAppPackage app, IStorePurchasing store, PlatformControl? control)
{
    private static PhonePlatform? s_current;
    private static Player? s_madeFor;

    /// <summary>The platform of the host's player; setting it gives that player another one.</summary>
    public static PhonePlatform Current
    {
        get
        {
            var player = HostContext.Player;
            if (s_current == null || s_madeFor != player)
            {
                s_current = SimulatedPlatform.Create(player).Platform;
                s_madeFor = player;
            }
            return s_current;
        }
        set
        {
            s_current = value;
            s_madeFor = HostContext.Player;
        }
    }

    public IAndroidBridge Android { get; } = android;

    public IReviewService Review { get; } = review;

    public IDeviceIdentity Device { get; } = device;

    public IAppPackage App { get; } = app;

    public IStorePurchasing Store { get; } = store;

    public required IAnalyticsService Analytics { get; init; }

    public required IAttributionSdk Attribution { get; init; }

    public required IAdMediationSdk Ads { get; init; }

    public required ISocialLoginSdk Social { get; init; }

    public required IGameServicesSignIn GameServices { get; init; }

    public required IAppleSignIn Apple { get; init; }

    public required IGameCenter GameCenter { get; init; }

    /// <summary>The simulated services and their pending requests; null on a real phone.</summary>
    public PlatformControl? Control { get; } = control;

    /// <summary>Forgets the platform, so that the next use makes it again from the current player's settings (see <see cref="HostStatics"/>).</summary>
    internal static void ResetStatics()
    {
        s_current = null;
        s_madeFor = null;
    }
}
