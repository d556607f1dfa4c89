using System.Collections;
using System.Numerics;
using Furrow.Engine;
using Furrow.Game.Autoplay;

namespace Furrow.Game.Tests.Levels;

/// <summary>Level 21's river bank over the real content: a tractor driven down the lane and over the edge loses the level.</summary>
public sealed class PotholesRiverBankTests
{
    /// <summary>A careless player: boards, drives down the lane and keeps going into the river.</summary>
    private sealed class IntoTheRiver : LevelScriptBase
    {
        public override IEnumerator Play(AutoPilot pilot)
        {
            yield return CloseBriefing(pilot);
            VehicleController tractor = null!;
            yield return LevelScriptBase.BoardTractor(pilot, t => tractor = t);
            yield return TractorRun.Follow(pilot, tractor, [.. TractorRun.ToForest.Take(6), new Vector3(198, 0, 104), new Vector3(200, 0, 80)], within: 3f);
        }
    }

    [Fact]
    public void Driving_off_the_end_of_the_lane_into_the_river_is_game_over()
    {
        using var run = new LevelRun(21, new IntoTheRiver());
        var bank = run.Obj("Levels/Level21/RiverBank");
        Assert.True(bank.ActiveInHierarchy);
        var took = run.RunUntil("the level is lost", () => run.Manager.IsOver, 120);
        Assert.False(run.Manager.IsCompleted);
        Assert.True(run.Obj("Canvas/pnGameOver").ActiveSelf);
        // lost at the bank, not anywhere on the way
        Assert.True(LevelRun.Flat(run.Tractor.Position, bank.Transform.Position) < 12, $"lost at ({run.Tractor.Position.X:0}, {run.Tractor.Position.Z:0})");
        Assert.Equal(["Game Over Fun"], run.LogOf("Game Over Fun", "Level Complete Fun"));
        Assert.True(took < 90, $"took {took:0} s");
    }
}
