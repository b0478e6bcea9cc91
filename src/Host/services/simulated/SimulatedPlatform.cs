using Rook.Engine;

namespace Rook.Host.Services.Simulated;

/// <summary>
/// The phone platform of a desktop run: the simulated Android runtime, review service, device identifier
/// source, app package and store, their outcomes chosen by the player's "platform." settings and changed live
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
        Platform = new PhonePlatform(Android, Review, Device, Device, Store, Control);
    }

    public PlatformControl Control { get; }

    public SimulatedAndroid Android { get; }

    public SimulatedReview Review { get; }

    public SimulatedDevice Device { get; }

    public SimulatedStore Store { get; }

    public PhonePlatform Platform { get; }

    public static SimulatedPlatform Create(Player player) => new(player);
}
