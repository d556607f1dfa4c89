/*
 * Exercises Preferences over a FileKeyValueStore kept in a temporary folder. Open plays the start
 * of a process: it puts a new store over the same file and resets the game's statics, so the next
 * Preferences.Instance reads from that store. Each test therefore calls Open before touching
 * Preferences, and again where a value must come back from disk.
 */
using Furrow.Engine.Services;
using Furrow.Game.Flow;

namespace Furrow.Game.Tests.Flow;

public sealed class PreferencesTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("furrow-prefs-").FullName;
    private readonly Log log = new();
    private string FilePath => Path.Combine(folder, "prefs.txt");

    private FileKeyValueStore Open()
    {
        var store = new FileKeyValueStore(FilePath, log);
        GameStatics.Reset(store);
        return store;
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void A_first_run_reads_the_stored_defaults_not_the_field_initialisers()
    {
        Open();
        var p = Preferences.Instance;
        Assert.Equal((-1, 1, 1, 0, 1, 1, 0, 0),
            (p.Level, p.LevelUnlock, p.RateUs, p.Score, p.Control, p.SwordSelected, p.Sword1Unlock, p.Sword2Unlock));
    }

    [Fact]
    public void One_write_saves_all_eight_keys_and_they_survive_a_restart()
    {
        var store = Open();
        // Setting this one property writes the other seven keys too, with their defaults.
        Preferences.Instance.RateUs = 2;
        Assert.Equal(
            ["control", "level", "levelUnlock", "rateUs", "score", "sword1Unlock", "sword2Unlock", "swordSelected"],
            store.Keys.Order(StringComparer.Ordinal));

        Open(); // a new process: a fresh store over the same file and a fresh instance
        var p = Preferences.Instance;
        Assert.Equal((2, -1, 1), (p.RateUs, p.Level, p.LevelUnlock));
    }

    [Fact]
    public void Reset_deletes_every_key_of_the_store_consent_included()
    {
        var store = Open();
        // Written straight to the store, because Preferences has no such key; Reset must clear it
        // all the same.
        store.SetInt("PolicyAgreed", 1);
        Preferences.Instance.Level = 7;
        Preferences.Instance.Reset();
        Assert.False(store.HasKey("PolicyAgreed"));
        Assert.Equal(-1, Preferences.Instance.Level);
        Open();
        // Another store reads the file afresh, which shows that the deletion reached the disk and
        // that reading Level above wrote no defaults back.
        Assert.Empty(new FileKeyValueStore(FilePath, log).Keys);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(99)]
    [InlineData(-5)]
    public void Out_of_range_level_numbers_are_stored_unchanged(int level)
    {
        Open();
        Preferences.Instance.Level = level;
        Open();
        Assert.Equal(level, Preferences.Instance.Level);
    }
}
