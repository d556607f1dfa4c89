/*
 * Checks the minimap in its two stages: CollectItems turns the markers of the world into items
 * with a place on the map, and LayoutLabels then finds room for their words. Tests call both
 * directly, and run frames where input, hooks or the end of a frame matter. The helper Map makes a
 * map that shows 100 m across 200 units, so a metre is 2 units and the edges lie 50 m from the
 * target; Marked adds the markers. North is −Z and east +X in the world, while y grows downwards
 * on the screen, so up is −Y there.
 */
using System.Numerics;

namespace Furrow.Engine.Tests.Kits;

public class MinimapTests
{
    [Fact]
    public void A_marker_removed_in_an_update_is_off_the_map_in_that_frame()
    {
        using var host = KitWorld.Host();
        var rt = host.Runtime;
        var map = Map(rt, out _);
        var bale = Marked(rt, "Bale", new Vector3(10, 0, 0));
        var tree = Marked(rt, "Tree", new Vector3(-10, 0, 0));
        var items = new List<MinimapItem>();
        var seenLate = new List<string>();
        var removeNow = false;
        // The hook removes in Update and looks in LateUpdate, so both happen in one frame and in
        // that order.
        var hooks = rt.CreateObject("Hooks").AddComponent<Hook>();
        hooks.Frame = _ =>
        {
            // A failed assert in here reaches the test because KitWorld.Host sets
            // RethrowExceptions. The flag may be up for one frame only, since a second removal
            // would return 0.
            if (removeNow) Assert.Equal(1, MinimapMarker.RemoveFrom(bale));
        };
        hooks.Late = _ =>
        {
            map.CollectItems(items);
            // Emptied first, so the list holds the names seen in the latest frame alone.
            seenLate.Clear();
            seenLate.AddRange(items.Select(i => i.Marker.Name));
        };
        host.Frames(2);
        Assert.Equal(["Bale", "Tree"], seenLate);

        removeNow = true;
        host.Frame();
        Assert.Equal(["Tree"], seenLate);
        Assert.DoesNotContain(rt.Minimaps.Markers, m => m.GameObject == bale);
        // the component itself goes at the end of that frame; the object stays
        Assert.Null(bale.GetComponent<MinimapMarker>());
        Assert.False(bale.IsDestroyed);
        removeNow = false;
        // With no marker left, or no object at all, the call returns 0 and does not throw.
        Assert.Equal(0, MinimapMarker.RemoveFrom(bale));
        Assert.Equal(0, MinimapMarker.RemoveFrom(null));
    }

    /// <summary>
    /// No frame runs in this test. In its last part the removed components are therefore still
    /// waiting for the end of the frame, and the map has to leave them out all the same.
    /// </summary>
    [Fact]
    public void Removing_with_children_takes_every_marker_below_and_deactivating_hides_until_reactivated()
    {
        using var host = KitWorld.Host();
        var rt = host.Runtime;
        var map = Map(rt, out _);
        var truck = Marked(rt, "Truck", new Vector3(5, 0, 0));
        var trailer = Marked(rt, "Trailer", new Vector3(5, 0, 4));
        // As a child the trailer is hidden together with the truck, and includeChildren reaches
        // it; both counts of 2 below are truck plus trailer.
        trailer.Transform.SetParent(truck.Transform);
        var items = new List<MinimapItem>();

        truck.SetActive(false);
        map.CollectItems(items);
        Assert.Empty(items);
        truck.SetActive(true);
        map.CollectItems(items);
        Assert.Equal(2, items.Count);

        Assert.Equal(2, MinimapMarker.RemoveFrom(truck, includeChildren: true));
        // CollectItems replaces what the list held, so the two items from the call before must be
        // gone here.
        map.CollectItems(items);
        Assert.Empty(items);
        // a removed marker does not come back when its object is shown again before the frame ends
        truck.SetActive(false);
        truck.SetActive(true);
        map.CollectItems(items);
        Assert.Empty(items);
    }

