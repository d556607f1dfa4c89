using System.Collections;
using System.Numerics;
using Furrow.Engine;
using Furrow.Game.Autoplay;
using Furrow.Game.Flow;
using Furrow.Game.Objectives;

namespace Furrow.Game.Tests.Levels;

/// <summary>Levels 22 and 25, the workshop's snow jobs, played by their autoplay over the real content.</summary>
public sealed class SnowDayLevelTests
{
    [Fact]
    public void Level_22_the_bucket_taken_at_the_workshop_carries_three_loads_from_the_pile_to_the_dump_and_the_third_wins()
    {
        // game seconds: boarding, the bay, the drive to the snowy yard and three loads took 105
        const double bound = 140;
        using var run = new LevelRun(22);
        var pile = run.Obj("Levels/Level22/SnowPile").GetComponent<SandPileBucket1>()!;
        var dump = run.Obj("Levels/Level22/DumpPoint");
        var heap = run.Obj("Levels/Level22/DumpHeap").Transform;
        var load = run.Obj(Autoplay.ToolSteps.FrontBucket + "/Load");
        var hud = run.Obj("Levels/Level22").GetComponent<ProgressLine>()!;
        Assert.False(run.Obj("Tractor/Tools/FrontLoader").ActiveSelf); // bare until the bay
        Assert.False(dump.ActiveSelf);
        var note = run.Obj("Canvas/pnGamePlay/ProgressNote").GetComponent<Text>()!;
        var seen = new List<int>();
        var notes = new List<string>();
        var lastDumps = 0;
        double? thirdDump = null;
        var took = run.RunUntil("level 22 to be won", () =>
        {
            if (seen.Count == 0 || seen[^1] != hud.Count) seen.Add(hud.Count);
            if (notes.Count == 0 || notes[^1] != note.Value) notes.Add(note.Value);
            var dumps = dump.GetComponent<DumpSnow1>()!.Dumps;
            if (dumps != lastDumps)
            {
                lastDumps = dumps;
                if (dumps == 3) thirdDump = run.Runtime.Time.Time;
            }
            return run.Manager.IsCompleted;
        }, bound);

        Assert.True(took < bound);
        Assert.Equal([0, 1, 2, 3], seen);
        // the bucket's load is out of sight in front of the cab: the HUD says when it is full and when it is tipped
        const string full = "The bucket is full of snow: drive it into the yellow dump point.";
        const string tipping = "Tipping the snow onto the heap.";
        Assert.Equal(["", full, tipping, "", full, tipping, "", full, tipping, ""], notes);
        Assert.Equal(3, dump.GetComponent<DumpSnow1>()!.Dumps);
        // 3 s of tipping and 2 s more before the panel
        Assert.InRange(run.Runtime.Time.Time - thirdDump!.Value, 4.9, 5.1);
        Assert.Equal(1 - 3 * 0.32f, run.Obj("Levels/Level22/SnowPile/Heap").Transform.LocalScale.X, 3);
        Assert.Equal(1f, pile.Transform.LocalScale.X); // the volume scooped in kept its size
        Assert.Equal(0.1f + 3 * 0.35f, heap.LocalScale.Y, 3);
        Assert.False(load.ActiveSelf); // tipped out
        Assert.Equal("#F4F8FBFF", load.GetComponent<MeshRenderer>()!.Look.ToString()); // snow, not gravel
        Assert.Empty(run.LogOf("Game Complete Condition True")); // the pile never ran dry
        Assert.Equal(["Level Complete Fun", "Level Complete"], run.LogOf("Level Complete Fun", "Level Complete", "Game Over Fun"));
        Assert.Empty(run.Game.Host.Errors);
    }

    [Fact]
    public void Level_25_the_trailer_parked_at_the_dump_is_held_there_and_one_press_tips_the_load_onto_the_heap()
    {
        // game seconds: boarding, the drive to the dump and the tip took 40
        const double bound = 70;
        using var run = new LevelRun(25);
        var drop = run.Obj("Levels/Level25/DropPoint").GetComponent<DropPointL3>()!;
        var trailer = run.Obj("Tractor/Tools/TippingTrailer");
        var bed = run.Obj("Tractor/Tools/TippingTrailer/Bed").Transform;
        var snow = run.Obj("Tractor/Tools/TippingTrailer/Bed/Snow").Transform;
        var heap = run.Obj("Levels/Level25/Heap").Transform;
        var button = run.Obj(Autoplay.Level25Script.TipButton);
        var hud = run.Obj("Levels/Level25").GetComponent<ProgressLine>()!;
        Assert.True(trailer.ActiveInHierarchy);
        Assert.False(button.ActiveSelf);
        var seen = new List<int>();
        double? pressed = null;
        var steepest = 0f;
        var took = run.RunUntil("level 25 to be won", () =>
        {
            if (seen.Count == 0 || seen[^1] != hud.Count) seen.Add(hud.Count);
            if (pressed == null && drop.Tipping) pressed = run.Runtime.Time.Time;
            steepest = MathF.Max(steepest, bed.LocalEulerAngles.X);
            return run.Manager.IsCompleted;
        }, bound);

        Assert.True(took < bound);
        Assert.Equal([0, 1], seen);
        // 2 s, the 3 s tip with 2 s of it waited, 2 s more
        Assert.InRange(run.Runtime.Time.Time - pressed!.Value, 5.9, 6.1);
        // parked on the spot and held there, the tractor's own controls off
        Assert.True(LevelRun.Flat(run.Tractor.Position, drop.Transform.Position) < 0.05f);
        Assert.False(run.Obj("Tractor").GetComponent<VehicleController>()!.CanControl);
        Assert.False(button.ActiveSelf); // one press per load
        Assert.InRange(steepest, 40f, 45.01f); // the bed went up
        Assert.True(snow.LocalScale.X < 0.35f);
        Assert.True(heap.LocalScale.X > 0.75f);
        Assert.Equal(["Level Complete Fun", "Level Complete"], run.LogOf("Level Complete Fun", "Level Complete", "Game Over Fun"));
        Assert.Empty(run.Game.Host.Errors);
    }

