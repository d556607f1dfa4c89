/*
 * Drives three tools through the cycle of taking a load and dropping it, and checks what a counted
 * drop brings: a step line, a reshaped pile or a planted object, and at last the win. The level
 * number selects a tool's branch, with its own pick-up tag, drop place and number of deliveries;
 * in a level without one the tool stays idle. ToolYard supplies the scene, and Steps holds the
 * step lines in the order written, so a test can read the count from it. The win comes from a
 * routine that waits three seconds, hence the counts of active routines.
 */
using System.Numerics;
using Furrow.Engine;
using Furrow.Game.Objectives;

namespace Furrow.Game.Tests.Objectives;

/// <summary>The bucket, the jaw and the tilting tool: pick-ups, drops, counters, piles and completion.</summary>
public sealed class DiggingToolTests
{
    /// <summary>Every branch of the three tools: level, pick-up tag, load child, drop-place field, whether it raises dust.</summary>
    public static TheoryData<ToolKind, int, string, int, char, bool> Branches => new()
    {
        { ToolKind.Bucket, 5, "DigArea", 0, 'A', true },
        { ToolKind.Bucket, 10, "DigArea", 0, 'B', true },
        { ToolKind.Bucket, 15, "DigArea", 0, 'C', true },
        { ToolKind.Jaw, 3, "Tree", 0, 'A', false },
        { ToolKind.Jaw, 14, "Tree", 1, 'B', false },
        { ToolKind.Jaw, 11, "Tree", 1, 'C', false },
        { ToolKind.Planner, 5, "DigArea", 0, 'A', true },
        { ToolKind.Planner, 8, "Tree", 2, 'B', true },
        { ToolKind.Planner, 14, "tree", 2, 'C', true },
    };

    [Theory]
    [MemberData(nameof(Branches))]
    public void Pick_ups_and_drops_alternate_and_each_pick_up_is_used_up(ToolKind kind, int level, string tag, int load, char place, bool dust)
    {
        // Child 1 is the dust in the rows with dust set, but it is the load of the jaw in levels
        // 11 and 14, so the dust checks run just for the rows that ask for them.
        using var y = new ToolYard(level, kind);
        var first = y.PickUp(tag);
        Assert.True(ObjectiveYard.Loaded(y.Tool) && y.Child(load).ActiveSelf);
        Assert.True(first.IsDestroyed);
        Assert.True(y.Place(place).ActiveSelf);
        // the bucket and the jaw write the level twice at a pick-up, the planner once
        Assert.Equal(kind == ToolKind.Planner ? 1 : 2, y.Yard.LogSince(0).Count(l => l == level.ToString()));
        if (dust)
        {
            // The dust follows the pick-up with a short delay: not there yet when PickUp returns,
            // but showing 0.1 s later.
            Assert.False(y.Child(1).ActiveSelf);
            y.Host.RunFor(0.1);
            Assert.True(y.Child(1).ActiveSelf);
        }

        var second = y.PickUp(tag); // already loaded
        Assert.False(second.IsDestroyed);

        if (dust) y.Child(1).SetActive(false); // to see whether the drop raises dust of its own
        y.Drop(place);
        Assert.False(ObjectiveYard.Loaded(y.Tool) || y.Child(load).ActiveSelf);
        Assert.Equal(["dig11"], y.Yard.Steps);
        if (dust) Assert.Equal(kind == ToolKind.Bucket, y.Child(1).ActiveSelf); // the bucket dusts at the dump too

        // A drop without a load must not count, or a tool could finish a level by moving in and
        // out of the place.
        y.Drop(place); // empty
        Assert.Equal(["dig11"], y.Yard.Steps);

        // The tool stays empty here because the first item was destroyed; the second one, refused
        // earlier, is then taken, which shows that a drop makes the tool ready to load again.
        y.Yard.Touch(y.Tool.GameObject, first.Transform.Position); // where the used-up pick-up stood
        Assert.False(ObjectiveYard.Loaded(y.Tool));

        y.Yard.Touch(y.Tool.GameObject, second);
        Assert.True(ObjectiveYard.Loaded(y.Tool) && second.IsDestroyed);
    }

