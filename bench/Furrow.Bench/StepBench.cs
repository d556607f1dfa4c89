using Furrow.Engine.Testing;
using Furrow.Game.Autoplay;
using Furrow.Game.Boot;
using Furrow.Game.Flow;

/// <summary>
/// The physics steps of levels played by their autoplay, headless: each level twice, loaded twice into one game, so
/// the first run of the first level shows what a cold start costs (the JIT) and a second load what a player meets
/// on any later load.
/// `-- --steps 7,12,13` runs only this; `-- --steps 7,12,13 --cold` leaves out the physics warm-up the window runs.
/// </summary>
internal static class StepBench
{
    public static void Run(IEnumerable<int> levels, double seconds = 60, bool warmUp = true)
    {
        var content = TestTrackBench.FindContent();
        // as the window does while its menus show
        if (warmUp) Furrow.Engine.PhysicsWarmUp.Begin().Wait();
        foreach (var level in levels)
        {
            var runtime = GameBoot.Create(new GameOptions { ContentRoot = content });
            Autoplay.Attach(runtime);
            using var host = new HeadlessHost(runtime);
            for (var run = 1; run <= 2; run++)
            {
                Preferences.Instance.Level = level;
                host.Load(SceneNames.GamePlay);
                runtime.Physics.RecordStepTimes = true;
                runtime.Physics.StepTimes!.Clear();
                var from = runtime.Time.Time;
                while (runtime.Time.Time - from < seconds && GameManager.Instance is not { IsCompleted: true }) host.Frame();
                Console.WriteLine($"level {level}, run {run}: {runtime.Physics.StepTimes!.Summary()}");
            }
        }
    }
}
