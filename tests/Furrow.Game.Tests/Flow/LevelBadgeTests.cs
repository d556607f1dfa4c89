using Furrow.Engine;
using Furrow.Game.Flow;
using Furrow.Game.Tests.Levels;
using Furrow.Game.Tests.Support;

namespace Furrow.Game.Tests.Flow;

/// <summary>The level grid shows which levels were won and which one to play next, and a win is remembered.</summary>
public sealed class LevelBadgeTests
{
    [Theory]
    // the levels won, the stored level, the one marked next
    [InlineData(new int[0], 1, 1)]
    [InlineData(new[] { 3, 5 }, 5, 6)]
    [InlineData(new[] { 3, 5 }, 9, 9)]
    [InlineData(new[] { 27, 28 }, 28, 1)]
    [InlineData(new[] { 1, 2, 3 }, 1, 4)]
    public void The_grid_badges_the_won_levels_and_the_next_one(int[] won, int stored, int next)
    {
        using var game = new GameHost();
        foreach (var level in won) Preferences.Instance.MarkWon(level);
        Preferences.Instance.Level = stored;
        game.Open("LevelSelection");
        game.Host.Frame();
        // both pages of the grid, the hidden one too
        var tiles = game.Runtime.FindObjectsOfType<LevelButtonLabel>(includeInactive: true);
        Assert.Equal(28, tiles.Count);
        foreach (var tile in tiles)
        {
            // a tile of the second page fills in when its page is shown
            for (var page = tile.Transform.Parent; !tile.GameObject.ActiveInHierarchy && page != null; page = page.Parent) page.GameObject.SetActive(true);
            Assert.Equal(won.Contains(tile.level), tile.won!.ActiveSelf);
            Assert.Equal(tile.level == next, tile.next!.ActiveSelf);
        }
    }

    [Fact]
    public void A_won_level_is_remembered_across_a_restart_and_a_lost_one_is_not()
    {
        using (var run = new LevelRun(7))
        {
            run.RunUntil("the level is won", () => run.Manager.IsCompleted, 60);
            Assert.True(Preferences.Instance.IsWon(7));
            Assert.False(Preferences.Instance.IsWon(5));
            GameManager.Instance!.GameOver();
            Assert.True(Preferences.Instance.IsWon(7));
        }
        using var game = new GameHost();
        game.Open(SceneNames.GamePlay);
        GameManager.Instance!.GameOver();
        game.Host.RunFor(0.5);
        Assert.False(Preferences.Instance.IsWon(Preferences.Instance.Level));
    }
}
