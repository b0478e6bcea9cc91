using Rook.Engine;

namespace Rook.Host.Services.Simulated;

/// <summary>
/// The phone platform of a desktop run: the simulated Android runtime, review service, device identifier
/// source, app package and store, analytics, attribution, ad mediation, social login, game services, Apple-ID sign-in and game center, their outcomes chosen by the player's "platform." settings and changed live
/// through <see cref="Control"/>.
/// </summary>
public sealed class SimulatedPlatform
{
    private SimulatedPlatform(Player player)
    {
        Control = new PlatformControl();
        var settings = player.App.Settings;
        Device = new SimulatedDevice(Control, settings, player.App);
        Android = new SimulatedAndroid(Control, settings, Device);
        Review = new SimulatedReview(Control, settings, player);
        Store = new SimulatedStore(Control, settings, player);
        Delivery = new SimulatedDelivery(player);
        Events = new SimulatedEventUpload(player);
        Analytics = new SimulatedAnalytics(Control, settings, Delivery, Events);
        Attribution = new SimulatedAttribution(Control, settings, Delivery, Events);
        Ads = new SimulatedAds(Control, player, Delivery);
        Social = new SimulatedSocialLogin(Control, settings, Delivery);
        GameServices = new SimulatedGameServices(Control, settings, Delivery);
        Apple = new SimulatedAppleSignIn(Control, settings, Delivery);
        GameCenter = new SimulatedGameCenter(Control, settings, Delivery);
        Platform = new PhonePlatform(Android, Review, Device, Device, Store, Control)
        {
            Analytics = Analytics,
            Attribution = Attribution,
            Ads = Ads,
            Social = Social,
            GameServices = GameServices,
            Apple = Apple,
            GameCenter = GameCenter,
        };
    }

    public PlatformControl Control { get; }

    public SimulatedAndroid Android { get; }

    public SimulatedReview Review { get; }

    public SimulatedDevice Device { get; }

    public SimulatedStore Store { get; }

    /// <summary>Hands the simulated services' answers to the main thread on the next frame.</summary>
    public SimulatedDelivery Delivery { get; }

    /// <summary>Sends the analytics and attribution events on to the development report service.</summary>
    public SimulatedEventUpload Events { get; }

    public SimulatedAnalytics Analytics { get; }

    public SimulatedAttribution Attribution { get; }

    public SimulatedAds Ads { get; }

    public SimulatedSocialLogin Social { get; }

    public SimulatedGameServices GameServices { get; }

    public SimulatedAppleSignIn Apple { get; }

    public SimulatedGameCenter GameCenter { get; }

    public PhonePlatform Platform { get; }

    public static SimulatedPlatform Create(Player player) => new(player);
}
