/*
 * Drives the level-ending components through a simulated yard: each test builds an ObjectiveYard
 * for a level number, touches or breaks something, steps the simulated clock and reads Won, Lost,
 * the log or the object's state. ZoneYard serves the tests where a visitor is moved into a trigger
 * volume, and Target with BreakOff serves those where child pieces are detached from a root. The
 * builders hand back a yard that the test must dispose. Time-based outcomes are checked just
 * before and just after the expected moment, so the amounts of time stepped matter.
 */
using System.Numerics;
using Furrow.Engine;
using Furrow.Game.Objectives;

namespace Furrow.Game.Tests.Objectives;

/// <summary>Finish points, breakable targets, failure zones, the waypoint and the per-level switches.</summary>
public sealed class FinishAndFailureTests
{
    /// <summary>
    /// Zones, obstacles and targets are placed here, 400 units along X, and visitors and falling
    /// bodies start from an offset to it.
    /// </summary>
    private static readonly Vector3 Spot = new(400, 0, 0);

    /// <summary>A yard with one volume carrying <typeparamref name="T"/> and a visitor that can be moved into it.</summary>
    private static (ObjectiveYard Yard, GameObject Zone, GameObject Visitor) ZoneYard<T>(int level, string visitorTag, bool secondCollider = false)
        where T : Behaviour, new()
    {
        // Both are assigned inside the scene callback and read after the constructor returns, so
        // the helper relies on the yard having built its scene by then.
        GameObject zone = null!, visitor = null!;
        var yard = new ObjectiveYard(level, rt =>
        {
            zone = ObjectiveYard.Volume(rt, "Zone", "Untagged", Spot);
            zone.AddComponent<T>();
            // The visitor starts 100 units above the zone, so nothing overlaps until a test calls
            // Touch.
            visitor = ObjectiveYard.Mover(rt, "Visitor", visitorTag, Spot + new Vector3(0, 100, 0));
            if (secondCollider)
            {
                // A child object with its own trigger box makes one visitor enter with two
                // colliders. The child's tag is not set here, so it does not carry the visitor's
                // tag.
                var extra = rt.CreateObject("VisitorRoof", visitor.Transform);
                extra.AddComponent<BoxCollider>().IsTrigger = true;
            }
        });
        return (yard, zone, visitor);
    }

    /// <summary>
    /// The two finish kinds answer to different tags: endlevel15 wins for "Player" and level3end
    /// for "Playr", and swapping them logs without winning. The level decides whether there is any
    /// reaction, the tag only whether it wins. For example, level3end on level 7 with "Player"
    /// gives one "l1" and no win, while on level 15 even "Playr" gives neither.
    /// </summary>
    [Theory]
    [InlineData(typeof(endlevel15), 15, "Player", true, true)]
    [InlineData(typeof(endlevel15), 15, "Playr", true, false)]
    [InlineData(typeof(endlevel15), 15, "Tractor", true, false)]
    [InlineData(typeof(endlevel15), 14, "Player", false, false)] // other levels: not even the log line
    [InlineData(typeof(endlevel15), 3, "Player", false, false)]
    [InlineData(typeof(level3end), 3, "Playr", true, true)]
    [InlineData(typeof(level3end), 7, "Playr", true, true)]
    [InlineData(typeof(level3end), 10, "Playr", true, true)]
    [InlineData(typeof(level3end), 16, "Playr", true, true)]
    [InlineData(typeof(level3end), 7, "Player", true, false)]
    [InlineData(typeof(level3end), 15, "Playr", false, false)]
    public void A_finish_point_logs_l1_in_its_levels_and_wins_at_once_for_its_tag(Type kind, int level, string tag, bool logs, bool wins)
    {
        // A Type from the test data cannot be used as a generic argument directly, so it is mapped
        // by hand. Every kind other than endlevel15 falls to level3end, so a third kind needs its
        // own branch here.
        using var yard = kind == typeof(endlevel15) ? Finish<endlevel15>(level, tag, out var zone, out var visitor) : Finish<level3end>(level, tag, out zone, out visitor);
        // Taken before the touch so that lines logged while the scene starts are left out of the
        // comparison.
        var before = yard.LogCount;
        yard.Touch(visitor, zone);
        Assert.Equal(logs ? ["l1"] : [], yard.LogSince(before).Where(l => l == "l1"));
        // Read straight after the touch with no extra time stepped, which is what pins the win as
        // immediate rather than delayed.
        Assert.Equal(wins, yard.Won);
        if (!wins) Assert.DoesNotContain("Level Complete Fun", yard.Host.Log);
    }

