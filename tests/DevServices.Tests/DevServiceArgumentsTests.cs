/*
 * Checks that the account salt is read from the settings file named on the command line, is null
 * without that option, and gives an error when the file lacks it.
 */
using Rook.TestSupport;

namespace Rook.DevServices.Tests;

public sealed class DevServiceArgumentsTests
{
    [Fact]
    public void The_account_salt_comes_from_a_keys_folders_settings_file()
    {
        using var folder = new TempFolder("rook-args");
        // The comment and the trailing comma must be tolerated by the reader.
        var settings = folder.Write("settings.json", "{ // development values\n \"loginTokenSalt\": \"s-a-l-t\", }");
        var updates = folder.Combine("updates");
        Assert.Equal("s-a-l-t", DevServiceArguments.Parse(["--updates", updates, "--account-settings", settings]).AccountSalt);
        Assert.Null(DevServiceArguments.Parse(["--updates", updates]).AccountSalt);

        // Well-formed JSON without the key, so the error has to name loginTokenSalt itself.
        var without = folder.Write("other.json", "{\"appleId\": \"1\"}");
        var error = Assert.Throws<ArgumentException>(() => DevServiceArguments.Parse(["--updates", updates, "--account-settings", without]));
        Assert.Contains("loginTokenSalt", error.Message, StringComparison.Ordinal);
    }
}
