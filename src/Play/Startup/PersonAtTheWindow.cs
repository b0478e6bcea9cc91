using Rook.Desktop.Startup;

namespace Rook.Play.Startup;

/// <summary>
/// What the development settings become when a person plays in the window: the simulated store shows its
/// purchase sheet and waits for Buy or Cancel, as a phone's store does. A run of a fixed number of frames or
/// a headless one has nobody to answer it, so its purchases go through at once. A settings file still wins.
/// </summary>
internal static class PersonAtTheWindow
{
    internal const string StorePurchaseKey = "platform.store.purchase";

    internal static IReadOnlyDictionary<string, string> Settings(IReadOnlyDictionary<string, string> devSettings, DesktopOptions player)
    {
        if (player.Frames != null || player.Headless) return devSettings;
        return new Dictionary<string, string>(devSettings, StringComparer.Ordinal) { [StorePurchaseKey] = "ask" };
    }
}
