/*
 * Feeds settings, data folders and log sinks with bad input and checks that the game falls back,
 * carries on and says so. Each test gets a fresh temporary folder and a log whose lines are kept
 * in memory, and the number of those lines matters as much as their text. The settings tests write
 * or parse a line and read the value back. The folder tests point a runtime at a folder and
 * inspect its claim, store and notice. Several tests depend on Unix tools or paths such as mkfifo,
 * flock and /dev/full.
 */
using System.Diagnostics;
using Furrow.Engine.Services;
using Furrow.Engine.Tests.Services;

namespace Furrow.Engine.Tests.Robustness;

/// <summary>Settings out of range, settings files that are not settings, data folders that cannot be kept, logs that cannot be written.</summary>
public sealed class BadSettingsAndFoldersTests : IDisposable
{
    private readonly TempFolder temp = new();
    private readonly Log log = new();
    private readonly MemoryLogSink lines = new();

    /// <summary>
    /// xUnit makes a new instance for each test, so the lines start empty and a test can demand
    /// exactly one.
    /// </summary>
    public BadSettingsAndFoldersTests() => log.AddSink(lines);

    public void Dispose() => temp.Dispose();

    // a settings line, then what the download timeout and size cap come out as, and what the warning says
    public static TheoryData<string, double, long, string> WebSettings => new()
    {
        { "web.timeout_seconds = 1e30", 10, WebDownloads.DefaultMaxBytes, "outside 0.1 to 600" },
        { "web.timeout_seconds = -3", 10, WebDownloads.DefaultMaxBytes, "outside 0.1 to 600" },
        { "web.timeout_seconds = NaN", 10, WebDownloads.DefaultMaxBytes, "is not a number" },
        { "web.max_bytes = 0", 10, WebDownloads.DefaultMaxBytes, "outside 1 to 268435456" },
        { "web.max_bytes = 99999999999", 10, WebDownloads.DefaultMaxBytes, "is not a whole number" },
        { "web.timeout_seconds = 2.5", 2.5, WebDownloads.DefaultMaxBytes, "" },
    };

    /// <summary>
    /// 99999999999 does not fit a 32-bit integer and is reported as not a whole number, while 0 can
    /// be read and fails on the range. Either way the default is used.
    /// </summary>
    [Theory]
    [MemberData(nameof(WebSettings))]
    public void Download_limits_from_the_settings_are_range_checked_before_use(string line, double seconds, long cap, string warning)
    {
        File.WriteAllText(temp.File(Settings.FileName), line + "\n");

        using var web = WebDownloads.FromSettings(Settings.Load(temp.File(Settings.FileName), log));

        Assert.Equal(seconds, web.Timeout.TotalSeconds, 3);
        Assert.Equal(cap, web.MaxBytes);
        // An empty warning marks a value that is accepted, and then nothing at all may be logged.
        if (warning.Length == 0) Assert.Empty(lines.Texts);
        else Assert.Contains(warning, Assert.Single(lines.Texts));
    }

    [Fact]
    public void A_range_checked_setting_warns_once_however_often_it_is_read()
    {
        var settings = Settings.Parse("window.width = 100000", log);

        // 100000 is above the upper bound of 7680, and the result is the default 1280, not the
        // nearest bound.
        for (var i = 0; i < 3; i++) Assert.Equal(1280, settings.GetInt("window.width", 1280, 320, 7680));

        Assert.Contains("'window.width' = '100000'", Assert.Single(lines.Texts));
    }

    [Fact]
    public void An_unknown_key_is_named_with_the_nearest_known_one_and_known_families_pass()
    {
        File.WriteAllText(temp.File(Settings.FileName), "windw.width = 900\naxis.Vertical = S W\naudio.volume = 0.5\n");

        Settings.Load(temp.File(Settings.FileName), log);

        // Comparing the whole list also proves that axis.Vertical and audio.volume raised no
        // warning.
        Assert.Equal(["Setting 'windw.width' in " + temp.File(Settings.FileName) + " is not one the game knows and is ignored; did you mean 'window.width'?"],
            lines.Texts);
    }

    public static TheoryData<string> NotSettings => new() { "too large", "pipe", "folder" };

    [Theory]
    [MemberData(nameof(NotSettings))]
    public async Task A_settings_file_that_is_not_a_small_file_gives_the_defaults_at_once(string kind)
    {
        var path = temp.File(Settings.FileName);
        switch (kind)
        {
            case "too large":
                // The first line is a valid setting and the padding takes the file past the limit.
                // If the file were read after all, the width would come out as 900 and not 1280.
                File.WriteAllText(path, "window.width = 900\n" + new string('#', (int)Settings.MaxBytes));
                break;
            case "pipe":
                // Opening a pipe that nobody writes to blocks the reader, so a plain open would
                // hang here.
                using (var p = Process.Start("mkfifo", path)) await p.WaitForExitAsync();
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
        }

        // Loading runs on another thread with a time limit, so a load that blocks fails the test
        // after 10 seconds instead of hanging the run.
        var settings = await Task.Run(() => Settings.Load(path, log)).WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal(1280, settings.GetInt("window.width", 1280));
        if (kind != "pipe") Assert.Contains("using the defaults", Assert.Single(lines.Texts));
    }

