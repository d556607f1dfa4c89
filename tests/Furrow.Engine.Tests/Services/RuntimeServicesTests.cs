/*
 * Checks how a Runtime wires up its services, both bare and pointed at a data folder. The tests
 * without a folder look for in-memory or inert services. The folder tests write a settings file
 * first, call UseDataFolder before any frame, then read the effects through the service properties
 * or from disk. The last test runs a coroutine against a LocalHttpServer, with FeedReader as the
 * component that downloads.
 */
using Furrow.Engine.Services;
using Furrow.Engine.Testing;

namespace Furrow.Engine.Tests.Services;

public sealed class RuntimeServicesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no test sees the store or
    /// settings another one left here.
    /// </summary>
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Fact]
    public void A_bare_runtime_has_safe_services_that_touch_nothing_outside()
    {
        var runtime = new Runtime();

        runtime.Store.SetInt("level", 2);
        runtime.Store.Save();
        var opened = runtime.Urls.Open("https://example.com/privacy");
        runtime.Analytics.CustomEvent("MainMenu");

        Assert.IsType<MemoryKeyValueStore>(runtime.Store);
        Assert.Equal(UrlOpenStatus.NotLaunched, opened.Status);
        Assert.Null(runtime.Analytics.FilePath);
        Assert.Single(runtime.Analytics.Lines);
        Assert.Equal(PlatformInfo.DefaultPackageIdentifier, runtime.Platform.PackageIdentifier);
        Assert.Equal(1280, runtime.Settings.GetInt("window.width", 1280));
        Assert.Equal(WebDownloads.DefaultTimeout, runtime.Web.Timeout);
        Assert.Null(runtime.Audio.Backend);
        // A property that built a new store on each read would lose the level set above.
        Assert.Same(runtime.Store, runtime.Store);
    }

    [Fact]
    public void A_data_folder_keeps_the_store_across_runtimes_and_feeds_the_settings_to_the_services()
    {
        File.WriteAllText(temp.File(Settings.FileName), """
            package.identifier = com.example.farm
            url.opener = /opt/opener
            web.timeout_seconds = 3
            """);
        var first = new Runtime();
        first.UseDataFolder(temp.Path);
        // 6 differs from the default of 1 passed when reading back, so a store that was not
        // carried over fails the test.
        first.Store.SetInt("levelUnlock", 6);
        first.Store.Save();
        first.Analytics.SetUserBirthYear(1990);

        var second = new Runtime();
        second.UseDataFolder(temp.Path);

        Assert.Equal(6, second.Store.GetInt("levelUnlock", 1));
        Assert.True(File.Exists(temp.File(Runtime.StoreFileName)));
        // The birth year reached the file without an explicit save, and opening the second runtime
        // added no line of its own.
        Assert.Single(File.ReadAllLines(temp.File(Analytics.FileName)));
        Assert.Equal("com.example.farm", second.Platform.PackageIdentifier);
        Assert.Equal("/opt/opener", second.Urls.Command);
        Assert.Equal(TimeSpan.FromSeconds(3), second.Web.Timeout);
    }

    [Fact]
    public void Swapping_to_a_data_folder_after_the_first_frame_is_refused()
    {
        using var host = new HeadlessHost();
        host.Frame();

        var refused = Assert.Throws<InvalidOperationException>(() => host.Runtime.UseDataFolder(temp.Path));
        Assert.Contains("before the first frame", refused.Message);
    }

    [Fact]
    public void A_game_routine_waits_for_a_download_from_a_real_server()
    {
        using var server = new LocalHttpServer();
        server.Respond("/Ads_iOS.xml", 200, "OK", "<ads/>"u8.ToArray());
        using var host = new HeadlessHost();
        var reader = host.Runtime.CreateObject("feed").AddComponent<FeedReader>();
        // Start reads Url during the first frame, so it has to be set before host.Frame().
        reader.Url = server.Url("/Ads_iOS.xml");
        host.Frame();

        // block on the network between frames, so game time stays independent of it
        Assert.True(host.Runtime.Web.WaitForAll(TimeSpan.FromSeconds(20)));
        // The finished download is noticed only when a frame evaluates the WaitUntil condition, so
        // frames must run after the wait before Got is filled.
        host.Frames(2);

        Assert.Equal("<ads/>", reader.Got);
    }

    private sealed class FeedReader : Behaviour
    {
        public string Url = "";
        public string? Got;

        protected override void Start() => StartCoroutine(Read());

        private System.Collections.IEnumerator Read()
        {
            var download = Runtime.Web.Text(Url);
            yield return new WaitUntil(() => download.IsDone);
            // A failed download puts its error text in Got, so the test's assertion then shows the
            // cause instead of a bare null.
            Got = download.Error ?? download.Text;
        }
    }
}
