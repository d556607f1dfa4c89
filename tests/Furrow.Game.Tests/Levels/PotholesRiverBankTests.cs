using System.Collections;
using System.Numerics;
using Furrow.Engine;
using Furrow.Game.Autoplay;

namespace Furrow.Game.Tests.Levels;

/// <summary>Level 21's river bank over the real content: a tractor driven down the lane and over the edge loses the level.</summary>
public sealed class PotholesRiverBankTests
{
    /// <summary>A careless player: boards, drives down the lane and keeps going into the river.</summary>
    private sealed class IntoTheRiver : ILevelScript
    {
        // out of the shelter, down the village road and the lane between the fields, and on past its end
        private static readonly Vector3[] Lane =
            [new(142, 0, 352), new(134, 0, 300), new(134, 0, 244), new(160, 0, 238), new(198, 0, 230), new(198, 0, 130), new(198, 0, 104), new(200, 0, 80)];

        public IEnumerator Play(AutoPilot pilot)
        {
            yield return Steps.CloseBriefing(pilot);
            var board = Steps.BoardTractor(pilot);
            yield return board;
            yield return Steps.Follow(pilot, board.Result, Lane, within: 3f);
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
