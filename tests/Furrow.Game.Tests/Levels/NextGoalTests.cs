using System.Numerics;
using Furrow.Engine;
using Furrow.Game.Flow;

namespace Furrow.Game.Tests.Levels;

/// <summary>
/// Through a whole level played by its autoplay, the guide always names the next goal of that level's own objects,
/// the minimap shows it (on its edge when far), and the arrow "Show target" switched on stands on it.
/// </summary>
public sealed class NextGoalTests
{
    // level, the goals in the order the autoplay meets them (repeats of one goal in a row counted once); "to ..." is
    // a point of the level's way out to its work, where a straight line to the goal would cross a fence
    public static TheoryData<int, string> Levels() => new()
    {
        { 1, "tractor / bale / trailer / bale / trailer" },
        { 2, "tractor / crate / pickup / crate / pickup" },
        { 3, "to log / log / dock / log / dock / log / dock / log / dock" },
        { 4, "tractor / to patch / patch" },
        { 5, "tractor / to dig / dig / drop / dig / drop / dig / drop" },
        { 6, "tractor / feed / van" },
        { 7, "ice" },
        { 8, "tractor / tree / pile / tree / pile / tree / pile" },
        { 9, "tractor / bale / truck" },
        { 10, "snow / barge" },
        { 11, "tractor / to log / log / yard / log / yard / log / yard" },
        { 12, "tractor / wall" },
        { 13, "to chunk / chunk" },
        { 14, "tractor / to log / log / log yard / log / log yard / log / log yard" },
        { 15, "sand / crusher / sand / crusher / sand / crusher" },
        { 16, "tractor / backhoe bay / to pad / pad" },
        { 17, "tractor / pallet / trailer / pallet / trailer" },
        { 18, "tractor / crate / van / crate / van" },
        { 19, "tractor / block / truck / block / truck / block / truck" },
        { 20, "crate / deck / crate / deck / crate / deck" },
        { 21, "tractor / bucket bay / to pothole / pothole" },
        { 22, "tractor / bucket bay / to snow / snow / dump / snow / dump / snow / dump" },
        { 23, "tractor / bucket bay / plug" },
        { 24, "tractor / bucket bay / to rock / rock / verge" },
        { 25, "tractor / to dump / dump" },
        { 26, "tractor / jaw bay / to tree / tree / hole" },
        { 27, "tractor / jaw bay / to carrot / carrot / ring / carrot / ring / carrot / ring" },
        { 28, "tractor / stone" },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_guide_and_the_map_follow_the_next_goal_to_the_win(int level, string expected)
    {
        using var run = new LevelRun(level);
        var guide = run.Runtime.FindObjectOfType<GoalGuide>()!;
        var map = run.Runtime.Minimaps.Active!;
        var labels = LevelLabels(run, level);
        var seen = new List<string>();
        var items = new List<MinimapItem>();
        var carriers = run.Runtime.FindObjectsOfType<ICarrier>(includeInactive: true);
        var shown = false;
        var coneHidden = false;
        double? lastStepAt = null;
        run.RunUntil("the level is won", () => run.Manager.IsCompleted, 300, () =>
        {
            if (!shown && run.Runtime.Time.Time > 1)
            {
                run.Manager.controlsHandler();
                shown = true;
            }
            if (!guide.HasGoal)
            {
                // only the wait between the last step and the win is without a goal: a short one, or a level's end
                // under way (a flood to watch) once its tool says the last step is done; the dam's ending takes just over 4 s
                lastStepAt ??= run.Runtime.Time.Time;
                var ending = carriers.Any(c => c is Behaviour { IsActiveAndEnabled: true } && c.Finished);
                Assert.True(ending || run.Runtime.Time.Time - lastStepAt < 5, $"level {level}: no goal for {run.Runtime.Time.Time - lastStepAt:0.0} s");
                return;
            }
            lastStepAt = null;
            Assert.Contains(guide.Label, labels);
            if (seen.Count == 0 || seen[^1] != guide.Label) seen.Add(guide.Label);

            map.CollectItems(items);
            var mark = Assert.Single(items, i => i.Marker.GameObject == guide.mark);
            Assert.Equal(guide.Label, mark.Marker.Label);
            var offset = map.ToMap(guide.Place);
            if (mark.Clamped)
            {
                // held on the edge, in the goal's direction
                var towards = MathF.Atan2(offset.X, -offset.Y) * 180f / MathF.PI;
                Assert.InRange(MathF.Abs(EulerMath.Wrap(mark.TowardsDegrees - towards)), 0, 0.5f);
                Assert.True(offset.Length() > map.Size / 2 - 20, "a held mark belongs to a far goal");
            }
            else Assert.InRange(Vector2.Distance(mark.Position, map.ScreenRect.Center + offset), 0, 0.01f);

            if (shown)
            {
                var arrow = Assert.Single(run.Manager.arrows, a => a.ActiveSelf);
                Assert.InRange(LevelRun.Flat(arrow.Transform.Position, guide.Place), 0, 0.01f);
                // up close the cone goes out of sight, the ring stays
                var pointer = arrow.GetComponentInChildren<Furrow.Game.Scenery.GuideArrow>()!;
                var cone = pointer.GameObject.GetComponentInChildren<MeshRenderer>()!;
                var near = LevelRun.Flat(map.Target!.Position, arrow.Transform.Position);
                if (near < pointer.hideWithin - 0.01f) Assert.False(cone.Visible, $"level {level}: the cone shows {near:0.0} m from the machine");
                if (near > pointer.hideWithin + 0.01f) Assert.True(cone.Visible, $"level {level}: the cone is hidden {near:0.0} m from the machine");
                coneHidden |= !cone.Visible;
                Assert.True(arrow.Transform.Find("Ring")!.GameObject.GetComponent<MeshRenderer>()!.Visible);
            }
        });
        Assert.Equal(expected, string.Join(" / ", seen));
        // the dam is rammed from right by its stones: there the cone made way
        if (level == 28) Assert.True(coneHidden, "the cone never hid at the dam");
    }

    [Fact]
    public void From_a_workshop_bay_the_way_out_leads_through_the_yard_gate_and_on_in_order()
    {
        // level 22: the bucket's bay lies south of the yard's gate, the snow far south-west of the yard
        using var run = new LevelRun(22);
        var guide = run.Runtime.FindObjectOfType<GoalGuide>()!;
        var way = run.Obj("Levels/Level22/Route").Transform;
        var points = Enumerable.Range(0, way.ChildCount).Select(i => way.GetChild(i).Position).ToList();
        // the bay's goal stands on the bucket's pick-up point
        var bay = run.Obj("Levels/Level22/BucketBay").Transform.Position;
        Assert.InRange(LevelRun.Flat(bay, run.Obj("World/Areas/Farmyard/WorkshopYard/PickupBucket").Transform.Position), 0, 0.5f);
        var led = new List<int>();
        run.RunUntil("the first scoop", () => guide.Label == "dump", 200, () =>
        {
            if (!guide.HasGoal || guide.Label != GoalGuide.WayLabel("snow")) return;
            var at = points.FindIndex(p => LevelRun.Flat(p, guide.Place) < 0.01f);
            Assert.True(at >= 0, $"the way leads to {guide.Place}, no point of the route");
            if (led.Count == 0 || led[^1] != at) led.Add(at);
        });
        Assert.Equal(Enumerable.Range(0, points.Count), led);
    }

    [Fact]
    public void The_ring_lies_on_the_lane_at_each_pothole()
    {
        // level 21: the marks hover over the potholes, but the ring the guide lays out belongs on the lane, where a
        // ring in the air hangs round the cab once the tractor reaches the pothole
        using var run = new LevelRun(21);
        var guide = run.Runtime.FindObjectOfType<GoalGuide>()!;
        var seen = 0;
        var shown = false;
        run.RunUntil("the level is won", () => run.Manager.IsCompleted, 300, () =>
        {
            if (!shown && run.Runtime.Time.Time > 1)
            {
                run.Manager.controlsHandler();
                shown = true;
            }
            if (!guide.HasGoal || guide.Label != "pothole") return;
            seen++;
            Assert.True(run.Runtime.Physics.Raycast(guide.Place with { Y = 60 }, -Vector3.UnitY, out var ground, 80), "no lane under the pothole");
            var rings = run.Manager.parentObjects.Where(o => o is { ActiveSelf: true } && LevelRun.Flat(o.Transform.Position, guide.Place) < 0.01f).ToList();
            Assert.NotEmpty(rings);
            // on the lane, or on the level's zero where the lane dips a hand's breadth below it
            foreach (var ring in rings) Assert.InRange(ring.Transform.Position.Y - ground.Point.Y, -0.05f, 0.3f);
        });
        Assert.True(seen > 0, "the guide never led to a pothole");
    }

    // the words of the level file's goals and of the ways to them, and the cab door's
    private static HashSet<string> LevelLabels(LevelRun run, int level)
    {
        var root = run.Obj($"Levels/Level{level:00}");
        var labels = root.GetComponentsInChildren<Goal>(includeInactive: true).Select(g => g.label).ToHashSet();
        labels.UnionWith(labels.Select(GoalGuide.WayLabel).ToList());
        labels.Add("tractor");
        return labels;
    }
}
