/*
 * Exercises the integer key-value stores, mainly the file one. Opening reads the file, SetInt and
 * the deletions change memory, and only Save writes, first to a temporary file that then replaces
 * the real one. Most tests prepare a file on disk, call Open as a restart would, and check the
 * values, the files left behind and the log. The rule behind them is that good lines survive, a
 * damaged file is set aside under a numbered name, and each trouble is logged once. The memory
 * store must keep the same contract.
 */
using System.Text;
using Furrow.Engine.Services;

namespace Furrow.Engine.Tests.Services;

public sealed class KeyValueStoreTests : IDisposable
{
    private readonly TempFolder temp = new();
    private readonly Log log = new();
    private readonly MemoryLogSink lines = new();

    public KeyValueStoreTests() => log.AddSink(lines);

    public void Dispose() => temp.Dispose();

    private string StorePath => temp.File("prefs.txt");

    /// <summary>
    /// Each call builds a new store on the same path, so calling it again stands for restarting the
    /// game.
    /// </summary>
    private FileKeyValueStore Open() => new(StorePath, log);

    /// <summary>
    /// Keys that collide with the file format: separators, line ends, comment signs, text that
    /// already looks like an escape, outer spaces, and lone surrogates, which UTF-8 cannot encode.
    /// </summary>
    public static TheoryData<string> AwkwardKeys => new()
    {
        "", "level", "Level", "a=b", "==", "=x", "line\nbreak", "cr\r", "\r\n", "tab\tin", "#hash", "ends#",
        "\\", "\\\\", "\\u0041", "\\u00", "trailing\\", " spaced out ", "ünïcødé", "трактор", "🚜 tractor",
        "lone \uD800 high", "lone \uDC00 low", "nul\0char", "\u2028sep", "\uFEFFbom",
    };

    [Theory]
    [MemberData(nameof(AwkwardKeys))]
    public void Any_key_round_trips_through_the_file(string key)
    {
        var store = Open();
        store.SetInt(key, -12345);
        // A badly escaped key could swallow or split the line beside it; this second entry would
        // show that.
        store.SetInt("neighbour", 7);
        store.Save();

        var reopened = Open();

        Assert.Equal(-12345, reopened.GetInt(key, 0));
        Assert.Equal(7, reopened.GetInt("neighbour", 0));
        // Keys come back in ordinal order, whatever order they were set in.
        Assert.Equal(new[] { key, "neighbour" }.Order(StringComparer.Ordinal), reopened.Keys);
        // A silent log means that the file was read as whole, not repaired.
        Assert.Empty(lines.Lines);
    }

    [Fact]
    public void Values_survive_a_restart_and_keys_are_case_sensitive()
    {
        var store = Open();
        store.SetInt("level", 3);
        store.SetInt("Level", 4);
        store.SetInt("min", int.MinValue);
        store.SetInt("max", int.MaxValue);
        store.Save();
        store.SetInt("level", 99); // after the save: not on disk

        var reopened = Open();

        Assert.Equal(3, reopened.GetInt("level"));
        Assert.Equal(4, reopened.GetInt("Level"));
        Assert.Equal(int.MinValue, reopened.GetInt("min"));
        Assert.Equal(int.MaxValue, reopened.GetInt("max"));
        Assert.False(reopened.HasKey("LEVEL"));
        Assert.Equal(-1, reopened.GetInt("LEVEL", -1));
    }

    [Fact]
    public void Nothing_reaches_the_disk_before_Save()
    {
        var store = Open();
        store.SetInt("level", 3);

        // Even the empty file must not appear before the first Save.
        Assert.False(File.Exists(StorePath));
        Assert.False(Open().HasKey("level"));
    }

    [Fact]
    public void Deletions_last_once_saved()
    {
        var store = Open();
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        store.SetInt("c", 3);
        store.Save();

        store.DeleteKey("b");
        // Deleting a key that does not exist is allowed and changes nothing.
        store.DeleteKey("never there");
        store.Save();
        Assert.Equal(new[] { "a", "c" }, Open().Keys);

        store.DeleteAll();
        store.Save();
        Assert.Empty(Open().Keys);
    }