    [Theory]
    [InlineData(ToolKind.Bucket, 8, "DigArea")]
    [InlineData(ToolKind.Bucket, 21, "DigArea")]
    [InlineData(ToolKind.Jaw, 5, "Tree")]
    [InlineData(ToolKind.Jaw, 8, "Tree")]
    [InlineData(ToolKind.Planner, 3, "Tree")]
    [InlineData(ToolKind.Planner, 15, "DigArea")]
    public void In_a_level_without_a_branch_a_tool_does_nothing_at_all(ToolKind kind, int level, string tag)
    {
        using var y = new ToolYard(level, kind);
        // Lines written while the yard was built don't matter, so the log is compared from here
        // on.
        var before = y.Yard.LogCount;
        var item = y.PickUp(tag);
        Assert.False(item.IsDestroyed || ObjectiveYard.Loaded(y.Tool));
        Assert.All(new[] { 0, 1, 2 }, i => Assert.False(y.Child(i).ActiveSelf));

        // loaded by hand and moved into a drop place: no drop either
        ObjectiveYard.SetLoaded(y.Tool, true);
        // A pick-up is what shows the place, and none has happened, so it is shown by hand;
        // otherwise the missing drop could be put down to an inactive place.
        y.Place('A').SetActive(true);
        y.Drop('A');
        Assert.True(ObjectiveYard.Loaded(y.Tool));
        Assert.Empty(y.Yard.LogSince(before));
    }

    // dumps made in a row, then: pile scale, bucket rotation, last step line, completion routines started
    public static TheoryData<int, int, Vector3, Vector3, string, int> Stages => new()
    {
        { 5, 1, new(0.4785876f, 1.721139f, 0.5356482f), new(148, 0, 0), "dig11", 0 },
        { 5, 2, new(0.92449594f, 3.324753f, 1.034721f), new(148, 0, 0), "dig22", 0 },
        { 5, 3, new(1.424036f, 5.121241f, 1.034721f), new(148, 0, 0), "dig33", 1 },
        { 5, 4, new(0.5265212f, 0.5117211f, 0.4404834f), new(148, 0, 0), "dig44", 1 },
        { 5, 5, new(0.748591f, 0.602946f, 0.5857002f), new(0, 0, 0), "complete1", 2 },
        { 5, 6, new(0.748591f, 0.602946f, 0.5857002f), new(231, 0, 0), "complete1", 2 }, // past the table: only the tip
        { 15, 3, new(1.424036f, 5.121241f, 1.034721f), new(148, 0, 0), "dig33", 1 },
        { 15, 5, new(0.748591f, 0.602946f, 0.5857002f), new(0, 0, 0), "complete1", 2 },
        { 10, 1, new(0.4785876f, 1.721139f, 0.5356482f), new(148, 0, 0), "dig11", 1 },
        { 10, 2, new(0.4785876f, 1.721139f, 0.5356482f), new(231, 0, 0), "dig11", 1 }, // level 10 takes one delivery
    };

    [Theory]
    [MemberData(nameof(Stages))]
    public void The_bucket_grows_the_pile_a_stage_per_dump(int level, int dumps, Vector3 scale, Vector3 bucket, string last, int routines)
    {
        // Pile sizes follow a table of stages, not steady growth: the third dump ends at height
        // 5.121241 and the fourth at 0.5117211. In levels 5 and 15 dumps 3 and 5 each start a
        // wait, so five dumps leave two routines running; in level 10 the first dump starts the
        // one wait.
        using var y = new ToolYard(level, ToolKind.Bucket);
        var letter = level switch { 5 => 'A', 10 => 'B', _ => 'C' };
        for (var i = 0; i < dumps; i++) y.Deliver("DigArea", letter);
        Assert.Equal(last, y.Yard.Steps[^1]);
        // Dumps past the last stage write no step: six in level 5 give 5 lines, two in level 10
        // give 1.
        Assert.Equal(Math.Min(dumps, level == 10 ? 1 : 5), y.Yard.Steps.Length);
        Assert.Equal(routines, y.Yard.Runtime.Routines.ActiveRoutineCount);
        Assert.False(y.Place(letter).GetComponent<MeshRenderer>()!.Visible);
        Assert.False(y.Child(0).ActiveSelf);
        Assert.True(y.Child(1).ActiveSelf);

        // The final scale and rotation are compared after 2.1 s, to give the changes time to
        // finish; the routine count above had to be read before that, while the waits were
        // running.
        y.Host.RunFor(2.1);
        Assert.True(Vector3.Distance(scale, y.Obj($"Bucket.Pile{letter}").Transform.LocalScale) < 1e-4f);
        Assert.True(ObjectiveYard.Turned(y.Tool.Transform, bucket), $"bucket at {y.Tool.Transform.LocalEulerAngles}");
    }