    /// <summary>
    /// Turns the tuple from ZoneYard into out parameters, so both branches of the caller's
    /// conditional can fill the same two variables. The caller owns the returned yard and disposes
    /// it.
    /// </summary>
    private static ObjectiveYard Finish<T>(int level, string tag, out GameObject zone, out GameObject visitor) where T : Behaviour, new()
    {
        var (yard, z, v) = ZoneYard<T>(level, tag);
        (zone, visitor) = (z, v);
        return yard;
    }

    [Fact]
    public void A_finish_point_logs_l1_for_every_collider_that_enters_whatever_its_tag()
    {
        var (yard, zone, visitor) = ZoneYard<endlevel15>(15, "Player", secondCollider: true);
        using (yard)
        {
            var before = yard.LogCount;
            yard.Touch(visitor, zone);
            // One touch gives two lines, one for the visitor's own box and one for the untagged
            // child's, so logging comes before any tag check.
            Assert.Equal(2, yard.LogSince(before).Count(l => l == "l1"));
            Assert.True(yard.Won);
        }
    }

    /// <summary>
    /// The near miss "tractorPlayer" shows that the whole tag has to match, not a part of it.
    /// </summary>
    [Theory]
    [InlineData("Tractor", true)]
    [InlineData("tractorPlayer", false)]
    [InlineData("Player", false)]
    public void Water_fails_the_level_only_for_the_tractor(string tag, bool fails)
    {
        var (yard, zone, visitor) = ZoneYard<waterMechanism>(5, tag);
        using (yard)
        {
            yard.Touch(visitor, zone);
            Assert.Equal(fails, yard.Lost);
        }
    }

    [Theory]
    [InlineData("Tractor", true)]
    [InlineData("tractorPlayer", false)]
    [InlineData("Player", false)]
    public void A_waypoint_leaves_the_world_and_the_minimap_when_the_tractor_reaches_it(string tag, bool reached)
    {
        var (yard, zone, visitor) = ZoneYard<MapAreaMechanism>(5, tag);
        using (yard)
        {
            var marker = zone.AddComponent<MinimapMarker>();
            // The marker is added after the scene was built, so a frame is run before it is
            // expected to be shown. Without this check, a marker that had not appeared at all
            // could be mistaken for one that was removed.
            yard.Host.Frame();
            Assert.True(marker.IsShown);
            yard.Touch(visitor, zone);
            Assert.Equal(!reached, zone.ActiveSelf);
            Assert.Equal(reached, marker.IsDestroyed);
            // Reaching a waypoint only removes it; the level is neither won nor lost by it.
            Assert.False(yard.Won || yard.Lost);
        }
    }

    // a body falls onto the obstacle: its tag, and whether its collider is a trigger (which never touches)
    [Theory]
    [InlineData("Player", false, true)]
    [InlineData("tractorPlayer", false, true)]
    [InlineData("Tractor", false, false)]
    [InlineData("humanPlayer", false, false)]
    [InlineData("Player", true, false)]
    public void An_obstacle_fails_the_level_on_solid_contact_with_the_player_or_the_cab(string tag, bool trigger, bool fails)
    {
        GameObject faller = null!;
        using var yard = new ObjectiveYard(5, rt =>
        {
            var block = rt.CreateObject("Obstacle");
            block.Transform.Position = Spot;
            // The block is centred on Spot and 2 units high, so its top is at Y = 1, and the
            // faller starts with its centre at Y = 2, directly above.
            block.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
            block.AddComponent<gameover>();
            faller = rt.CreateObject("Faller");
            faller.Tag = tag;
            faller.Transform.Position = Spot + new Vector3(0, 2, 0);
            faller.AddComponent<Rigidbody>().Mass = 500;
            faller.AddComponent<BoxCollider>().IsTrigger = trigger;
        });
        yard.Host.RunFor(1);
        // Checked first so that the Lost result means something: after one second a trigger must
        // be below the block's centre and a solid body still above it. That proves the solid cases
        // really landed, including those that must not fail the level.
        Assert.Equal(trigger, faller.Transform.Position.Y < Spot.Y); // a trigger falls through, a solid lands
        Assert.Equal(fails, yard.Lost);
    }

