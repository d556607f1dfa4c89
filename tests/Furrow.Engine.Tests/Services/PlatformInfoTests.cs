using Furrow.Engine.Services;

namespace Furrow.Engine.Tests.Services;

public class PlatformInfoTests
{
    private readonly Log log = new();

    [Theory]
    [InlineData("package.identifier = com.example.digger", "com.example.digger")]
    [InlineData("package.identifier =", PlatformInfo.DefaultPackageIdentifier)]
    [InlineData("", PlatformInfo.DefaultPackageIdentifier)]
    public void The_package_identifier_comes_from_the_settings(string settings, string expected)
    {
        Assert.Equal(expected, PlatformInfo.Detect(Settings.Parse(settings, log)).PackageIdentifier);
    }

    [Fact]
    public void The_platform_and_the_build_are_those_of_this_machine_and_assembly()
    {
        var info = PlatformInfo.Detect(new Settings(log), typeof(PlatformInfoTests).Assembly);
#if DEBUG
        const bool debug = true;
#else
        const bool debug = false;
#endif

        Assert.Equal(OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "macOS" : "Linux", info.Platform);
        Assert.Equal(debug, info.IsDebugBuild);
        Assert.Equal("1.0.0", info.Version); // the SDK's default version, without its source-revision suffix
    }

    [Theory]
    [InlineData(PlatformInfo.SystemSetting, true)]
    [InlineData(PlatformInfo.NeverSleep, true)]
    [InlineData(0, true)]
    [InlineData(300, true)]
    [InlineData(-3, false)]
    public void The_screen_sleep_timeout_takes_seconds_or_the_two_special_values(int value, bool accepted)
    {
        var info = new PlatformInfo("Android", "com.furrow.game", false, "1.0");
        Assert.Equal(PlatformInfo.SystemSetting, info.ScreenSleepTimeout);

        if (accepted)
        {
            info.ScreenSleepTimeout = value;
            Assert.Equal(value, info.ScreenSleepTimeout);
        }
        else
        {
            Assert.Throws<ArgumentOutOfRangeException>(() => info.ScreenSleepTimeout = value);
        }
    }
}