    // the ground a trailer meets on the way the briefing gives: from the farmyard's west gap to the dump, the
    // trailer's place in the frame and the heap behind it, and inside the snowy yard along both its fences
    public static TheoryData<string, float, float, float, float> LevelStretches => new()
    {
        { "from the gap to the dump", 137, 313, 116, 282 },
        { "the trailer's place and the heap", 102, 282, 114, 282 },
        { "along the yard's west fence", 72, 259.5f, 104, 259.5f },
        { "along the yard's south fence", 71.5f, 260, 71.5f, 284 },
    };

    [Theory]
    [MemberData(nameof(LevelStretches))]
    public void Level_25_the_way_to_the_dump_and_the_snowy_yard_by_its_fences_lie_level(string stretch, float x0, float z0, float x1, float z1)
    {
        using var run = new LevelRun(25);
        for (var k = 0; k <= 20; k++)
        {
            var at = Vector3.Lerp(new Vector3(x0, 30, z0), new Vector3(x1, 30, z1), k / 20f);
            Assert.True(run.Runtime.Physics.Raycast(at, -Vector3.UnitY, 40, ~0, out var hit), $"{stretch}: no ground at {at}");
            Assert.IsType<TerrainCollider>(hit.Collider);
            Assert.True(MathF.Abs(hit.Point.Y) < 0.15f, $"{stretch}: the ground rises to {hit.Point.Y:0.00} m at ({at.X:0.#}, {at.Z:0.#})");
        }
    }

    // a player's way in: out of the farmyard's west gap, then at the frame along a line of their own, never stopping
    private sealed class PullIn(Vector3[] way) : ILevelScript
    {
        public IEnumerator Play(AutoPilot pilot)
        {
            yield return Steps.CloseBriefing(pilot);
            var board = Steps.BoardTractor(pilot);
            yield return board;
            var t = board.Result.Transform;
            foreach (var point in way)
            {
                while (AutoPilot.Flat(point - t.Position).Length() > 3f && !Parked(pilot))
                {
                    var turn = pilot.Steer(t, point);
                    pilot.Throttle(MathF.Abs(turn) > 45f ? 0.4f : 0.7f);
                    yield return null;
                }
            }
            pilot.Release();
        }

        public static bool Parked(AutoPilot pilot) => pilot.Runtime.Find(Autoplay.Level25Script.TipButton) is { ActiveInHierarchy: true };
    }

    public static TheoryData<string, Vector3[]> WaysIn => new()
    {
        // down the village road and along the snow road into the yard, never lining up on purpose
        { "along the snow road", [new(137, 0, 308), new(134, 0, 292), new(128, 0, 283), new(90, 0, 282)] },
        // cutting the corner off the village road and on along the snow road's side, past the pointer on its left
        { "beside the snow road", [new(137, 0, 308), new(130, 0, 292), new(122, 0, 287), new(112, 0, 286.5f), new(100, 0, 286.5f), new(86, 0, 286.5f)] },
        // straight from the gap across the open ground, as the map's mark draws a player, at a slant to the frame
        { "straight from the gap", [new(137, 0, 308), new(104, 0, 283.5f), new(92, 0, 276)] },
        // round through the yard and square across the dump's mark, southwards, the trailer following the tractor's track
        { "square across the mark", [new(137, 0, 308), new(120, 0, 302), new(105, 0, 302), new(101, 0, 294), new(101, 0, 270)] },
    };

    [Theory]
    [MemberData(nameof(WaysIn))]
    public void Level_25_a_trailer_pulled_over_the_frame_off_its_line_is_caught_and_parked_square_on_the_spot(string how, Vector3[] way)
    {
        using var run = new LevelRun(25, new PullIn(way));
        var pilot = Autoplay.Autoplay.Pilot(run.Runtime)!;
        var drop = run.Obj("Levels/Level25/DropPoint").Transform;
        var track = new List<string>();
        run.RunUntil($"the trailer {how} to be parked", () => PullIn.Parked(pilot) || pilot.Finished, 150,
            () => track.Add($"({run.Tractor.Position.X:0.#}, {run.Tractor.Position.Z:0.#})"));
        Assert.True(PullIn.Parked(pilot), $"{how}: drove over the frame without being parked, by {string.Join(" ", track.Where((_, i) => i % 25 == 0))}");
        Assert.True(LevelRun.Flat(run.Tractor.Position, drop.Position) < 0.05f);
        Assert.True(Vector3.Dot(run.Tractor.Forward, drop.Forward) > 0.999f);
    }
}
