/*
 * Writes small JSON files to a temporary folder and checks what ReadSettingsFile returns or which
 * error it throws.
 */
using Rook.Desktop.Startup;
using Rook.TestSupport;

namespace Rook.Desktop.Tests.Startup;

public class SettingsFileTests
{
    [Fact]
    public void A_settings_file_gives_texts_and_numbers()
    {
        using var dir = new TempFolder();
        // The comment and the comma before the closing brace must both be accepted, and the number
        // 7001 comes back as text.
        var path = dir.Write("real.json", "{ \"game.serverHost\": \"game.example.net\", \"game.serverPort\": 7001, // comments are fine\n}");
        Assert.Equal(new Dictionary<string, string> { ["game.serverHost"] = "game.example.net", ["game.serverPort"] = "7001" }, DesktopStartup.ReadSettingsFile(path));
    }

    [Theory]
    [InlineData("[1, 2]", "must be one JSON object")]
    [InlineData("{\n  \"game.serverHost\": \"a\"\n  \"game.serverPort\": 7001\n}", ":3:3: not a JSON object of settings")]
    [InlineData("{ \"game.serverHost\": 'single' }", ":1:22: not a JSON object of settings")]
    [InlineData("""{ "game.flags": [1] }""", "\"game.flags\" must be a text or a number")]
    public void A_bad_settings_file_names_itself_and_the_fault(string json, string message)
    {
        using var dir = new TempFolder();
        var path = dir.Write("bad.json", json);
        var error = Assert.Throws<FormatException>(() => DesktopStartup.ReadSettingsFile(path));
        Assert.StartsWith(path, error.Message, StringComparison.Ordinal);
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }
}