    // ---------------------------------------------------------------- breakable targets

    private static (ObjectiveYard Yard, GameObject Root) Target<T>(int level, int pieces, Action<T, Runtime>? wire = null)
        where T : Behaviour, new()
    {
        // Builds a target of type T whose pieces are its direct children. The optional wire
        // callback runs while the scene is being built, after the component is added, so
        // references can be set before the target's first frame.
        GameObject root = null!;
        var yard = new ObjectiveYard(level, rt =>
        {
            root = rt.CreateObject("Target");
            root.Transform.Position = Spot;
            for (var i = 0; i < pieces; i++) rt.CreateObject($"Piece{i}", root.Transform);
            var target = root.AddComponent<T>();
            wire?.Invoke(target, rt);
        });
        return (yard, root);
    }

    private static void BreakOff(GameObject root, int pieces)
    {
        // Detaching child 0 moves the next one down to index 0, so the same index works on each
        // pass. The root must still have at least that many children.
        for (var i = 0; i < pieces; i++) root.Transform.GetChild(0).SetParent(null);
    }

    /// <summary>
    /// Keeps the log lines that parse as whole numbers, which are the running piece counts a target
    /// writes, and drops everything else.
    /// </summary>
    private static string[] Counts(ObjectiveYard yard) => yard.Host.Log.Where(l => int.TryParse(l, out _)).ToArray();

    /// <summary>
    /// What matters is how many pieces are left, and the limit depends on the level. Level 4 wins
    /// with one left (3 - 2), level 7 with five (8 - 3, while 8 - 2 = 6 is too many) and level 12
    /// with two (4 - 2).
    /// </summary>
    [Theory]
    [InlineData(4, 3, 1, false)]
    [InlineData(4, 3, 2, true)]  // the second-to-last piece gone: one left
    [InlineData(4, 1, 0, true)]  // starts with one
    [InlineData(7, 8, 2, false)]
    [InlineData(7, 8, 3, true)]
    [InlineData(12, 4, 1, false)]
    [InlineData(12, 4, 2, true)]
    [InlineData(5, 4, 4, false)] // a level it does not serve: it only counts
    [InlineData(1, 2, 2, false)]
    public void A_target_that_ends_the_level_does_so_two_seconds_after_enough_pieces_broke_away(int level, int pieces, int broken, bool wins)
    {
        var (yard, root) = Target<endpoint2>(level, pieces);
        using (yard)
        {
            BreakOff(root, broken);
            // The target logs one missing piece per frame, so three pieces need three frames, and
            // one more shows that it stops there: the log must be "1", "2", "3". With nothing
            // broken the expected range is empty.
            yard.Host.Frames(broken + 1);
            Assert.Equal(Enumerable.Range(1, broken).Select(n => n.ToString()).ToArray(), Counts(yard)); // one a frame
            // The wait is bracketed: no win after about 1.8 seconds, and the outcome is due by
            // 2.1.
            yard.Host.RunFor(1.8);
            Assert.False(yard.Won);
            yard.Host.RunFor(0.3);
            Assert.Equal(wins, yard.Won);
            Assert.True(root.ActiveSelf && !root.IsDestroyed);
        }
    }

    [Fact]
    public void A_finished_target_waits_with_one_routine_not_one_per_frame()
    {
        var (yard, root) = Target<endpoint2>(4, 3);
        using (yard)
        {
            BreakOff(root, 2);
            yard.Host.RunFor(1);
            // The winning condition stays true on every frame of this second, so a target that did
            // not remember it had finished would have started a routine on each of them.
            Assert.Equal(1, yard.Runtime.Routines.ActiveRoutineCount);
            yard.Host.RunFor(1.1);
            Assert.True(yard.Won);
            Assert.Single(yard.Host.Log, "Level Complete Fun");
        }
    }