    [Fact]
    public void A_crash_between_writing_and_renaming_loses_nothing()
    {
        var store = Open();
        store.SetInt("level", 5);
        store.Save();
        var before = File.ReadAllBytes(StorePath);

        store.SetInt("level", 6);
        store.SetInt("score", 100);
        // The hook runs after the temporary file is complete and before it takes the place of the
        // old one, the point where a crash would be most awkward.
        store.BeforeReplace = () => throw new SimulatedCrash();
        // The exception passes through Save, unlike a failed write, which is logged and answered
        // with false.
        Assert.Throws<SimulatedCrash>(() => store.Save());

        // the new data sits flushed in the temporary file; the old file is untouched
        Assert.True(File.Exists(StorePath + FileKeyValueStore.TempSuffix));
        Assert.Equal(before, File.ReadAllBytes(StorePath));

        // Both files exist now. The main file wins, even though the temporary one is newer and
        // complete, and the leftover is removed.
        var afterRestart = Open();
        Assert.Equal(5, afterRestart.GetInt("level"));
        Assert.False(afterRestart.HasKey("score"));
        Assert.False(File.Exists(StorePath + FileKeyValueStore.TempSuffix));
        Assert.Empty(lines.Lines);
    }

    [Fact]
    public void A_half_written_temporary_file_is_ignored_and_cleaned()
    {
        var store = Open();
        store.SetInt("level", 8);
        store.Save();
        // 0xFF never occurs in UTF-8, so this cannot pass for a finished save.
        File.WriteAllBytes(StorePath + FileKeyValueStore.TempSuffix, [0x6C, 0x65, 0x76, 0xFF, 0x00]);

        var reopened = Open();

        Assert.Equal(8, reopened.GetInt("level"));
        Assert.False(File.Exists(StorePath + FileKeyValueStore.TempSuffix));
        // A stale temporary file beside a good main file is normal after a crash and deserves no
        // warning.
        Assert.Empty(lines.Lines);
    }

    /// <summary>A whole store as the game writes it today, for cutting and spoiling.</summary>
    private byte[] Written(params (string Key, int Value)[] pairs)
    {
        // Uses a file of its own, so building the bytes leaves the store under test untouched.
        var store = new FileKeyValueStore(temp.File("source.txt"), log);
        foreach (var (k, v) in pairs) store.SetInt(k, v);
        store.Save();
        return File.ReadAllBytes(temp.File("source.txt"));
    }

    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// A header and a body without a length line, the older form that must go on loading.
    /// </summary>
    private static byte[] Legacy(string body) =>
        Utf8("# Furrow save data: key=value per line. In keys, \\\\ is a backslash and \\uXXXX one escaped character.\n" + body);

    /// <summary>Damaged files and what must survive them: "key=value" pairs, comma-separated.</summary>
    public static TheoryData<string, string> DamagedFiles => new()
    {
        { "a bad number", "level=3" },
        { "a number too big", "" },
        { "an empty number", "" },
        { "no equals sign", "level=3" },
        { "a broken escape", "" },
        { "a cut escape", "" },
        { "a repeated key", "level=3" },
        { "a raw control character", "" },
        { "binary junk", "" },
        { "junk that is valid UTF-8", "" },
        { "an empty file", "" },
        { "cut inside a number", "level=7" },
        { "cut inside the header", "" },
        { "cut at a line end", "level=7,levelUnlock=12" },
        { "a byte that is not UTF-8 on one line", "level=7,rateUs=2" },
        { "a whole file with one line changed", "level=7,rateUs=2" },
    };

