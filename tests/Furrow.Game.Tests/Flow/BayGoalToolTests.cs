using System.Numerics;
using Furrow.Engine;
using Furrow.Game.Flow;
using Furrow.Game.Player.Tools;
using Furrow.Game.Tests.Objectives;

namespace Furrow.Game.Tests.Flow;

/// <summary>A workshop bay's goal, closed by the tool taken there: the bays stand side by side, and the wrong one is easily taken.</summary>
public sealed class BayGoalToolTests
{
    // case, whether the goal names its tool, a tool worn, whether it is the bay's own, the goal still open
    public static TheoryData<string, bool, bool, bool, bool> Cases => new()
    {
        { "nothing worn", true, false, false, true },
        { "the next bay's tool worn", true, true, false, true },
        { "the bay's own tool worn", true, true, true, false },
        { "no tool named: any tool closes it", false, true, false, false },
        { "no tool named, nothing worn", false, false, false, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_bay_goal_with_its_tool_named_closes_only_once_that_tool_is_worn(string name, bool named, bool worn, bool own, bool open)
    {
        Goal goal = null!;
        AttachableMechanism attachments = null!;
        GameObject bucket = null!, forks = null!;
        using var yard = new ObjectiveYard(22, rt =>
        {
            attachments = rt.CreateObject("TestTractor").AddComponent<AttachableMechanism>();
            bucket = rt.CreateObject("TestBucket", attachments.Transform);
            forks = rt.CreateObject("TestForks", attachments.Transform);
            var bay = rt.CreateObject("TestBay");
            bay.Transform.Position = new Vector3(128, 0, 335);
            goal = bay.AddComponent<Goal>();
            (goal.untilAttached, goal.label) = (true, "bucket bay");
            if (named) goal.tool = bucket;
        });
        yard.Host.Frame();
        bucket.SetActive(worn && own);
        forks.SetActive(worn && !own);
        attachments.isAttached = worn;

        Assert.True(open == goal.TryGoal(Vector3.Zero, [], out var place, out var label, out _), name);
        if (open) Assert.Equal((new Vector3(128, 0, 335), "bucket bay"), (place, label));
    }
}
