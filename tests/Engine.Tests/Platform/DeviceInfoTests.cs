/*
 * Checks how a culture name becomes a language and how the device's reported facts can be
 * overridden. Options given at start set the first values, and the override properties replace
 * them while the engine runs, with null going back to a real measurement.
 */
using Bramble.Hosting;
using Bramble.Platform;

namespace GameShell.Engine.Tests.Platform;

public sealed class DeviceInfoTests
{
    /// <summary>
    /// For Chinese, the script or region decides: Hans, CN and SG give simplified, Hant, TW and MO
    /// traditional, and a bare "zh" stays general. Other languages ignore the region, so pt-BR is
    /// Portuguese. An enum name is accepted as it stands, but a number such as "3" is not, although
    /// a plain enum parse would take it.
    /// </summary>
    [Theory]
    [InlineData("zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-SG", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant-HK", SystemLanguage.ChineseTraditional)]
    [InlineData("zh_MO", SystemLanguage.ChineseTraditional)]
    [InlineData("zh", SystemLanguage.Chinese)]
    [InlineData("pt-BR", SystemLanguage.Portuguese)]
    [InlineData("id-ID", SystemLanguage.Indonesian)]
    [InlineData("vi", SystemLanguage.Vietnamese)]
    [InlineData("it-IT", SystemLanguage.Italian)]
    [InlineData("eu", SystemLanguage.Unknown)]
    [InlineData("", SystemLanguage.Unknown)]
    [InlineData("ChineseTraditional", SystemLanguage.ChineseTraditional)]
    [InlineData("3", SystemLanguage.Unknown)]
    public void Culture_names_map_to_languages(string name, SystemLanguage expected) =>
        Assert.Equal(expected, DeviceInfo.LanguageOf(name));

    [Fact]
    public void Settings_override_the_machine_and_can_change_at_run_time()
    {
        using var host = new HeadlessHost(options: new EngineOptions
        {
            Reachability = Reachability.Carrier,
            FreeExternalMegabytes = 10,
            SystemLanguage = SystemLanguage.ChineseSimplified,
            PackageId = "com.example.shell",
        });
        var device = host.Engine.Device;

        Assert.Equal(Reachability.Carrier, device.Reachability);
        Assert.Equal(10, device.FreeExternalMegabytes);
        Assert.Equal(SystemLanguage.ChineseSimplified, device.SystemLanguage);
        Assert.Equal("com.example.shell", device.PackageId);

        device.ReachabilityOverride = Reachability.None;
        // Null removes the 10 given in the options, so the next read measures the drive.
        device.FreeExternalMegabytesOverride = null;
        Assert.Equal(Reachability.None, device.Reachability);
        var measured = device.FreeExternalMegabytes;
        var expected = new DriveInfo(host.Engine.Paths.PersistentDataPath).AvailableFreeSpace / 1_048_576;
        // Other programs may write to the drive between the two readings, so they may differ by up
        // to 64 units of 1,048,576 bytes.
        Assert.InRange(measured, expected - 64, expected + 64);
        Assert.True(measured > 0);
    }
}