    /// <summary>
    /// Each row gives northUp, the target's heading, the marker's offset in the world and the
    /// expected direction on the screen, with y down. In the last row the target heads 180°, that
    /// is south, so a marker to the east is on its left: (−1, 0).
    /// </summary>
    public static TheoryData<bool, float, Vector3, Vector2> Placements => new()
    {
        // north up: east is right, north (−Z) is up, whatever the target faces
        { true, 0f, new Vector3(30, 0, 0), new Vector2(1, 0) },
        { true, 90f, new Vector3(0, 0, -30), new Vector2(0, -1) },
        // heading up: what is ahead of the target is up
        { false, 0f, new Vector3(0, 0, -30), new Vector2(0, -1) },
        { false, 90f, new Vector3(30, 0, 0), new Vector2(0, -1) },
        { false, 90f, new Vector3(0, 0, -30), new Vector2(-1, 0) },
        { false, 180f, new Vector3(30, 0, 0), new Vector2(-1, 0) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Markers_sit_where_they_are_seen_from_the_target(bool northUp, float targetHeading, Vector3 offset, Vector2 direction)
    {
        using var host = KitWorld.Host();
        var rt = host.Runtime;
        var map = Map(rt, out var player);
        map.NorthUp = northUp;
        // Away from the origin, so a placement that forgets to subtract the target's position
        // fails.
        player.Transform.Position = new Vector3(100, 3, -40);
        // Headings grow clockwise from north while a positive yaw turns the other way, hence the
        // minus: heading 90 is yaw −90, facing +X.
        player.Transform.Rotation = KitQueries.Yaw(-targetHeading);
        // The 7 m of extra height must not shift the mark, as the expected place is worked out
        // from the flat offset alone.
        Marked(rt, "Mark", player.Transform.Position + offset + Vector3.UnitY * 7);
        var items = new List<MinimapItem>();
        map.CollectItems(items);
        var item = Assert.Single(items);
        // Every offset is 30 m long, so the mark belongs 30 × 200 / 100 = 60 units from the
        // centre.
        var expected = map.ScreenRect.Center + direction * (offset.Length() * map.Size / map.Range);
        Assert.True(Vector2.Distance(expected, item.Position) < 0.01f, $"at {item.Position}, expected {expected}");
    }

    /// <summary>
    /// With north up the arrow shows the marker's own heading. With heading up the target's heading
    /// comes off it: 180 − 90 = 90 in the last row.
    /// </summary>
    [Theory]
    [InlineData(true, 90f, 0f, 0f)]
    [InlineData(true, 0f, 90f, 90f)]
    [InlineData(false, 90f, 90f, 0f)]
    [InlineData(false, 90f, 180f, 90f)]
    public void Arrows_point_the_way_their_objects_face(bool northUp, float targetHeading, float markerHeading, float expectedTurn)
    {
        using var host = KitWorld.Host();
        var rt = host.Runtime;
        var map = Map(rt, out var player);
        map.NorthUp = northUp;
        player.Transform.Rotation = KitQueries.Yaw(-targetHeading);
        var mark = Marked(rt, "Mark", new Vector3(5, 0, 5));
        mark.GetComponent<MinimapMarker>()!.Shape = MarkerShape.Arrow;
        mark.Transform.Rotation = KitQueries.Yaw(-markerHeading);
        var items = new List<MinimapItem>();
        map.CollectItems(items);
        Assert.Equal(expectedTurn, Assert.Single(items).RotationDegrees, 0.01f);
    }

    [Fact]
    public void Markers_out_of_range_are_hidden_unless_kept_on_the_edge()
    {
        using var host = KitWorld.Host();
        var rt = host.Runtime;
        var map = Map(rt, out _);
        // At 500 m both markers are far past the 50 m edge; what sets them apart is ClampToEdge on
        // the goal.
        Marked(rt, "Far", new Vector3(500, 0, 0));
        var goal = Marked(rt, "Goal", new Vector3(0, 0, -500)).GetComponent<MinimapMarker>()!;
        goal.ClampToEdge = true;
        var items = new List<MinimapItem>();
        map.CollectItems(items);
        var shown = Assert.Single(items);
        Assert.Same(goal, shown.Marker);
        Assert.True(shown.Clamped);
        var rect = map.ScreenRect;
        Assert.Equal(rect.Center.X, shown.Position.X, 0.01f);
        // Straight north leads to the middle of the top edge. The mark is drawn in from there by
        // half its size plus the room for the arrow, so that neither is cut off.
        Assert.Equal(rect.Top + goal.Size / 2 + Minimap.EdgeArrowRoom, shown.Position.Y, 0.01f);
        Assert.Equal(0f, shown.TowardsDegrees, 0.01f);
    }

    [Fact]
    public void A_far_goal_is_held_where_the_way_to_it_leaves_the_map_and_says_its_direction()
    {
        using var host = KitWorld.Host();
        var rt = host.Runtime;
        var map = Map(rt, out _);
        // 2 km east and 1 km south: past the right edge, below the centre, pointing right and down
        var goal = Marked(rt, "Goal", new Vector3(2000, 0, 1000)).GetComponent<MinimapMarker>()!;
        goal.ClampToEdge = true;
        var items = new List<MinimapItem>();
        map.CollectItems(items);
        var shown = Assert.Single(items);
        var rect = map.ScreenRect;
        // The farthest a held mark may be from the centre along either axis.
        var edge = map.Size / 2 - goal.Size / 2 - Minimap.EdgeArrowRoom;
        Assert.Equal(rect.Center.X + edge, shown.Position.X, 0.01f);
        // The way to the goal goes 2 right for 1 down, so when x has reached the edge y has come
        // half as far. Clamping x and y one by one would put the mark in the corner instead.
        Assert.Equal(rect.Center.Y + edge / 2, shown.Position.Y, 0.01f);
        // The direction counts clockwise from up, so Atan2 takes east first and north second: 2
        // and −1 give about 116.6°.
        Assert.Equal(MathF.Atan2(2, -1) * 180f / MathF.PI, shown.TowardsDegrees, 0.01f);

        // a turned map turns the direction with it: heading east, the goal is ahead and to the right
        map.NorthUp = false;
        // Yaw −90 faces east, which takes 90° off the direction: 116.6 − 90 = 26.6, between ahead
        // and right.
        map.Target!.Rotation = EulerMath.FromEuler(new Vector3(0, -90, 0));
        map.CollectItems(items);
        Assert.InRange(items[0].TowardsDegrees, 0f, 90f);
    }

    [Fact]
    public void Labels_never_overlap_and_a_word_is_not_repeated_beside_itself()
    {
        using var host = KitWorld.Host();
        var rt = host.Runtime;
        var map = Map(rt, out _);
        // two trees side by side, three sand spots and the crusher in a heap, a goal on the same spot, one far away
        (string Label, Vector3 At, bool Clamp)[] marks =
        [
            ("tree", new(10, 0, 10), false), ("tree", new(11, 0, 10.5f), false),
            ("sand", new(-20, 0, 5), false), ("sand", new(-21, 0, 7), false), ("sand", new(-19, 0, 8), false),
            ("crusher", new(-20, 0, 6), false), ("goal", new(-20, 0, 6), true), ("dock", new(0, 0, -2000), true),
            ("me", new(0, 0, 0.5f), false), ("barn", new(0, 0, -38), false),
            // a row of bays touching each other with one word for them all, and a goal on the north edge beside the N
            ("", new(26, 0, 20), false), ("tools", new(30, 0, 20), false), ("", new(34, 0, 20), false), ("", new(38, 0, 20), false),
            ("north", new(3, 0, -600), true),
            // a goal held on the west edge with a column of marks just east of it: its word slides along above or below
            ("to log", new(-2000, 0, 30), true), ("", new(-22, 0, -6), false), ("", new(-22, 0, -2), false), ("", new(-22, 0, 2), false), ("", new(-22, 0, 6), false),
        ];
        foreach (var (label, at, clamp) in marks)
        {
            var m = Marked(rt, label, at).GetComponent<MinimapMarker>()!;
            m.Label = label;
            m.ClampToEdge = clamp;
        }
        var items = new List<MinimapItem>();
        var labels = new List<MinimapLabel>();
        map.CollectItems(items);
        map.LayoutLabels(items, labels, (text, size) => text.Length * size * 0.6f);

        var rect = map.ScreenRect;
        // The followed machine is drawn at the centre and the N at NorthMark; these boxes are the
        // room words must leave free around them.
        var centre = new Rect(rect.Center.X - 8, rect.Center.Y - 8, 16, 16);
        var north = new Rect(map.NorthMark.X - 10, map.NorthMark.Y - 10, 20, 20);
        for (var i = 0; i < labels.Count; i++)
        {
            var a = labels[i].Box;
            Assert.True(a.Left >= rect.Left && a.Right <= rect.Right && a.Top >= rect.Top && a.Bottom <= rect.Bottom, $"{labels[i].Text} leaves the map");
            Assert.False(Overlap(a, centre), $"{labels[i].Text} covers the followed machine");
            Assert.False(Overlap(a, north), $"{labels[i].Text} covers the north mark");
            // A word may touch its own mark, so that one is left out. The others are taken as
            // squares of their full size, whatever their shape.
            foreach (var item in items.Where(it => it.Marker != labels[i].Marker))
            {
                var half = item.Marker.Size / 2;
                Assert.False(Overlap(a, new Rect(item.Position.X - half, item.Position.Y - half, 2 * half, 2 * half)), $"{labels[i].Text} covers the mark of {item.Marker.Name}");
            }
            // Starting at i + 1 compares each pair once and keeps a word from being compared with
            // itself.
            for (var j = i + 1; j < labels.Count; j++)
                Assert.False(Overlap(a, labels[j].Box), $"'{labels[i].Text}' overlaps '{labels[j].Text}'");
        }
        var texts = labels.Select(l => l.Text).ToList();
        // The two trees are about 1.1 m apart, some 2 units on the map, so one word has to serve
        // both. For sand, crusher and barn nothing is asked, as a word may be dropped for want of
        // room.
        Assert.Single(texts, t => t == "tree");
        // the goals are placed first, so the crowd round the crusher cannot push them out; a mark alone keeps its word
        Assert.Contains("goal", texts);
        Assert.Contains("dock", texts);
        Assert.Contains("north", texts);
        Assert.Contains("me", texts);
        Assert.Contains("tools", texts);
        Assert.Contains("to log", texts);
    }

    /// <summary>
    /// The comparisons are strict, so boxes that share just an edge do not overlap: one ending at x
    /// = 10 and one starting there are clear of each other.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.Left < b.Right && b.Left < a.Right && a.Top < b.Bottom && b.Top < a.Bottom;

    [Fact]
    public void A_goal_in_a_crowd_of_marks_keeps_its_word_clear_of_the_north_mark_and_the_target()
    {
        using var host = KitWorld.Host();
        var rt = host.Runtime;
        var map = Map(rt, out _);
        var goal = Marked(rt, "Goal", new Vector3(0, 0, -2000)).GetComponent<MinimapMarker>()!;
        (goal.Label, goal.ClampToEdge) = ("log", true);
        // marks every 4 m round the top edge's middle, where the goal and the N are held: no place is clear of them
        for (var x = -24f; x <= 24; x += 4)
            for (var z = -50f; z <= -26; z += 4)
                Marked(rt, $"Mark{x}_{z}", new Vector3(x, 0, z));
        var items = new List<MinimapItem>();
        var labels = new List<MinimapLabel>();
        map.CollectItems(items);
        map.LayoutLabels(items, labels, (text, size) => text.Length * size * 0.6f);

        // The loops above lay 13 × 7 = 91 marks, 8 units apart on the map. They were given no
        // label, so the goal's word has to be the single one.
        var word = Assert.Single(labels);
        Assert.Equal("log", word.Text);
        var rect = map.ScreenRect;
        // Just the north mark and the target are checked: in this crowd the word has to cover some
        // marks, and covering those is accepted where dropping the goal's word is not.
        Assert.False(Overlap(word.Box, new Rect(map.NorthMark.X - 10, map.NorthMark.Y - 10, 20, 20)), "the goal's word covers the north mark");
        Assert.False(Overlap(word.Box, new Rect(rect.Center.X - 8, rect.Center.Y - 8, 16, 16)), "the goal's word covers the followed machine");
    }


    [Fact]
    public void Keys_and_the_wheel_over_the_map_zoom_it_within_its_limits()
    {
        using var host = KitWorld.Host();
        var map = Map(host.Runtime, out _);
        map.MinRange = 40;
        map.MaxRange = 400;
        host.Frame();
        host.Input.Tap(map.ZoomInKey);
        host.Frame();
        // Zooming in divides the range by ZoomStep, so fewer metres fill the same map.
        Assert.Equal(100 / Minimap.ZoomStep, map.Range, 0.01f);
        for (var i = 0; i < 10; i++)
        {
            host.Input.Tap(map.ZoomInKey);
            host.Frames(2);
        }
        // Ten more taps must end exactly on MinRange and not step past it.
        Assert.Equal(40, map.Range, 0.01f);

        // the wheel zooms only while the pointer is over the map
        var before = map.Range;
        // The axis keeps this value over the frames below, so the pointer's place alone decides
        // whether the map reacts. A negative value zooms out.
        host.Input.SetAxis("Mouse ScrollWheel", -0.1f);
        host.Input.Pointer = new Vector2(100, 400);
        host.Frame();
        Assert.Equal(before, map.Range);
        host.Input.Pointer = map.ScreenRect.Center;
        // The wheel is still turned in all 20 frames, which is enough to bring the range up to
        // MaxRange, where it has to stop.
        host.Frames(20);
        Assert.Equal(400, map.Range, 0.01f);
    }

    /// <summary>
    /// A stored true or false wins over the scene's value, and with nothing stored the scene's
    /// value stays. A text that is neither must not throw or turn north up on.
    /// </summary>
    [Theory]
    [InlineData(null, false, false)]
    [InlineData(null, true, true)]
    [InlineData("true", false, true)]
    [InlineData("false", true, false)]
    [InlineData("sideways", false, false)]
    public void North_up_comes_from_the_setting_else_from_the_scene(string? setting, bool scene, bool expected)
    {
        using var host = KitWorld.Host();
        var rt = host.Runtime;
        if (setting != null) rt.Settings.Set(Minimap.NorthUpKey, setting);
        var go = rt.CreateObject("Map");
        // The object is switched off before the map is added, so NorthUp can be given as a scene
        // would give it before the map wakes. Activating it then lets the setting have the last
        // word; on an active object the assignment would come after that.
        go.SetActive(false);
        var map = go.AddComponent<Minimap>();
        map.NorthUp = scene;
        go.SetActive(true);
        Assert.Equal(expected, map.NorthUp);
    }

    /// <summary>
    /// The reference screen is 1280 × 720 and the map keeps 16 units from its edges. At the bottom
    /// right it starts at 1280 − 16 − 200 = 1064 and 720 − 16 − 200 = 504.
    /// </summary>
    [Theory]
    [InlineData(MinimapCorner.TopLeft, 16f, 16f)]
    [InlineData(MinimapCorner.TopRight, 1280f - 16 - 200, 16f)]
    [InlineData(MinimapCorner.BottomLeft, 16f, 720f - 16 - 200)]
    [InlineData(MinimapCorner.BottomRight, 1280f - 16 - 200, 720f - 16 - 200)]
    public void The_map_sits_in_its_corner_of_the_reference_screen(MinimapCorner corner, float x, float y)
    {
        using var host = KitWorld.Host();
        var map = Map(host.Runtime, out _);
        // No frame runs after this, so ScreenRect has to follow the new corner at once.
        map.Corner = corner;
        Assert.Equal(new Rect(x, y, 200, 200), map.ScreenRect);
    }

    [Fact]
    public void The_last_enabled_map_is_the_one_drawn()
    {
        using var host = KitWorld.Host();
        var first = Map(host.Runtime, out _);
        var second = Map(host.Runtime, out _);
        Assert.Same(second, host.Runtime.Minimaps.Active);
        // Switching off the map in use has to hand over to the one enabled before it, not leave
        // the screen without a map.
        second.Enabled = false;
        Assert.Same(first, host.Runtime.Minimaps.Active);
    }

    [Fact]
    public void A_fence_line_shows_while_any_of_it_may_cross_the_map_turned_its_way_and_never_held_on_the_edge()
    {
        using var host = KitWorld.Host();
        var rt = host.Runtime;
        var map = Map(rt, out _);
        // Makes a line marker of the given length in metres, running north to south at yaw 0.
        // ClampToEdge is set on purpose, to show that a line is not held on the edge even when
        // asked.
        GameObject Fence(string name, Vector3 at, float length, float yaw)
        {
            var go = Marked(rt, name, at);
            go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
            var m = go.GetComponent<MinimapMarker>()!;
            (m.Shape, m.Length, m.ClampToEdge) = (MarkerShape.Line, length, true);
            return go;
        }
        Fence("Near", new Vector3(0, 0, 40), 20, 90);     // inside the map, running east-west
        Fence("Long", new Vector3(0, 0, 120), 100, 0);    // its middle off the map, its end on it
        Fence("Far", new Vector3(0, 0, 300), 10, 0);
        var items = new List<MinimapItem>();
        host.Frame();
        map.CollectItems(items);
        // Long reaches in to 120 − 50 = 70 m from the target, just inside the 70.7 m from the
        // map's centre to a corner, so it is listed. Far comes no closer than 295 m.
        Assert.Equal(["Near", "Long"], items.Select(i => i.Marker.Name));
        Assert.All(items, i => Assert.False(i.Clamped));
        // The sum folds a turn into 0 to 180, so −90 and 270 both become 90.
        Assert.Equal(90f, (items[0].RotationDegrees % 180f + 180f) % 180f, 0.5f);   // a line has no head: east and west are one way
        Assert.Equal(map.ScreenRect.Center + map.ToMap(new Vector3(0, 0, 40)), items[0].Position);
        var labels = new List<MinimapLabel>();
        // The fences were given no label, so there is no word to lay out.
        map.LayoutLabels(items, labels);
        Assert.Empty(labels);
    }

    /// <summary>
    /// Puts the target at the origin facing north, so a marker's world position is also its offset
    /// from the target. Tests that turn or move the target do so through the player or map.Target.
    /// </summary>
    private static Minimap Map(Runtime rt, out GameObject player)
    {
        player = rt.CreateObject("Player");
        var map = rt.CreateObject("Map").AddComponent<Minimap>();
        map.Range = 100;
        map.Size = 200;
        map.Target = player.Transform;
        return map;
    }

    /// <summary>
    /// Leaves the marker's label, shape and clamping at their defaults; tests that need others set
    /// them on the component afterwards.
    /// </summary>
    private static GameObject Marked(Runtime rt, string name, Vector3 position)
    {
        var go = rt.CreateObject(name);
        go.Transform.Position = position;
        go.AddComponent<MinimapMarker>();
        return go;
    }
}