    [Fact]
    public void A_data_folder_under_a_file_leaves_a_runtime_that_plays_in_memory_and_says_so()
    {
        // A folder cannot be made beneath a regular file, whatever rights the user has, so this
        // fails for root too.
        File.WriteAllText(temp.File("file"), "");
        var runtime = new Runtime(log);

        runtime.UseDataFolder(Path.Combine(temp.File("file"), "furrow"));

        Assert.Equal(FolderClaim.NotWritable, runtime.DataFolderClaim);
        Assert.IsType<MemoryKeyValueStore>(runtime.Store);
        Assert.Contains("progress will not be kept", runtime.CurrentNotice);
        Assert.Contains("cannot be made", Assert.Single(lines.Texts));
    }

    [Fact]
    public void A_data_folder_another_game_holds_is_played_read_only_and_the_player_is_told()
    {
        var folder = temp.File("home");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, Runtime.StoreFileName), "level=4\n");
        // another process holds the lock, as a running game does
        using var holder = Process.Start(new ProcessStartInfo("flock", ["-x", Path.Combine(folder, DataFolder.LockFileName), "sleep", "30"]))!;
        try
        {
            WaitFor(() => File.Exists(Path.Combine(folder, DataFolder.LockFileName)));
            // flock creates the file a moment before it holds the lock, so seeing the file is not
            // enough; the pause gives it time to take the lock.
            Thread.Sleep(200);
            var runtime = new Runtime(log);

            runtime.UseDataFolder(folder);
            // The new value can be read back from memory, but Save reports failure and the file
            // keeps level=4, so the other game's progress is not overwritten.
            runtime.Store.SetInt("level", 1);

            Assert.Equal(FolderClaim.InUse, runtime.DataFolderClaim);
            Assert.Equal(1, runtime.Store.GetInt("level"));
            Assert.False(runtime.Store.Save());
            Assert.Equal("level=4\n", File.ReadAllText(Path.Combine(folder, Runtime.StoreFileName)));
            Assert.Contains("Another Furrow", runtime.CurrentNotice);
        }
        finally
        {
            // In a finally block so that the helper process is also stopped when a check fails.
            holder.Kill();
        }
    }

    [Fact]
    public void A_save_that_fails_tells_the_player_once()
    {
        var folder = temp.File("home");
        var runtime = new Runtime(log);
        runtime.UseDataFolder(folder);
        // the store's place taken by a folder after the start: every save fails from now on
        Directory.CreateDirectory(Path.Combine(folder, Runtime.StoreFileName));

        Assert.False(runtime.Store.Save());
        // Kept now because the next notice replaces it. The second failed save must then leave
        // "something else" standing, which shows that the player is told only once.
        var notice = runtime.CurrentNotice;
        runtime.ShowNotice("something else");
        Assert.False(runtime.Store.Save());

        Assert.Contains("Progress could not be saved", notice);
        Assert.Equal("something else", runtime.CurrentNotice);
    }

    [Fact]
    public void A_log_file_on_a_full_disk_or_a_read_only_folder_never_throws_and_the_other_sinks_go_on()
    {
        // Writes to /dev/full fail as if the disk had no space left.
        using var full = new FileLogSink("/dev/full");
        var readOnly = temp.File("ro");
        Directory.CreateDirectory(readOnly);
        // Without write permission the missing "sub" folder cannot be created inside it, so the
        // sink has nowhere to put its file.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(readOnly, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        using var blocked = new FileLogSink(Path.Combine(readOnly, "sub", "furrow.log"));
        log.AddSink(full);
        log.AddSink(blocked);
        log.AddSink(new ThrowingSink());

        log.Warning("Could not save the key-value store");
        log.Info("and the game goes on");

        // The second line matters most: it arrives after the failing sinks have already been given
        // the first.
        Assert.Equal(["Could not save the key-value store", "and the game goes on"], lines.Texts);
        Assert.True(full.Broken);
        // root may write anywhere; the folder is only refused to other users
        if (!blocked.Broken) Assert.True(Environment.UserName == "root");
    }

    [Fact]
    public void Two_runs_on_one_folder_append_to_one_log()
    {
        var path = temp.File("furrow.log");
        // The first sink is closed before the second opens the same path, as with two runs in
        // turn. A sink that started the file afresh would lose "first run".
        using (var first = new FileLogSink(path)) first.Write(new LogLine(LogLevel.Info, "first run", 0));
        using (var second = new FileLogSink(path)) second.Write(new LogLine(LogLevel.Info, "second run", 0));

        Assert.Equal(["first run", "second run"], File.ReadAllLines(path));
    }

    /// <summary>
    /// Throws straight out of Write, so the log itself has to contain the exception for the test to
    /// pass.
    /// </summary>
    private sealed class ThrowingSink : ILogSink
    {
        public void Write(in LogLine line) => throw new IOException("No space left on device");
    }

    /// <summary>
    /// Polls up to 100 times at 50 ms, about 5 seconds, and then returns without throwing, whether
    /// or not the condition came true.
    /// </summary>
    private static void WaitFor(Func<bool> condition)
    {
        for (var i = 0; i < 100 && !condition(); i++) Thread.Sleep(50);
    }
}
