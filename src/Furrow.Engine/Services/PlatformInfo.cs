using System.Reflection;

namespace Furrow.Engine.Services;

/// <summary>What the game runs on and as: the platform's name, the package identifier, the build, and the screen-sleep wish.</summary>
public sealed class PlatformInfo
{
    /// <summary>The settings key of <see cref="PackageIdentifier"/>.</summary>
    public const string PackageIdentifierKey = "package.identifier";

    /// <summary>The package identifier when the settings name none.</summary>
    public const string DefaultPackageIdentifier = "com.furrow.game";

    /// <summary><see cref="ScreenSleepTimeout"/> value: the screen never sleeps while the game runs.</summary>
    public const int NeverSleep = -1;

    /// <summary><see cref="ScreenSleepTimeout"/> value: the system's own setting applies.</summary>
    public const int SystemSetting = -2;

    private int screenSleepTimeout = SystemSetting;

    /// <summary>Stated values (tests play as another platform this way, for example "Android").</summary>
    public PlatformInfo(string platform, string packageIdentifier, bool isDebugBuild, string version)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(platform);
        ArgumentException.ThrowIfNullOrWhiteSpace(packageIdentifier);
        Platform = platform;
        PackageIdentifier = packageIdentifier;
        IsDebugBuild = isDebugBuild;
        Version = version ?? "";
    }

    /// <summary>
    /// This machine: its platform, the package identifier of <paramref name="settings"/> (key
    /// <see cref="PackageIdentifierKey"/>), and the build and version of <paramref name="game"/> (default: the
    /// entry assembly).
    /// </summary>
    public static PlatformInfo Detect(Settings settings, Assembly? game = null)
    {
        game ??= Assembly.GetEntryAssembly() ?? typeof(PlatformInfo).Assembly;
        var identifier = settings.GetString(PackageIdentifierKey, DefaultPackageIdentifier);
        return new PlatformInfo(CurrentPlatform, identifier.Length > 0 ? identifier : DefaultPackageIdentifier, IsDebug(game), VersionOf(game));
    }

    /// <summary>"Windows", "macOS" or "Linux" (any other Unix counts as Linux).</summary>
    public static string CurrentPlatform =>
        OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "macOS" : "Linux";

    /// <summary>The running platform's name.</summary>
    public string Platform { get; }

    /// <summary>The game's package identifier, as store links name it.</summary>
    public string PackageIdentifier { get; }

    /// <summary>True for a debug build (compiled without optimisation).</summary>
    public bool IsDebugBuild { get; }

    /// <summary>The game's version text, for example "1.2.0".</summary>
    public string Version { get; }

    /// <summary>
    /// Seconds of no input after which the screen may sleep, or <see cref="NeverSleep"/> or
    /// <see cref="SystemSetting"/> (the default). The host applies it where it can.
    /// </summary>
    public int ScreenSleepTimeout
    {
        get => screenSleepTimeout;
        set => screenSleepTimeout = value >= SystemSetting ? value : throw new ArgumentOutOfRangeException(
            nameof(value), value, "Use seconds (0 or more), PlatformInfo.NeverSleep or PlatformInfo.SystemSetting.");
    }

    private static bool IsDebug(Assembly game) =>
        game.GetCustomAttribute<System.Diagnostics.DebuggableAttribute>()?.IsJITOptimizerDisabled ?? false;

    private static string VersionOf(Assembly game)
    {
        var text = game.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                   ?? game.GetName().Version?.ToString() ?? "0.0.0";
        var plus = text.IndexOf('+'); // drop the source-revision suffix the SDK appends
        return plus > 0 ? text[..plus] : text;
    }
}
