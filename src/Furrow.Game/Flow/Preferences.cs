using Furrow.Engine.Services;

namespace Furrow.Game.Flow;

/// <summary>
/// The game's progress store: a few integers kept in the key-value store and shared by every scene.
/// One instance per process; every property write saves all eight keys and flushes.
/// </summary>
public sealed class Preferences
{
    private static Preferences? _instance;
    private static IKeyValueStore store = new MemoryKeyValueStore();

    // Field initialisers are overwritten by the load at construction; the stored defaults are what count.
    private int _level = 1;
    private int _levelUnlock = 1;
    private int _score;
    private int _rateUs = 1;
    private int _SwordSelected = 1;
    private int _Sword1Unlock;
    private int _Sword2Unlock;
    private int _control = 1;

    private Preferences() => Load();

    /// <summary>The one instance, created (and loaded from the store) on first use.</summary>
    public static Preferences Instance => _instance ??= new Preferences();

    /// <summary>Points the progress store at the runtime's key-value store; the next use of <see cref="Instance"/> loads from it.</summary>
    public static void UseStore(IKeyValueStore keyValueStore)
    {
        store = keyValueStore;
        _instance = null;
    }

    public void Load()
    {
        _level = store.GetInt("level", -1);
        _levelUnlock = store.GetInt("levelUnlock", 1);
        _score = store.GetInt("score", 0);
        _rateUs = store.GetInt("rateUs", 1);
        _control = store.GetInt("control", 1);
        _SwordSelected = store.GetInt("swordSelected", 1);
        _Sword1Unlock = store.GetInt("sword1Unlock", 0);
        _Sword2Unlock = store.GetInt("sword2Unlock", 0);
    }

    public void Save()
    {
        store.SetInt("level", _level);
        store.SetInt("levelUnlock", _levelUnlock);
        store.SetInt("score", _score);
        store.SetInt("rateUs", _rateUs);
        store.SetInt("control", _control);
        store.SetInt("swordSelected", _SwordSelected);
        store.SetInt("sword1Unlock", _Sword1Unlock);
        store.SetInt("sword2Unlock", _Sword2Unlock);
        store.Save();
    }

    /// <summary>Deletes every key of the whole store (consent included), flushes, and reloads the defaults.</summary>
    public void Reset()
    {
        store.DeleteAll();
        store.Save();
        Load();
    }

    /// <summary>True once the level was won on this machine (kept in its own key, one per level, written at the win).</summary>
    public bool IsWon(int level) => store.GetInt(WonKey(level), 0) == 1;

    /// <summary>Records a won level and flushes.</summary>
    public void MarkWon(int level)
    {
        if (IsWon(level)) return;
        store.SetInt(WonKey(level), 1);
        store.Save();
    }

    private static string WonKey(int level) => "levelWon" + level.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// The level to play next among <paramref name="count"/>: the stored level while it is not won yet, else the first
    /// level after it that is not won, else the first not won at all; 0 when all are won.
    /// </summary>
    public int NextToPlay(int count)
    {
        if (_level >= 1 && _level <= count && !IsWon(_level)) return _level;
        for (var n = Math.Max(1, _level + 1); n <= count; n++) if (!IsWon(n)) return n;
        for (var n = 1; n <= count; n++) if (!IsWon(n)) return n;
        return 0;
    }

    public int Level { get => _level; set { _level = value; Save(); } }
    public int LevelUnlock { get => _levelUnlock; set { _levelUnlock = value; Save(); } }
    public int Score { get => _score; set { _score = value; Save(); } }
    public int RateUs { get => _rateUs; set { _rateUs = value; Save(); } }
    public int Control { get => _control; set { _control = value; Save(); } }
    public int SwordSelected { get => _SwordSelected; set { _SwordSelected = value; Save(); } }
    public int Sword1Unlock { get => _Sword1Unlock; set { _Sword1Unlock = value; Save(); } }
    public int Sword2Unlock { get => _Sword2Unlock; set { _Sword2Unlock = value; Save(); } }
}