    // the third dump writes its line before it starts waiting, the fifth starts waiting first
    [Theory]
    [InlineData(2, "dig33", 0)]
    [InlineData(4, "complete1", 2)]
    public void A_completing_dump_orders_its_line_and_its_wait(int before, string line, int routinesAtLine)
    {
        using var y = new ToolYard(5, ToolKind.Bucket);
        for (var i = 0; i < before; i++) y.Deliver("DigArea", 'A');
        var seen = new List<int>();
        // The sink is called while the line is being written, so it catches the number of routines
        // at that moment. At dig33 none has started. At complete1 there are two: the one from the
        // third dump and the fifth's own. A one-element list also proves that the line came once.
        y.Yard.Runtime.Log.AddSink(new Watch(text => { if (text == line) seen.Add(y.Yard.Runtime.Routines.ActiveRoutineCount); }));
        y.Deliver("DigArea", 'A');
        Assert.Equal([routinesAtLine], seen);
    }

    private sealed class Watch(Action<string> seen) : Furrow.Engine.Services.ILogSink
    {
        public void Write(in Furrow.Engine.Services.LogLine line) => seen(line.Text);
    }

    [Theory]
    [InlineData(ToolKind.Bucket, 5, "DigArea", 'A', 3)]
    [InlineData(ToolKind.Bucket, 15, "DigArea", 'C', 3)]
    [InlineData(ToolKind.Bucket, 10, "DigArea", 'B', 1)]
    [InlineData(ToolKind.Jaw, 3, "Tree", 'A', 4)]
    [InlineData(ToolKind.Jaw, 14, "Tree", 'B', 3)]
    [InlineData(ToolKind.Jaw, 11, "Tree", 'C', 3)]
    [InlineData(ToolKind.Planner, 5, "DigArea", 'A', 4)]
    [InlineData(ToolKind.Planner, 8, "Tree", 'B', 3)]
    [InlineData(ToolKind.Planner, 14, "tree", 'C', 4)]
    public void The_level_completes_three_seconds_after_the_completing_delivery(ToolKind kind, int level, string tag, char place, int completing)
    {
        using var y = new ToolYard(level, kind);
        // Stops one short of the completing delivery; the 5 s that follow are longer than the
        // three-second delay, so a win started too early would show.
        for (var i = 1; i < completing; i++) y.Deliver(tag, place);
        y.Host.RunFor(5);
        Assert.False(y.Yard.Won);
        y.PickUp(tag);
        y.Drop(place); // the drop's event comes in the first of its four frames
        // The wait already runs during the rest of the drop's frames. Those frames must fit in the
        // 0.1 s left out here, or the win would come before the check.
        y.Host.RunFor(3 - 0.1);
        Assert.False(y.Yard.Won);
        y.Host.RunFor(0.1);
        Assert.True(y.Yard.Won);
    }

