using Furrow.Engine.Ads;
using Furrow.Engine.Services;

namespace Furrow.Engine;

/// <summary>The runtime's services. A bare runtime gets safe defaults; a host gives it files with <see cref="UseDataFolder"/>.</summary>
public sealed partial class Runtime
{
    /// <summary>The save data's file name inside the data folder.</summary>
    public const string StoreFileName = "prefs.txt";

    private IKeyValueStore? store;
    private Settings? settings;
    private WebDownloads? web;
    private UrlOpener? urls;
    private AudioSystem? audio;
    private PlatformInfo? platform;
    private Analytics? analytics;
    private GameRandom? random;
    private PlayerNotice? notice;
    private bool saidSaveFailed;
    private SimulatedAds? ads;
    private WallClock? calendar;

    /// <summary>The key-value store; by default kept in memory only.</summary>
    public IKeyValueStore Store
    {
        get => store ??= new MemoryKeyValueStore();
        set => store = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The settings; by default none, so every getter gives its default. Set it before the services that read it are first used.</summary>
    public Settings Settings
    {
        get => settings ??= new Settings(Log);
        set => settings = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Web downloads (real ones, also in a bare runtime), with the timeout and size cap of <see cref="Settings"/>.</summary>
    public WebDownloads Web
    {
        get => web ??= WebDownloads.FromSettings(Settings);
        set => web = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Opens URLs in the system browser; by default it checks and remembers them but starts nothing.</summary>
    public UrlOpener Urls
    {
        get => urls ??= new UrlOpener(Log, command: null);
        set => urls = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Clips, the global pause and the sound back end (silent until the host sets one).</summary>
    public AudioSystem Audio => audio ??= new AudioSystem(this);

    /// <summary>The platform, package identifier (from <see cref="Settings"/>) and build.</summary>
    public PlatformInfo Platform
    {
        get => platform ??= PlatformInfo.Detect(Settings);
        set => platform = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Analytics; by default kept in memory only.</summary>
    public Analytics Analytics
    {
        get => analytics ??= new Analytics(Log, Time);
        set => analytics = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The game's one random source: seeded by <see cref="RandomSeed"/> and started again at every scene load, so a run repeats.</summary>
    public GameRandom Random => random ??= new GameRandom(RandomSeed);

    /// <summary>Whether this runtime may write its data folder (<see cref="FolderClaim.Owned"/> without one).</summary>
    public FolderClaim DataFolderClaim { get; private set; } = FolderClaim.Owned;

    /// <summary>The message on the top band now, or null (see <see cref="PlayerNotice"/>).</summary>
    public string? CurrentNotice => notice is { IsDestroyed: false } ? notice.Current : null;

    /// <summary>Tells the player something on a band at the top of the screen for a few seconds, over any scene.</summary>
    public void ShowNotice(string text)
    {
        if (notice == null || notice.IsDestroyed) notice = PlayerNotice.Create(this);
        notice.Show(text);
    }

    /// <summary>The ad networks, simulated (see <see cref="SimulatedAds"/>).</summary>
    public SimulatedAds Ads => ads ??= new SimulatedAds(this);

    /// <summary>The ads, only if something has asked for them (a menu checks for an ad without making the layer).</summary>
    internal SimulatedAds? AdsIfMade => ads;

    /// <summary>The calendar date, for rules about the real year; by default the machine's.</summary>
    public WallClock Calendar
    {
        get => calendar ??= new WallClock();
        set => calendar = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// Keeps everything in <paramref name="folder"/> (see <see cref="DataFolder.Resolve()"/>): reads
    /// <see cref="Services.Settings.FileName"/>, opens the store <see cref="StoreFileName"/>, appends
    /// analytics to <see cref="Services.Analytics.FileName"/>, and opens URLs with the system's opener
    /// (or the settings' <see cref="UrlOpener.CommandKey"/>). Call it before the first scene loads.
    /// </summary>
    public void UseDataFolder(string folder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        if (Time.FrameCount > 0)
            throw new InvalidOperationException("UseDataFolder must run before the first frame: services in use would be swapped under the game.");
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // the game still runs, on defaults and in memory
            DataFolderClaim = FolderClaim.NotWritable;
            Log.Warning($"The data folder '{folder}' cannot be made ({ex.Message}); the settings are the defaults and progress will not be kept.");
            ShowNotice("The data folder cannot be made: progress will not be kept.");
            return;
        }
        DataFolderClaim = DataFolder.Claim(folder, out var claimProblem);
        if (DataFolderClaim == FolderClaim.InUse)
        {
            Log.Warning($"Another Furrow is using the data folder '{folder}'; this one plays on without saving progress.");
            ShowNotice("Another Furrow is using this data folder: progress made here will not be kept.");
        }
        else if (DataFolderClaim == FolderClaim.NotWritable)
        {
            Log.Warning($"The data folder '{folder}' cannot be written ({claimProblem}); progress will not be kept.");
            ShowNotice("The data folder cannot be written: progress will not be kept.");
        }
        Settings = Settings.Load(Path.Combine(folder, Services.Settings.FileName), Log);
        var fileStore = new FileKeyValueStore(Path.Combine(folder, StoreFileName), Log, readOnly: DataFolderClaim == FolderClaim.InUse);
        fileStore.SaveFailed += _ =>
        {
            // once: a save runs at every level button and scene start
            if (saidSaveFailed || DataFolderClaim != FolderClaim.Owned) return;
            saidSaveFailed = true;
            ShowNotice("Progress could not be saved: the data folder cannot be written (see furrow.log).");
        };
        Store = fileStore;
        Analytics = new Analytics(Log, Time, Path.Combine(folder, Services.Analytics.FileName));
        Urls = UrlOpener.FromSettings(Settings, Log);
        Platform = PlatformInfo.Detect(Settings);
        web?.Dispose();
        Web = WebDownloads.FromSettings(Settings);
    }
}
