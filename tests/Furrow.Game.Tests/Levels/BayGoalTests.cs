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

    public static TheoryData<int, string?, bool> Worn => new()
    {
        // level, the tool on the tractor (none, or its object's name), the bay still the goal
        { 21, null, true },
        { 21, "FrontLift", true },    // taken by mistake at the next bay: the bucket bay stays the goal
        { 21, "ForkLifter", true },
        { 21, "FrontLoader", false }, // the bucket on: on to the work
        { 24, "FrontLift", true },
        { 24, "FrontLoader", false },
        { 16, "FrontLift", true },
        { 16, "Backhoe", false },
        { 26, "FrontLoader", true },
        { 26, "FrontJaw", false },
    };

    [Theory]
    [MemberData(nameof(Worn))]
    public void A_bay_goal_that_names_its_tool_stays_open_until_that_tool_is_on(int level, string? worn, bool open)
    {
        using var game = new GameHost();
        Preferences.Instance.Level = level;
        game.Open(SceneNames.GamePlay);
        var bay = game.Runtime.AllObjects().Where(o => o.Path.StartsWith($"Levels/Level{level}/"))
            .SelectMany(o => o.GetComponents<Goal>()).Single(g => g.untilAttached);
        var tools = game.Runtime.FindObjectOfType<AttachableMechanism>()!;
        if (worn != null)
        {
            // the state taking a tool at its bay leaves: that tool's object shown, the tractor wearing one
            tools.FrontAttachments.Concat(tools.RearAttachments).First(t => t.Name == worn).SetActive(true);
            tools.isAttached = true;
        }
        Assert.Equal(open, bay.TryGoal(bay.Transform.Position, [], out _, out _, out _));
    }
}