    /// <summary>
    /// Eight pieces with two broken leave six and the target holds; with three broken they leave
    /// five and it gives way.
    /// </summary>
    [Theory]
    [InlineData(8, 2, false)]
    [InlineData(8, 3, true)]
    [InlineData(5, 0, true)] // five or fewer from the start: its first frame
    [InlineData(3, 0, true)]
    public void A_breakable_target_gives_way_to_its_second_stage_at_five_pieces_or_fewer(int pieces, int broken, bool gives)
    {
        GameObject second = null!, arrow = null!;
        MinimapMarker marker = null!;
        var (yard, root) = Target<endpoint>(5, pieces, (target, rt) =>
        {
            target.secndfractured = second = rt.CreateObject("SecondStage");
            second.SetActive(false);
            target.arr = arrow = rt.CreateObject("Arrow");
            marker = arrow.AddComponent<MinimapMarker>();
        });
        using (yard)
        {
            BreakOff(root, broken);
            // With nothing broken the target still needs a frame to check its pieces, hence the
            // minimum of one before the extra frame is added.
            yard.Host.Frames(Math.Max(broken, 1) + 1);
            Assert.Equal(gives, second.ActiveSelf);
            Assert.Equal(gives, root.IsDestroyed);
            Assert.Equal(!gives, arrow.ActiveSelf);
            Assert.Equal(gives, marker.IsDestroyed);
            // Giving way to the second stage is not a win in itself.
            Assert.False(yard.Won);
        }
    }

    [Fact]
    public void A_target_that_gives_way_counts_one_piece_in_its_last_frame()
    {
        var (yard, root) = Target<endpoint>(5, 8);
        using (yard)
        {
            BreakOff(root, 3);
            // Three pieces are missing, but 8 - 3 = 5 already meets the limit in the first frame.
            // The target logs "1" and is gone before it could log "2" or "3", even though four
            // frames are run. Neither a second stage nor an arrow is wired here.
            yard.Host.Frames(4);
            Assert.True(root.IsDestroyed);
            Assert.Equal(["1"], Counts(yard));
        }
    }

    // ---------------------------------------------------------------- per-level switches

    [Theory]
    [InlineData(typeof(object15), 15, true, true)]
    [InlineData(typeof(object15), 20, true, true)]
    [InlineData(typeof(object15), 1, true, false)]
    [InlineData(typeof(object15), 15, false, false)] // an object that starts hidden is never reached
    [InlineData(typeof(onobject), 3, true, true)]
    [InlineData(typeof(onobject), 7, true, false)]
    [InlineData(typeof(onobject7), 7, true, true)]
    [InlineData(typeof(onobject7), 10, true, true)]
    [InlineData(typeof(onobject7), 3, true, false)]
    [InlineData(typeof(onobject16), 16, true, true)]
    [InlineData(typeof(onobject16), 15, true, false)]
    public void A_level_switch_keeps_its_object_only_in_its_levels(Type kind, int level, bool startsActive, bool stays)
    {
        using var yard = new ObjectiveYard(level, rt =>
        {
            var go = rt.CreateObject("Switched");
            go.AddComponent(kind);
            // Hidden after the component is added but still during scene building, so a switch
            // that starts inactive gets no chance to run. It therefore stays hidden even in a
            // level that would have kept it.
            go.SetActive(startsActive);
        });
        Assert.Equal(stays, yard.Obj("Switched").ActiveSelf);
    }

    [Fact]
    public void A_point_starts_unassigned_whatever_the_scene_set()
    {
        using var yard = new ObjectiveYard(5, rt =>
        {
            var point = rt.CreateObject("Point").AddComponent<Ponit>();
            // Set before the point has started, so finding it false afterwards shows that starting
            // the component overwrites the value from the scene.
            point.Assigned = true;
        });
        Assert.False(yard.Obj("Point").GetComponent<Ponit>()!.Assigned);
    }
}
