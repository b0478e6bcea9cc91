/*
 * Checks what the engine reports about the device: the language derived from a culture, and the
 * system information of a running player. Language cases use fixed culture names, while the
 * machine's values are compared with what .NET itself reports, so the test holds on different
 * machines.
 */
using System.Globalization;
using Rook.TestSupport;

namespace Rook.Engine.Tests.Device;

public class DeviceKindsTests
{
    /// <summary>
    /// Chinese is told apart by script or region: zh-CN and zh-Hans give the simplified form, zh-TW
    /// and zh-Hant-HK the traditional one.
    /// </summary>
    [Theory]
    [InlineData("en-US", SystemLanguage.English)]
    [InlineData("de-DE", SystemLanguage.German)]
    [InlineData("pt-BR", SystemLanguage.Portuguese)]
    [InlineData("nb-NO", SystemLanguage.Norwegian)]
    [InlineData("zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant-HK", SystemLanguage.ChineseTraditional)]
    [InlineData("", SystemLanguage.Unknown)]
    public void Cultures_map_to_system_languages(string culture, SystemLanguage language) =>
        Assert.Equal(language, SystemLanguages.FromCulture(CultureInfo.GetCultureInfo(culture)));

    [Fact]
    public void System_information_comes_from_the_machine()
    {
        using var test = new TestPlayer();
        var info = test.Player.App.SystemInfo;
        Assert.Equal(Environment.ProcessorCount, info.ProcessorCount);
        Assert.Equal(Environment.MachineName, info.DeviceName);
        Assert.False(string.IsNullOrWhiteSpace(info.DeviceModel));
        Assert.False(string.IsNullOrWhiteSpace(info.ProcessorType));
        Assert.Contains(System.Runtime.InteropServices.RuntimeInformation.OSDescription, info.OperatingSystem);
        // The real amount varies, so only implausibly small values are ruled out.
        Assert.InRange(info.SystemMemorySize, 64, int.MaxValue);
        Assert.Equal(DeviceType.Desktop, info.DeviceType);
        Assert.Equal("none", info.GraphicsDeviceName);
        Assert.Equal(SystemLanguages.FromCulture(CultureInfo.CurrentUICulture), test.Player.App.SystemLanguage);
    }
}
