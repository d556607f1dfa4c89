using Furrow.Engine;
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
}