    // drops and the planted objects they show: the letter of the level's group and how many the row names
    [Theory]
    [InlineData(ToolKind.Jaw, 3, "Tree", 'A', 4)]
    [InlineData(ToolKind.Jaw, 14, "Tree", 'B', 3)]
    [InlineData(ToolKind.Jaw, 11, "Tree", 'C', 3)]
    [InlineData(ToolKind.Planner, 5, "DigArea", 'A', 4)]
    [InlineData(ToolKind.Planner, 8, "Tree", 'B', 3)]
    [InlineData(ToolKind.Planner, 14, "tree", 'C', 4)]
    public void Each_drop_shows_the_next_planted_object(ToolKind kind, int level, string tag, char group, int shown)
    {
        using var y = new ToolYard(level, kind);
        var prefix = kind.ToString();
        for (var drop = 1; drop <= 4; drop++)
        {
            y.Deliver(tag, group);
            // Expected visibility of objects 1 to 4. With a row of 3, drop 2 gives shown, shown,
            // hidden, hidden, and drop 4 gives the same as drop 3, as nothing is left to show.
            var want = Enumerable.Range(1, 4).Select(i => i <= Math.Min(drop, shown)).ToArray();
            Assert.Equal(want, Enumerable.Range(1, 4).Select(i => y.Obj($"{prefix}.{group}{i}").ActiveSelf).ToArray());
        }
        // other groups stay hidden
        foreach (var other in "ABC".Where(c => c != group))
            Assert.All(Enumerable.Range(1, 4), i => Assert.False(y.Obj($"{prefix}.{other}{i}").ActiveSelf));
    }

    [Fact]
    public void The_jaw_s_fourth_drop_in_level_11_shows_nothing_but_writes_dig44_and_waits_again()
    {
        using var y = new ToolYard(11, ToolKind.Jaw);
        for (var i = 0; i < 3; i++) y.Deliver("Tree", 'C');
        Assert.Equal(1, y.Yard.Runtime.Routines.ActiveRoutineCount);
        y.Deliver("Tree", 'C');
        Assert.Equal(["dig11", "dig22", "dig33", "dig44"], y.Yard.Steps);
        Assert.Equal(2, y.Yard.Runtime.Routines.ActiveRoutineCount);
        y.Deliver("Tree", 'C'); // a fifth is past the row
        Assert.Equal(4, y.Yard.Steps.Length);
        // 4 s is enough for both three-second waits to end, yet the win line may appear just once.
        y.Host.RunFor(4);
        Assert.True(y.Yard.Won);
        Assert.Single(y.Host.Log, "Level Complete Fun");
    }

    [Fact]
    public void The_planner_is_tilted_to_take_a_load_and_back_at_each_counted_drop_but_not_past_its_row()
    {
        // Level 8 counts three drops. The pick-up tilts the tool to -90 degrees about X and a
        // counted drop turns it back, each within 1.1 s.
        using var y = new ToolYard(8, ToolKind.Planner);
        y.PickUp("Tree");
        y.Host.RunFor(1.1);
        Assert.True(ObjectiveYard.Turned(y.Tool.Transform, new Vector3(-90, 0, 0)));
        y.Drop('B');
        y.Host.RunFor(1.1);
        Assert.True(ObjectiveYard.Turned(y.Tool.Transform, Vector3.Zero));
        y.Deliver("Tree", 'B');
        y.Deliver("Tree", 'B');
        y.Deliver("Tree", 'B'); // the fourth in a row of three
        y.Host.RunFor(1.1);
        // The fourth pick-up still tilts the tool, but its drop is past the row and does not
        // count, so the tool stays tilted and there are three steps.
        Assert.True(ObjectiveYard.Turned(y.Tool.Transform, new Vector3(-90, 0, 0)));
        Assert.Equal(3, y.Yard.Steps.Length);
    }

    [Theory]
    [InlineData("tree", 1, 0)] // the planner takes the lower-case tag only…
    [InlineData("Tree", 0, 1)] // …and the jaw the capitalised one
    public void In_level_14_the_planner_and_the_jaw_take_differently_spelt_trees(string tag, int plannerLoads, int jawLoads)
    {
        // Both tools work in the same level and each is offered an item of its own, so a refused
        // item can be told from one that the other tool used up.
        using var y = new ToolYard(14, ToolKind.Planner, ToolKind.Jaw);
        var forPlanner = y.PickUp(tag, tool: 0);
        var forJaw = y.PickUp(tag, tool: 1);
        Assert.Equal((plannerLoads == 1, jawLoads == 1), (ObjectiveYard.Loaded(y.Tools[0]), ObjectiveYard.Loaded(y.Tools[1])));
        Assert.Equal((plannerLoads == 1, jawLoads == 1), (forPlanner.IsDestroyed, forJaw.IsDestroyed));
    }

