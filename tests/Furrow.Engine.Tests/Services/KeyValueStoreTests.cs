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

    private FileKeyValueStore Open() => new(StorePath, log);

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
        store.SetInt("neighbour", 7);
        store.Save();

        var reopened = Open();

        Assert.Equal(-12345, reopened.GetInt(key, 0));
        Assert.Equal(7, reopened.GetInt("neighbour", 0));
        Assert.Equal(new[] { key, "neighbour" }.Order(StringComparer.Ordinal), reopened.Keys);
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
        store.BeforeReplace = () => throw new SimulatedCrash();
        Assert.Throws<SimulatedCrash>(store.Save);

        // the new data sits flushed in the temporary file; the old file is untouched
        Assert.True(File.Exists(StorePath + FileKeyValueStore.TempSuffix));
        Assert.Equal(before, File.ReadAllBytes(StorePath));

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
        File.WriteAllBytes(StorePath + FileKeyValueStore.TempSuffix, [0x6C, 0x65, 0x76, 0xFF, 0x00]);

        var reopened = Open();

        Assert.Equal(8, reopened.GetInt("level"));
        Assert.False(File.Exists(StorePath + FileKeyValueStore.TempSuffix));
        Assert.Empty(lines.Lines);
    }

    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "a bad number", Encoding.UTF8.GetBytes("level=3\nscore=lots\n") },
        { "a number too big", Encoding.UTF8.GetBytes("level=99999999999\n") },
        { "an empty number", Encoding.UTF8.GetBytes("level=\n") },
        { "no equals sign", Encoding.UTF8.GetBytes("level=3\njust words\n") },
        { "a broken escape", Encoding.UTF8.GetBytes("le\\vel=3\n") },
        { "a cut escape", Encoding.UTF8.GetBytes("level\\u00=3\n") },
        { "a repeated key", Encoding.UTF8.GetBytes("level=3\nlevel=4\n") },
        { "a raw control character", Encoding.UTF8.GetBytes("lev\0el=3\n") },
        { "binary junk", [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0x00, 0xFF, 0xFE, 0x3D, 0x31] },
        { "junk that is valid UTF-8", Encoding.UTF8.GetBytes("\u0001\u0002=\u0003") },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_kept_aside_and_the_store_starts_from_defaults(string what, byte[] content)
    {
        File.WriteAllBytes(StorePath, content);

        var store = Open();

        Assert.Empty(store.Keys);
        Assert.Equal(-1, store.GetInt("level", -1));
        var backup = StorePath + ".damaged-1";
        Assert.Equal(backup, store.DamagedBackup);
        Assert.Equal(content, File.ReadAllBytes(backup));
        Assert.False(File.Exists(StorePath), what);
        var line = Assert.Single(lines.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains(StorePath, line.Text);
        Assert.Contains(backup, line.Text);

        store.SetInt("level", 2);
        store.Save();
        Assert.Equal(2, Open().GetInt("level"));
    }

    [Fact]
    public void A_second_damage_never_overwrites_the_first_backup()
    {
        File.WriteAllText(StorePath, "first junk");
        Open();
        File.WriteAllText(StorePath, "second junk");

        var store = Open();

        Assert.Equal(StorePath + ".damaged-2", store.DamagedBackup);
        Assert.Equal("first junk", File.ReadAllText(StorePath + ".damaged-1"));
        Assert.Equal("second junk", File.ReadAllText(StorePath + ".damaged-2"));
        Assert.Equal(2, lines.Lines.Count);
    }

    [Fact]
    public void A_hand_edited_file_with_comments_blank_lines_and_windows_line_ends_reads()
    {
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
        var store = new FileKeyValueStore(Path.Combine(blocker, "prefs.txt"), log);
        store.SetInt("level", 1);

        store.Save();

        var line = Assert.Single(lines.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains(Path.Combine(blocker, "prefs.txt"), line.Text);
        Assert.Equal(1, store.GetInt("level"));
    }

    public static TheoryData<string> Stores => new() { "memory", "file" };

    [Theory]
    [MemberData(nameof(Stores))]
    public void Both_stores_keep_the_same_contract(string kind)
    {
        IKeyValueStore store = kind == "memory" ? new MemoryKeyValueStore() : Open();

        Assert.Equal(-1, store.GetInt("level", -1));
        store.SetInt("b", 2);
        store.SetInt("a", 1);
        store.SetInt("B", 3);
        Assert.True(store.HasKey("a"));
        Assert.Equal(new[] { "B", "a", "b" }, store.Keys);
        store.DeleteKey("a");
        Assert.False(store.HasKey("a"));
        Assert.Equal(0, store.GetInt("a"));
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

        var restarted = store.Reopen();

        Assert.Equal(3, restarted.GetInt("level"));
        Assert.False(restarted.HasKey("score"));
        Assert.Equal(1, store.SaveCount);
    }

    private sealed class SimulatedCrash : Exception;
}
