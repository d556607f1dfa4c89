using System.Numerics;
using Furrow.Engine;
using Furrow.Game.Flow;
using Furrow.Game.Player.Tools;
using Furrow.Game.Tests.Objectives;

namespace Furrow.Game.Tests.Flow;

/// <summary>
/// The way out to a goal behind a fence (opened by the tool, its points in order, each passed once) and the pad's note,
/// which tells a player parked off the pad, or turned, why the arm misses its work.
/// </summary>
public sealed class WayAndPadTests
{
    private static readonly Vector3 Pad = new(500, 0, 500);

    [Fact]
    public void The_way_opens_with_the_tool_on_and_leads_through_its_points_in_order_once()
    {
        WayGoal way = null!;
        AttachableMechanism tool = null!;
        using var yard = new ObjectiveYard(16, rt =>
        {
            tool = rt.CreateObject("TestTractor").AddComponent<AttachableMechanism>();
            var root = rt.CreateObject("TestWay");
            way = root.AddComponent<WayGoal>();
            (way.afterAttached, way.label, way.step) = (true, "to pad", 1);
            foreach (var (name, x) in new[] { ("A", 0f), ("B", 20f), ("C", 40f) })
                rt.CreateObject(name, root.Transform).Transform.Position = new Vector3(300 + x, 0, 0);
        });
        yard.Host.Frame();

        tool.isAttached = false;
        Assert.False(way.TryGoal(new Vector3(280, 0, 0), [], out _, out _, out _));

        tool.isAttached = true;
        // (where the player is, the point shown next, or null once the way is done)
        var walk = new (float X, float? Next)[]
        {
            (280, 300),  // short of A: A
            (302, 320),  // at A: on to B
            (331, 340),  // beyond B, nearer C than B is: B counts as passed
            (280, 340),  // turning back does not bring a passed point back
            (338, null), // at C: the way is done
            (280, null),
        };
        foreach (var (x, next) in walk)
        {
            var open = way.TryGoal(new Vector3(x, 0, 0), [], out var place, out var label, out var step);
            Assert.True(next.HasValue == open, $"at {x}");
            if (next is { } at)
                Assert.Equal((at, "to pad", 1), (place.X, label, step));
        }
        Assert.Equal(3, way.PassedCount);
    }

    // level 16's way from the backhoe bay out of the workshop yard and south to the farmyard's gap: drives a player
    // might take, as (x, z) points in the world
    public static TheoryData<string, float[]> Drives => new()
    {
        { "out of the gate and round by the corridor", [113, 335, 119.5f, 344, 126, 346, 133, 347, 134, 336, 134, 325, 134, 314] },
        { "out of the gate, wide towards the shelter", [113, 335, 119.5f, 344, 125, 345, 128, 352, 131, 350, 134, 338, 134, 320] },
        { "east of the jaw's fence", [113, 335, 119.5f, 344, 128, 347, 140, 342, 140, 325, 138, 314] },
    };

    [Theory]
    [MemberData(nameof(Drives))]
    public void Level_16_s_way_never_points_through_the_workshop(string @case, float[] drive)
    {
        using var run = new Levels.LevelRun(16);
        run.Game.Host.Frames(2);
        var way = run.Obj("Levels/Level16/Way").GetComponent<WayGoal>()!;
        AttachableMechanism.instance_AttachableMechanism!.isAttached = true;
        // the workshop's walls, and half a tractor's width round them
        var walls = new[] { "WallBack", "WallLeft", "WallRight", "WallFrontL", "WallFrontR" }
            .Select(w => run.Obj("World/Areas/Farmyard/Workshop/" + w).Transform.Position).ToList();
        var (x0, x1) = (walls.Min(w => w.X) - 1, walls.Max(w => w.X) + 1);
        var (z0, z1) = (walls.Min(w => w.Z) - 1, walls.Max(w => w.Z) + 1);
        bool Inside(Vector3 p) => p.X > x0 && p.X < x1 && p.Z > z0 && p.Z < z1;

        var shown = new List<Vector3>();
        // the points of the drive, and a point a metre apart between each two
        for (var i = 0; i + 3 < drive.Length; i += 2)
        {
            var (a, b) = (new Vector3(drive[i], 0, drive[i + 1]), new Vector3(drive[i + 2], 0, drive[i + 3]));
            var steps = (int)MathF.Ceiling(Vector3.Distance(a, b));
            for (var k = 0; k < steps; k++)
            {
                var at = Vector3.Lerp(a, b, k / (float)steps);
                if (!way.TryGoal(at, [], out var place, out _, out _)) continue;
                if (shown.Count == 0 || shown[^1] != place) shown.Add(place);
                for (var t = 0f; t <= 1f; t += 0.01f)
                    Assert.False(Inside(Vector3.Lerp(at, place, t)), $"{@case}: from ({at.X:0.#}, {at.Z:0.#}) the way points at ({place.X:0.#}, {place.Z:0.#}) through the workshop");
            }
        }
        Assert.True(shown.Count >= 3, $"{@case}: the way showed only {shown.Count} points");
    }