    [Theory]
    [InlineData(5, ToolKind.Bucket, "DigArea", 'A', 3, ToolKind.Planner, "DigArea", 'A', 4)]
    [InlineData(5, ToolKind.Planner, "DigArea", 'A', 4, ToolKind.Bucket, "DigArea", 'A', 3)]
    [InlineData(14, ToolKind.Jaw, "Tree", 'B', 3, ToolKind.Planner, "tree", 'C', 4)]
    public void Two_tools_in_one_level_count_on_their_own_and_the_first_to_finish_ends_it(
        int level, ToolKind firstKind, string firstTag, char firstPlace, int firstRow,
        ToolKind secondKind, string secondTag, char secondPlace, int secondRow)
    {
        using var y = new ToolYard(level, firstKind, secondKind);
        // the second tool gets one short of its row, then the first finishes its own
        for (var i = 1; i < secondRow; i++) y.Deliver(secondTag, secondPlace, tool: 1);
        for (var i = 0; i < firstRow; i++) y.Deliver(firstTag, firstPlace, tool: 0);
        // For rows of 3 and 4 this is 3 + 4 - 1 = 6. Both tools write to one list of steps but
        // keep separate counts, so the last line carries the first tool's own number.
        Assert.Equal(firstRow + secondRow - 1, y.Yard.Steps.Length);
        Assert.Equal($"dig{firstRow}{firstRow}", y.Yard.Steps[^1]);
        y.Host.RunFor(1);
        y.Deliver(secondTag, secondPlace, tool: 1); // its own last step, later
        // Now just over 3 s after the first tool finished but little more than 2 s after the
        // second, so the win is the first tool's. The next 2 s let the second wait run out, and
        // the win line must not be repeated.
        y.Host.RunFor(2.1);
        Assert.True(y.Yard.Won);
        y.Host.RunFor(2);
        Assert.Single(y.Host.Log, "Level Complete Fun");
        Assert.Equal($"dig{secondRow}{secondRow}", y.Yard.Steps[^1]); // the second kept its own count
    }

    [Theory]
    [InlineData(ToolKind.Bucket, 5)]
    [InlineData(ToolKind.Jaw, 3)]
    [InlineData(ToolKind.Planner, 8)]
    public void Dust_played_twice_is_hidden_five_seconds_after_the_first_and_hidden_again_after_the_second(ToolKind kind, int level)
    {
        using var y = new ToolYard(level, kind);
        var dust = y.Child(1);
        void Play()
        {
            switch (y.Tool)
            {
                case NEWDIGING t: t.PlayDust(); break;
                case NEWJAW t: t.PlayDust(); break;
                case newplanner t: t.PlayDust(); break;
            }
        }
        // Played at 0 s and 2 s. Each play books its own StopDust and leaves the earlier one in
        // place, so the dust goes at 5 s already, not first at 7 s.
        Play();
        y.Host.RunFor(2);
        Play();
        Assert.True(dust.ActiveSelf);
        y.Host.RunFor(2.9);
        Assert.True(dust.ActiveSelf);
        y.Host.RunFor(0.2); // 5 s after the first
        Assert.False(dust.ActiveSelf);
        Assert.True(y.Tool.IsInvoking("StopDust")); // the second stop is still to come…
        // Shown again by hand, or the second stop at 7 s would have nothing visible to hide.
        dust.SetActive(true);
        y.Host.RunFor(1.8);
        Assert.True(dust.ActiveSelf);
        y.Host.RunFor(0.2); // …5 s after the second
        Assert.False(dust.ActiveSelf);
        Assert.False(y.Tool.IsInvoking("StopDust"));
    }
}
