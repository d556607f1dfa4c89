namespace Furrow.Engine.Services;

/// <summary>
/// Where the game keeps its files (save data, settings, analytics, logs): <c>FURROW_HOME</c> when set; on Linux
/// <c>$XDG_DATA_HOME/furrow</c>, else <c>~/.local/share/furrow</c>; on Windows and macOS the per-user application
/// data folder plus <c>Furrow</c>.
/// </summary>
public static class DataFolder
{
    /// <summary>The environment variable that overrides the folder (tests point it at a temporary folder).</summary>
    public const string HomeVariable = "FURROW_HOME";

    /// <summary>The folder for this process's environment, created if it does not exist yet.</summary>
    public static string Resolve() => Resolve(Environment.GetEnvironmentVariable);

    /// <summary>The folder for the environment that <paramref name="environment"/> reads, created if missing.</summary>
    public static string Resolve(Func<string, string?> environment)
    {
        var folder = Locate(environment, CurrentOs(), Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
            Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData));
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>Which folder rule applies.</summary>
    internal enum Os { Linux, Windows, MacOS }

    internal static Os CurrentOs() =>
        OperatingSystem.IsWindows() ? Os.Windows : OperatingSystem.IsMacOS() ? Os.MacOS : Os.Linux;

    /// <summary>The folder without touching the disk.</summary>
    internal static string Locate(Func<string, string?> environment, Os os, string userHome, string appData)
    {
        var home = environment(HomeVariable);
        if (!string.IsNullOrWhiteSpace(home)) return Path.GetFullPath(home);
        switch (os)
        {
            case Os.Windows:
                return Path.Combine(appData, "Furrow");
            case Os.MacOS:
                return Path.Combine(userHome, "Library", "Application Support", "Furrow");
            default:
                // the XDG rules ignore a relative XDG_DATA_HOME
                var xdg = environment("XDG_DATA_HOME");
                return !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                    ? Path.Combine(xdg, "furrow")
                    : Path.Combine(userHome, ".local", "share", "furrow");
        }
    }
}
