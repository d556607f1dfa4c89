using System.Diagnostics;
using Furrow.Engine;
using Furrow.Game.Flow;

namespace Furrow.Desktop;

/// <summary>
/// furrow --autoplay N --soak: the autoplay plays level N again and again (through the loading screen, as "Retry"
/// would), and every <see cref="Interval"/> seconds of wall time a line gives resident memory and the managed heap,
/// for bench/soak.sh's table. A benchmark, never part of the tests.
/// </summary>
internal sealed class SoakRun : Behaviour
{
    /// <summary>Seconds of wall time between two samples.</summary>
    public static double Interval = 30;

    /// <summary>Seconds the finished level stays on screen before it is played again.</summary>
    public const float Linger = 3f;

    /// <summary>A run that has not finished in this many seconds is started again (a stuck script must not end the soak).</summary>
    public const float Limit = 600f;

    public int Level;
    private float played, done;
    private int rounds;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private double nextSample;

    public static void Attach(Runtime runtime, int level)
    {
        var go = runtime.CreateObject(nameof(SoakRun));
        runtime.KeepAcrossLoads(go);
        go.AddComponent<SoakRun>().Level = level;
    }

    protected override void Update()
    {
        Sample();
        if (Runtime.Scenes.ActiveScene != SceneNames.GamePlay || Runtime.Scenes.PendingLoad != null)
        {
            played = done = 0;
            return;
        }
        played += Time.UnscaledDeltaTime;
        var pilot = Furrow.Game.Autoplay.Autoplay.Pilot(Runtime);
        if (pilot is { Finished: true }) done += Time.UnscaledDeltaTime;
        if (done < Linger && played < Limit) return;
        rounds++;
        Preferences.Instance.Level = Level;
        Runtime.Scenes.LoadScene(SceneNames.LoadingScene);
    }

    private void Sample()
    {
        var now = clock.Elapsed.TotalSeconds;
        if (now < nextSample) return;
        nextSample = now + Interval;
        var info = GC.GetGCMemoryInfo();
        var heap = GC.GetTotalMemory(false);
        // what is still reachable, after a full collection: the figure that shows a leak, where the heap alone
        // shows also the garbage not collected yet
        var live = GC.GetTotalMemory(forceFullCollection: true);
        Console.Out.WriteLine(
            $"[soak] {now:0} s   resident {Environment.WorkingSet / 1048576.0:0.0} MB   managed heap {heap / 1048576.0:0.0} MB   live {live / 1048576.0:0.0} MB   " +
            $"heap committed {info.TotalCommittedBytes / 1048576.0:0.0} MB   collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}   rounds {rounds}");
    }
}
