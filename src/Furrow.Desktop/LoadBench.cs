using Furrow.Engine;
using Furrow.Game.Flow;

namespace Furrow.Desktop;

/// <summary>
/// furrow --bench-load LEVELS: plays each level for a few seconds and goes on to the next through the loading
/// screen, as the level-complete panel's "Next" does, so every load after the first meets a warm process. With
/// --frame-stats (which it turns on) each load prints the frame that showed it. A benchmark, never part of the tests.
/// </summary>
internal sealed class LoadBench : Behaviour
{
    /// <summary>Seconds of play in each level before the next is loaded.</summary>
    public const float Stay = 4f;

    public IReadOnlyList<int> Levels = [];
    private int next;
    private float played;

    public static void Attach(Runtime runtime, IReadOnlyList<int> levels)
    {
        var go = runtime.CreateObject(nameof(LoadBench));
        runtime.KeepAcrossLoads(go);
        go.AddComponent<LoadBench>().Levels = levels;
    }

    protected override void Update()
    {
        if (Runtime.Scenes.ActiveScene != SceneNames.GamePlay || Runtime.Scenes.PendingLoad != null)
        {
            played = 0;
            return;
        }
        played += Time.UnscaledDeltaTime;
        if (played < Stay) return;
        if (++next >= Levels.Count)
        {
            Runtime.Quit();
            return;
        }
        Preferences.Instance.Level = Levels[next];
        Runtime.Scenes.LoadScene(SceneNames.LoadingScene);
    }
}

/// <summary>
/// furrow --scene test-track --bench-crates N: N more loose crates in the test track, in rows ahead of the machines,
/// for the frame-time rows of a growing crowd of loose objects. A benchmark, never part of the tests.
/// </summary>
internal static class CrateBench
{
    public const int PerRow = 40;

    public static void Attach(Runtime runtime, int count) =>
        runtime.Scenes.SceneLoaded += scene =>
        {
            if (scene != "test-track") return;
            for (var i = 0; i < count; i++)
            {
                var crate = runtime.Instantiate("crate");
                crate.Transform.Position = new System.Numerics.Vector3(-30 + i % PerRow * 1.5f, 1.5f, -12 - i / PerRow * 1.5f);
                crate.AddComponent<BoxCollider>();
                crate.AddComponent<Rigidbody>().Mass = 40;
            }
        };
}
