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

    /// <summary>The folder for this process's environment, without touching the disk.</summary>
    public static string Locate() => Locate(Environment.GetEnvironmentVariable, CurrentOs(), Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
        Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData));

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

    /// <summary>The lock file that marks a data folder as in use by one running game.</summary>
    public const string LockFileName = "furrow.lock";

    private static readonly Dictionary<string, FileStream> held = new(StringComparer.Ordinal);
    private static readonly Lock gate = new();

    /// <summary>
    /// Claims <paramref name="folder"/> for this process, so that two games never write one store: the lock is
    /// held until the process ends (a crash releases it too). Runtimes of one process share the claim.
    /// </summary>
    public static FolderClaim Claim(string folder, out string? problem)
    {
        problem = null;
        var full = Path.GetFullPath(folder);
        lock (gate)
        {
            if (held.ContainsKey(full)) return FolderClaim.Owned;
            try
            {
                Directory.CreateDirectory(full);
                var stream = new FileStream(Path.Combine(full, LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                held[full] = stream;
                return FolderClaim.Owned;
            }
            catch (UnauthorizedAccessException ex)
            {
                problem = ex.Message;
                return FolderClaim.NotWritable;
            }
            catch (IOException ex)
            {
                problem = ex.Message;
                // a lock held elsewhere leaves the file in place; a folder that cannot be written has none to open
                return File.Exists(Path.Combine(full, LockFileName)) && IsLockConflict(ex) ? FolderClaim.InUse : FolderClaim.NotWritable;
            }
        }
    }

    private static bool IsLockConflict(IOException ex) =>
        // EWOULDBLOCK / EAGAIN from the lock, or the sharing violation on Windows
        ex.HResult is 11 or 35 or unchecked((int)0x80070020) || ex.Message.Contains("lock", StringComparison.OrdinalIgnoreCase)
        || ex.Message.Contains("being used by another process", StringComparison.OrdinalIgnoreCase);
}

/// <summary>Whether this process may write its data folder.</summary>
public enum FolderClaim
{
    /// <summary>This process holds the folder's lock: it saves as usual.</summary>
    Owned,

    /// <summary>Another running game holds it: this one must not write the store.</summary>
    InUse,

    /// <summary>The folder cannot be written at all.</summary>
    NotWritable,
}
