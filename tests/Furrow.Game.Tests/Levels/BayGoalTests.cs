using Furrow.Engine;
using Furrow.Game.Flow;
using Furrow.Game.Player.Tools;
using Furrow.Game.Tests.Support;

namespace Furrow.Game.Tests.Levels;

/// <summary>A workshop level's first goal is written into its level file by hand: it must stand on a real bay's pick-up point.</summary>
public sealed class BayGoalTests
{
    [Fact]
    public void Every_bay_goal_stands_on_a_bays_pick_up_point()
    {
        using var game = new GameHost();
        game.Open(SceneNames.GamePlay);
        var objects = game.Runtime.AllObjects().ToList();
        var bays = objects.Where(o => o.GetComponent<PickItem>() != null).Select(o => o.Transform.Position).ToList();
        var goals = objects.Where(o => o.Path.StartsWith("Levels/"))
            .SelectMany(o => o.GetComponents<Goal>()).Where(g => g.untilAttached).ToList();
        Assert.NotEmpty(bays);
        Assert.NotEmpty(goals);
        foreach (var goal in goals)
        {
            var nearest = bays.Min(b => LevelRun.Flat(b, goal.Transform.Position));
            Assert.True(nearest < 0.5f, $"{goal.GameObject.Path}: the nearest bay is {nearest:0.0} m away");
        }
    }
}