    public static TheoryData<string, float, float, float, bool, bool> Poses => new()
    {
        // case, metres east and south of the pad's middle, heading (degrees from east), backhoe on, note shown
        { "parked square on the pad", 0.3f, -0.2f, 3f, true, false },
        { "parked as the autoplay digs, 1.5 m off and 21° turned", 1.36f, 0.55f, -21f, true, false },
        { "the tool not on yet", 3f, 0f, 0f, false, false },
        { "three metres off the pad", 0f, 3f, 0f, true, true },
        { "on the pad but turned", 0f, 0f, 45f, true, true },
        { "facing west on the pad", 0f, 0f, 180f, true, true },
        { "still on the way, far off", 25f, 0f, 0f, true, false },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void The_pad_says_when_the_arm_misses_from_where_the_tractor_stands(string @case, float east, float south, float heading, bool toolOn, bool shown)
    {
        ParkHint hint = null!;
        GameObject machine = null!, tool = null!;
        using var yard = new ObjectiveYard(16, rt =>
        {
            var pad = rt.CreateObject("TestPad");
            pad.Transform.Position = Pad;
            hint = pad.AddComponent<ParkHint>();
            machine = rt.CreateObject("TestMachine");
            tool = rt.CreateObject("TestBackhoe", machine.Transform);
            (hint.machine, hint.tool) = (machine, tool);
        });
        tool.SetActive(toolOn);
        machine.Transform.Position = Pad + new Vector3(east, 0, south);
        // the machine's forward is −Z; turned a quarter clockwise from above it faces east
        machine.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (-90f + heading) * MathF.PI / 180f);
        Assert.True(shown == (hint.Note.Length > 0), @case);
        if (shown) Assert.Equal(hint.offText, hint.Note);
    }

    [Fact]
    public void The_count_line_shows_the_note_under_it_and_clears_it_with_the_level()
    {
        ProgressLine line = null!;
        GameObject machine = null!, pad = null!;
        Text count = null!, note = null!;
        using var yard = new ObjectiveYard(16, rt =>
        {
            pad = rt.CreateObject("TestPad");
            pad.Transform.Position = Pad;
            var hint = pad.AddComponent<ParkHint>();
            machine = rt.CreateObject("TestMachine");
            machine.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2);
            (hint.machine, hint.tool) = (machine, rt.CreateObject("TestBackhoe", machine.Transform));
            count = rt.CreateObject("TestCount").AddComponent<Text>();
            note = rt.CreateObject("TestNote").AddComponent<Text>();
            var owner = rt.CreateObject("TestLine");
            line = owner.AddComponent<ProgressLine>();
            (line.label, line.noteLabel, line.noteOf, line.format, line.total) = (count, note, pad, "Loads {0} / {1}", 3);
        });
        machine.Transform.Position = Pad + new Vector3(0, 0, 4);
        yard.Host.Frame();
        Assert.Equal(("Loads 0 / 3", pad.GetComponent<ParkHint>()!.offText), (count.Value, note.Value));

        machine.Transform.Position = Pad;
        yard.Host.Frame();
        Assert.Equal(("Loads 0 / 3", ""), (count.Value, note.Value));

        machine.Transform.Position = Pad + new Vector3(0, 0, 4);
        yard.Host.Frame();
        line.GameObject.SetActive(false);
        Assert.Equal(("", ""), (count.Value, note.Value));
    }
}
