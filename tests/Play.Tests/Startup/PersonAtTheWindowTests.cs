/*
 * Checks that the store purchase setting is "ask" only for a run with a window and no frame limit.
 */
using Rook.Desktop.Startup;
using Rook.Play.Startup;

namespace Rook.Play.Tests.Startup;

public sealed class PersonAtTheWindowTests
{
    public static TheoryData<bool, int?, string?> Runs => new()
    {
        { false, null, "ask" },
        { false, 600, null },
        { true, null, null },
        { true, 600, null },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void Only_a_person_in_the_window_gets_the_store_sheet(bool headless, int? frames, string? purchase)
    {
        var dev = new Dictionary<string, string> { ["game.serverPort"] = "7001" };

        var settings = PersonAtTheWindow.Settings(dev, new DesktopOptions { Headless = headless, Frames = frames });

        // A null in the table means the key is absent, not set to some other value.
        Assert.Equal(purchase, settings.GetValueOrDefault(PersonAtTheWindow.StorePurchaseKey));
        // The development settings passed in must survive in all four cases.
        Assert.Equal("7001", settings["game.serverPort"]);
    }
}