    /// <summary>
    /// Builds the bytes for each name in DamagedFiles; the names in both places have to match, or
    /// the last arm throws. A repeated key keeps its first value. 99999999999 is refused because an
    /// int ends at 2147483647. A file cut at a line end keeps all its pairs, yet still counts as
    /// damaged.
    /// </summary>
    private byte[] DamagedBytes(string what) => what switch
    {
        "a bad number" => Utf8("level=3\nscore=lots\n"),
        "a number too big" => Utf8("level=99999999999\n"),
        "an empty number" => Utf8("level=\n"),
        "no equals sign" => Utf8("level=3\njust words\n"),
        "a broken escape" => Utf8("le\\vel=3\n"),
        "a cut escape" => Utf8("level\\u00=3\n"),
        "a repeated key" => Utf8("level=3\nlevel=4\n"),
        "a raw control character" => Utf8("lev\0el=3\n"),
        "binary junk" => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0x00, 0xFF, 0xFE, 0x3D, 0x31],
        "junk that is valid UTF-8" => Utf8("\u0001\u0002=\u0003"),
        "an empty file" => [],
        // "levelUnlock=4321" cut to "levelUnlock=43": a number that reads, but is not what was saved
        "cut inside a number" => Cut(Written(("level", 7), ("levelUnlock", 4321)), "levelUnlock=43"),
        "cut inside the header" => Written(("level", 7))[..10],
        "cut at a line end" => Cut(Written(("level", 7), ("levelUnlock", 12)), "levelUnlock=12\n"),
        "a byte that is not UTF-8 on one line" => Replace(Written(("level", 7), ("rateUs", 2), ("score", 5)), "score=5", [0x73, 0xFF, 0x3D, 0x35]),
        "a whole file with one line changed" => Replace(Written(("level", 7), ("rateUs", 2), ("score", 5)), "score=5", Utf8("score=x")),
        _ => throw new ArgumentException(what),
    };

    /// <summary>
    /// Keeps the file up to and including the given text, which must occur in it. The position is
    /// counted in characters but used as a byte offset, which works only while everything before it
    /// is ASCII.
    /// </summary>
    private static byte[] Cut(byte[] file, string through)
    {
        var at = Encoding.UTF8.GetString(file).IndexOf(through, StringComparison.Ordinal) + through.Length;
        return file[..at];
    }

    /// <summary>
    /// Swaps one piece of text for raw bytes, which may be of another length or not valid text at
    /// all. The same ASCII condition applies as in Cut.
    /// </summary>
    private static byte[] Replace(byte[] file, string line, byte[] with)
    {
        var at = Encoding.UTF8.GetString(file).IndexOf(line, StringComparison.Ordinal);
        return [.. file[..at], .. with, .. file[(at + line.Length)..]];
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_keeps_its_good_lines_is_backed_up_and_said_once(string what, string kept)
    {
        var content = DamagedBytes(what);
        // The log is shared with the store that built the bytes, so it is emptied to count only
        // what Open says.
        lines.Clear();
        File.WriteAllBytes(StorePath, content);

        var store = Open();

        // Turns "level=7,rateUs=2" into two pairs. Empty text gives no pairs, meaning that nothing
        // may survive.
        var expected = kept.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('=')).ToDictionary(p => p[0], p => int.Parse(p[1]));
        Assert.Equal(expected.Keys.Order(StringComparer.Ordinal), store.Keys);
        foreach (var (k, v) in expected) Assert.Equal(v, store.GetInt(k));
        var backup = StorePath + ".damaged-1";
        Assert.Equal(backup, store.DamagedBackup);
        // The backup is the damaged file byte for byte, so nothing is lost for a later rescue by
        // hand.
        Assert.Equal(content, File.ReadAllBytes(backup));
        var line = Assert.Single(lines.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains(StorePath, line.Text);
        Assert.Contains(backup, line.Text);
        // what was kept is on disk at once, whole, and a restart finds it without a word
        lines.Clear();
        // If opening had left the damaged file in place, this second open would warn and back up
        // again.
        var restarted = Open();
        Assert.Equal(store.Keys, restarted.Keys);
        Assert.Empty(lines.Lines);
    }

    [Fact]
    public void A_file_written_before_the_length_line_still_loads_as_it_is()
    {
        File.WriteAllBytes(StorePath, Legacy("level=4321\nPolicyAgreed=1\n"));

        var store = Open();

        Assert.Equal(4321, store.GetInt("level"));
        Assert.Equal(1, store.GetInt("PolicyAgreed"));
        // A missing length line by itself is not damage, so there is no backup and no warning.
        Assert.Null(store.DamagedBackup);
        Assert.Empty(lines.Lines);
    }

    [Fact]
    public void A_complete_temporary_file_without_its_main_file_is_the_save_that_counts()
    {
        // With no main file there is nothing older to prefer, so the complete temporary file is
        // taken as the save.
        File.WriteAllBytes(StorePath + FileKeyValueStore.TempSuffix, Written(("level", 9), ("PolicyAgreed", 1)));

        var store = Open();

        Assert.Equal(9, store.GetInt("level"));
        Assert.Equal(1, store.GetInt("PolicyAgreed"));
        // Recovery puts the file in its proper place at once, without waiting for a Save.
        Assert.True(File.Exists(StorePath));
        Assert.False(File.Exists(StorePath + FileKeyValueStore.TempSuffix));
        Assert.Contains("recovered", Assert.Single(lines.Lines).Text);
        // The value must now come from the main file, as the temporary one is gone.
        Assert.Equal(9, Open().GetInt("level"));
    }

    [Fact]
    public void A_cut_temporary_file_without_its_main_file_gives_its_good_lines()
    {
        // Ends in the middle of 4321, leaving 43, which would parse without complaint.
        File.WriteAllBytes(StorePath + FileKeyValueStore.TempSuffix, Cut(Written(("level", 9), ("levelUnlock", 4321)), "levelUnlock=43"));

        var store = Open();

        Assert.Equal(9, store.GetInt("level"));
        // The cut entry is dropped, because a wrong number is worse than a missing one.
        Assert.False(store.HasKey("levelUnlock"));
        Assert.Contains("damaged", Assert.Single(lines.Lines).Text);
    }

    [Fact]
    public void A_folder_in_the_store_s_place_is_moved_aside_so_saves_work_again()
    {
        Directory.CreateDirectory(StorePath);
        // Something inside the folder proves that it is moved with its content and not deleted.
        File.WriteAllText(Path.Combine(StorePath, "keep-me"), "x");

        var store = Open();
        store.SetInt("level", 3);

        Assert.True(store.Save());
        Assert.Equal(3, Open().GetInt("level"));
        Assert.True(File.Exists(Path.Combine(StorePath + ".damaged-1", "keep-me")));
        Assert.Contains("folder", lines.Texts[0]);
    }

    [Fact]
    public void Backups_are_bounded_to_the_last_ten_and_numbering_goes_on()
    {
        // The step is 1004 / 12 + 1 = 84, so this makes 12 backups numbered 1, 85, 169 and on to
        // 925. With number 1000 below there are 13.
        for (var i = 1; i <= 1005; i += 1004 / 12 + 1) File.WriteAllText($"{StorePath}.damaged-{i}", "old");
        File.WriteAllText($"{StorePath}.damaged-1000", "old");

        for (var round = 0; round < 3; round++)
        {
            // Opening leaves a clean file behind, so each round has to spoil it again to force
            // another backup.
            File.WriteAllText(StorePath, "junk " + round);
            Open();
        }

        // Sorted as numbers, because as text 1001 would come before 85.
        var left = Directory.GetFiles(temp.Path, "prefs.txt.damaged-*").Select(p => int.Parse(p[(p.LastIndexOf('-') + 1)..])).Order().ToArray();
        Assert.Equal(FileKeyValueStore.KeptBackups, left.Length);
        // New numbers follow the highest one present, 1000, and do not fill the gaps. Of the 16
        // files, the lowest numbers are the ones removed.
        Assert.Equal(new[] { 1001, 1002, 1003 }, left[^3..]);
        Assert.Equal("junk 2", File.ReadAllText($"{StorePath}.damaged-1003"));
    }

    public static TheoryData<string> NotAStore => new() { "pipe", "too large", "device" };

    [Theory]
    [MemberData(nameof(NotAStore))]
    public async Task A_pipe_a_device_or_a_huge_file_is_refused_without_waiting_or_reading_it_all(string kind)
    {
        switch (kind)
        {
            case "pipe":
                Assert.Equal(0, Tool("mkfifo", StorePath));
                break;
            case "too large":
                // One byte past the limit, set by length alone without writing the content.
                using (var f = File.Create(StorePath)) f.SetLength(FileKeyValueStore.MaxBytes + 1);
                break;
            case "device":
                // Reading this device never reaches an end and its length says nothing useful, so
                // reading until the end would not return.
                File.CreateSymbolicLink(StorePath, "/dev/zero");
                break;
        }

        // Opening runs on another thread, because a blocking read cannot be interrupted; the wait
        // then fails after 10 seconds instead of hanging the test run.
        var store = await Task.Run(Open).WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Empty(store.Keys);
        Assert.Single(lines.Lines);
        // The odd entry has been moved aside, so the path is free for a normal file.
        Assert.True(store.Save());
        Assert.True(File.Exists(StorePath + ".damaged-1"));
    }

    /// <summary>
    /// Waits for the tool to finish, so what it creates exists on return. Exit code 0 means
    /// success.
    /// </summary>
    private static int Tool(string name, params string[] args)
    {
        using var p = System.Diagnostics.Process.Start(name, args);
        p.WaitForExit();
        return p.ExitCode;
    }

    [Fact]
    public void A_read_only_store_reads_but_never_writes_moves_or_deletes()
    {
        var damaged = Utf8("level=3\nscore=lots\n");
        File.WriteAllBytes(StorePath, damaged);
        // Damage and a leftover temporary file are the two things a normal open would clean up, so
        // both are set out here.
        File.WriteAllText(StorePath + FileKeyValueStore.TempSuffix, "stale");

        var store = new FileKeyValueStore(StorePath, log, readOnly: true);
        // Allowed in memory; the second store below still reads 3 from the disk.
        store.SetInt("level", 99);

        Assert.Equal(3, new FileKeyValueStore(StorePath, log, readOnly: true).GetInt("level"));
        Assert.False(store.Save());
        // The second failed save must not log again; the count below allows one such line.
        Assert.False(store.Save());
        Assert.Equal(damaged, File.ReadAllBytes(StorePath));
        Assert.True(File.Exists(StorePath + FileKeyValueStore.TempSuffix));
        Assert.Single(lines.Texts, t => t.Contains("is not saved"));
    }

    [Fact]
    public void A_second_damage_never_overwrites_the_first_backup()
    {
        File.WriteAllText(StorePath, "first junk");
        // Moves the first junk to backup 1 and frees the path for the second.
        Open();
        File.WriteAllText(StorePath, "second junk");

        var store = Open();

        Assert.Equal(StorePath + ".damaged-2", store.DamagedBackup);
        Assert.Equal("first junk", File.ReadAllText(StorePath + ".damaged-1"));
        Assert.Equal("second junk", File.ReadAllText(StorePath + ".damaged-2"));
        // One warning for each open, not one for each bad line.
        Assert.Equal(2, lines.Lines.Count);
    }

    [Fact]
    public void A_hand_edited_file_with_comments_blank_lines_and_windows_line_ends_reads()
    {
        // The byte order mark is written out because WriteAllText adds none by default. Spaces
        // around the equals sign and at the line end are dropped, and a line that starts with # is
        // skipped even if it holds a pair.
        File.WriteAllText(StorePath, "\uFEFF# my save\r\n\r\nlevel=4\r\nlevelUnlock = 7 \r\n#score=1\r\n");

        var store = Open();

        Assert.Equal(4, store.GetInt("level"));
        Assert.Equal(7, store.GetInt("levelUnlock"));
        Assert.False(store.HasKey("score"));
        Assert.Empty(lines.Lines);
    }

    [Fact]
    public void A_save_that_cannot_write_logs_a_warning_and_does_not_throw()
    {
        // a file where the store's folder should be: no folder can be made there
        var blocker = temp.File("blocker");
        File.WriteAllText(blocker, "");
        // Opening on such a path succeeds without a word; the one warning counted below comes from
        // Save.
        var store = new FileKeyValueStore(Path.Combine(blocker, "prefs.txt"), log);
        store.SetInt("level", 1);

        var failures = new List<string>();
        // The event lets the game tell the player, apart from the log line and the false result.
        store.SaveFailed += failures.Add;

        Assert.False(store.Save());

        var line = Assert.Single(lines.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains(Path.Combine(blocker, "prefs.txt"), line.Text);
        Assert.Single(failures);
        // A failed save does not cost the values in memory, so the game can play on.
        Assert.Equal(1, store.GetInt("level"));
    }

    public static TheoryData<string> Stores => new() { "memory", "file" };

    [Theory]
    [MemberData(nameof(Stores))]
    public void Both_stores_keep_the_same_contract(string kind)
    {
        // Both kinds go through the interface, so a test that uses the memory store can rely on
        // the file store behaving alike for these calls.
        IKeyValueStore store = kind == "memory" ? new MemoryKeyValueStore() : Open();

        Assert.Equal(-1, store.GetInt("level", -1));
        store.SetInt("b", 2);
        store.SetInt("a", 1);
        store.SetInt("B", 3);
        Assert.True(store.HasKey("a"));
        // Ordinal order puts capital letters before small ones, so B comes first.
        Assert.Equal(new[] { "B", "a", "b" }, store.Keys);
        store.DeleteKey("a");
        Assert.False(store.HasKey("a"));
        // Without a given fallback a missing key reads as 0.
        Assert.Equal(0, store.GetInt("a"));
        // Null is refused, while an empty string is a valid key in the file store.
        Assert.Throws<ArgumentNullException>(() => store.SetInt(null!, 1));
        store.DeleteAll();
        Assert.Empty(store.Keys);
    }

    [Fact]
    public void A_memory_store_reopens_with_what_was_saved_only()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt("level", 3);
        store.Save();
        store.SetInt("level", 4);
        store.SetInt("score", 9);

        // Hands back a store holding the last saved state, so the changes made after Save are
        // gone, as after a real restart.
        var restarted = store.Reopen();

        Assert.Equal(3, restarted.GetInt("level"));
        Assert.False(restarted.HasKey("score"));
        Assert.Equal(1, store.SaveCount);
    }

    /// <summary>
    /// A type of its own, so the test cannot mistake a real file error for the planned one.
    /// </summary>
    private sealed class SimulatedCrash : Exception;
}
