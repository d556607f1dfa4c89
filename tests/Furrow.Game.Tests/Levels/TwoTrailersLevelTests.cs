using Furrow.Engine;
using Furrow.Game.Autoplay;
using Furrow.Game.Flow;
using Furrow.Game.Objectives;

namespace Furrow.Game.Tests.Levels;

/// <summary>Level 17 over the real content: two pallets onto two trailers against the three-minute clock.</summary>
public sealed class TwoTrailersLevelTests
{
    [Fact]
    public void The_autoplay_sets_a_pallet_on_each_trailer_in_time_and_the_guide_leads_each_to_an_empty_one()
    {
        using var run = new LevelRun(17);
        var loads = new[] { 1, 2 }.Select(n => run.Obj($"Levels/Level17/Pallet{n}").GetComponent<PickcarL4>()!).ToArray();
        var fronts = new[] { 1, 2 }.Select(n => run.Obj($"Levels/Level17/Trailer{n}/Front").Transform.Position).ToArray();
        var timer = run.Obj("Managers").GetComponent<Game.Flow.Timer>()!;
        var guide = run.Runtime.FindObjectOfType<GoalGuide>()!;
        run.Game.Host.RunFor(3);
        // on foot the clock has not started
        Assert.DoesNotContain("Timer Start", run.Game.Host.Log);
        Assert.Equal("Pallets on the trailers: 0 / 2   R lifts", Progress(run));
        Assert.False(run.Obj("Levels/Level17/BedMarks").ActiveSelf);

        // the frame of each lift writes the load's line; while a pallet rides the forks, the trailers the guide
        // leads to (1 or 2), once each in a row
        var logged = run.Game.Host.Log.Count;
        var lifted = new bool[2];
        var ledTo = new[] { new List<int>(), new List<int>() };
        var seconds = run.RunUntil("the level is won", () => run.Manager.IsCompleted, 110, () =>
        {
            for (var i = 0; i < 2; i++)
            {
                if (loads[i].isdropped && !lifted[i])
                {
                    lifted[i] = true;
                    Assert.Contains("l1", run.Game.Host.Log.Skip(logged));
                    Assert.Contains("Timer Start", run.Game.Host.Log.Take(logged));
                }
                if (!loads[i].isdropped || !guide.HasGoal) continue;
                Assert.Equal("trailer", guide.Label);
                var trailer = Array.FindIndex(fronts, f => LevelRun.Flat(f, guide.Place) < 0.01f) + 1;
                if (ledTo[i].Count == 0 || ledTo[i][^1] != trailer) ledTo[i].Add(trailer);
            }
            logged = run.Game.Host.Log.Count;
        });
        // the first pallet to the nearer trailer; the second to the other, though the full one is nearer its pick-up
        Assert.Equal([[2], [1]], ledTo);
        Assert.Equal(run.Obj("Levels/Level17/Trailer2/Car").Transform, loads[0].Transform.Parent);
        Assert.Equal(run.Obj("Levels/Level17/Trailer1/Car").Transform, loads[1].Transform.Parent);
        Assert.All(loads, l => Assert.True(l.Transform.Position.Y > 1.1f, "it stands on the bed, not on the ground"));
        Assert.Equal(2, PickcarL4.pickupl17);
        Assert.Equal("Pallets on the trailers: 2 / 2   R lifts", Progress(run));

        // the load writes its line at every touch (the guide's target volume among them), the lifts among them
        var log = run.LogOf("l1", "Level Complete Fun", "Level Complete");
        Assert.Equal(["Level Complete Fun", "Level Complete"], log.TakeLast(2));
        Assert.True(log.Count(l => l == "l1") >= 2, "a line at each lift at least");
        Assert.InRange(timer.time, 1, 180 - 20);
        Assert.False(run.Manager.IsOver);
        Assert.InRange(seconds, 20, 110);
        Assert.Empty(run.Game.Host.Errors);

        // played again from the level-complete panel: nothing is on the trailers and one pallet does not win
        run.Manager.btn_Replay();
        var won = run.Manager;
        run.Game.Host.RunUntil("the level loads again", () => GameManager.Instance != won && GameManager.Instance != null, 20);
        Assert.Equal(0, PickcarL4.pickupl17);
        run.Game.Host.Frames(2);
        Assert.Equal("Pallets on the trailers: 0 / 2   R lifts", Progress(run));
        var again = run.Obj("Levels/Level17/Pallet1").GetComponent<PickcarL4>()!;
        run.RunUntil("the first pallet is on a trailer again", () => ForkSteps.Placed(again), 60);
        run.Game.Host.RunFor(2.5);
        Assert.Equal(1, PickcarL4.pickupl17);
        Assert.Equal("Pallets on the trailers: 1 / 2   R lifts", Progress(run));
        Assert.False(run.Manager.IsCompleted);
        Assert.Empty(run.Game.Host.Errors);
    }

    [Fact]
    public void Three_minutes_after_the_first_drive_with_the_pallets_still_waiting_the_level_is_lost()
    {
        using var run = new LevelRun(17, new BoardAndDriveScript());
        var timer = run.Obj("Managers").GetComponent<Game.Flow.Timer>()!;
        double? startedAt = null;
        run.RunUntil("the clock runs out", () => run.Manager.IsOver, 240, () =>
        {
            if (startedAt == null && run.Game.Host.Log.Contains("Timer Start")) startedAt = run.Runtime.Time.Time;
        });
        Assert.NotNull(startedAt);
        // 180 ticks down to 0, and the level fails at the next
        Assert.InRange(run.Runtime.Time.Time - startedAt!.Value, 180.5, 181.5);
        Assert.Equal(0, timer.time);
        Assert.Equal(0, PickcarL4.pickupl17);
        Assert.False(run.Manager.IsCompleted);
        Assert.Empty(run.Game.Host.Errors);
    }

    private static string Progress(LevelRun run) => run.Obj("Canvas/pnGamePlay/Progress").GetComponent<Text>()!.Value;
}
