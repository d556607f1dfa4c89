/*
 * Runs a tool through snow piles and their dump points by moving it in and out of trigger volumes,
 * then checks scales, load objects, HUD notes and the win. The nested fixture builds the scene
 * with either the digger's components or the bucket's, so one test body can serve both. A scoop
 * shrinks the pile and wakes the dump point; a dump there starts 3 s of tipping, after which the
 * pile is handed back and the dump point sleeps again. Tests keep to that order and run the host
 * between steps, because a pile whose load is still out ignores the tool.
 */
using System.Numerics;
using Furrow.Engine;
using Furrow.Game.Objectives;

namespace Furrow.Game.Tests.Objectives;

/// <summary>The snow piles and their dump points, for the digger and for the bucket.</summary>
public sealed class SnowTests
{
    /// <summary>A pile and its dump point under one root, and a tool that scoops from one and tips at the other.</summary>
    private sealed class SnowYard : IDisposable
    {
        /// <summary>
        /// Digger is stored first because Build reads it from inside the yard's build callback. The
        /// same callback fills Tool, Piles and Dumps.
        /// </summary>
        public SnowYard(int level, bool digger, float pileScale = 1f, int yards = 1)
        {
            Digger = digger;
            Yard = new ObjectiveYard(level, rt =>
            {
                for (var i = 0; i < yards; i++) Build(rt, i, pileScale);
                Tool = ObjectiveYard.Mover(rt, "Tool", digger ? "Digger" : "Bucket", new Vector3(0, 100, 0));
            });
        }

        /// <summary>
        /// Yard i stands at x = 500 + 50 * i, so yard 0 is at 500 and yard 1 at 550, with the dump
        /// point 20 m along z from its pile. That spacing keeps a touch of one 1.5 m volume from
        /// reaching another.
        /// </summary>
        private void Build(Runtime rt, int i, float pileScale)
        {
            var root = rt.CreateObject($"Yard{i}");
            var x = 500 + 50 * i;
            var pileGo = ObjectiveYard.Volume(rt, $"Pile{i}", "Untagged", new Vector3(x, 0, 0), root.Transform);
            // The scale shrinks the trigger box too: at 0.5 the 1.5 m box is 0.75 m wide, which a
            // tool moved to its centre still overlaps.
            pileGo.Transform.LocalScale = new Vector3(pileScale);
            var dumpGo = ObjectiveYard.Volume(rt, $"Dump{i}", "Untagged", new Vector3(x, 0, 20), root.Transform);
            var load = rt.CreateObject($"Load{i}");
            load.SetActive(false);
            var heap = rt.CreateObject($"Heap{i}", root.Transform);
            // the digger's marker is the dump point's child 0
            if (Digger) rt.CreateObject($"DumpMarker{i}", dumpGo.Transform).AddComponent<MeshRenderer>();
            // Created after the digger's marker, which has to keep child index 0.
            var particles = rt.CreateObject($"Particles{i}", dumpGo.Transform);
            particles.SetActive(false);
            SnowPile pile;
            if (Digger)
            {
                pile = pileGo.AddComponent<SandPileBucket>();
                var dump = dumpGo.AddComponent<DumpSnow>();
                (dump.snowPlane, dump.snowDumped, dump.particles) = (load, heap, particles);
                dump.carDec = rt.CreateObject($"CarDec{i}");
                // Starts inactive so that a test can tell whether a dump switched it on.
                dump.carDec.SetActive(false);
                dump.digger = rt.CreateObject($"Tilt{i}");
                Dumps.Add(dump);
            }
            else
            {
                pile = pileGo.AddComponent<SandPileBucket1>();
                dumpGo.AddComponent<MeshRenderer>();
                var dump = dumpGo.AddComponent<DumpSnow1>();
                (dump.snowPlane, dump.snowDumped, dump.particles) = (load, heap, particles);
                Dumps.Add(dump);
            }
            (pile.amounttoReduce, pile.snowMesh, pile.snowDumpPoint) = (0.25f, load, dumpGo);
            Piles.Add(pile);
            // Put to sleep last, once its components and references are set. A test that wants an
            // empty tool in here must activate it by hand, since no scoop has done so.
            dumpGo.SetActive(false);
        }

        public bool Digger { get; }
        public ObjectiveYard Yard { get; }
        public GameObject Tool { get; private set; } = null!;
        public List<SnowPile> Piles { get; } = new();
        public List<Behaviour> Dumps { get; } = new();
        public SnowPile Pile => Piles[0];
        public GameObject Obj(string name) => Yard.Obj(name);
        /// <summary>
        /// The two dump components are held as plain Behaviours, so the count is read by type; -1
        /// cannot pass for a number of dumps.
        /// </summary>
        public int Count(int i = 0) => Dumps[i] switch { DumpSnow d => d.Dumps, DumpSnow1 d => d.Dumps, _ => -1 };
        public MeshRenderer Marker(int i = 0) => Digger ? Obj($"DumpMarker{i}").GetComponent<MeshRenderer>()! : Dumps[i].GetComponent<MeshRenderer>()!;

        /// <summary>
        /// Returns after four frames, two inside and two back home, so a test that reads the pile's
        /// new scale has to run the host on first.
        /// </summary>
        public void Scoop(int i = 0) => Yard.Touch(Tool, Piles[i].GameObject);

        /// <summary>Into the dump point and out again; the dump point must be live to be there.</summary>
        public void Dump(int i = 0) => Yard.Touch(Tool, Dumps[i].Transform.Position);

        /// <summary>A scoop, a dump, and the 3 s until the pile is handed back.</summary>
        public void Load(int i = 0)
        {
            Scoop(i);
            Dump(i);
            // The extra 0.1 s carries the run past the moment of handing back, so the next scoop
            // is accepted.
            Yard.Host.RunFor(3.1);
        }

        public void Dispose() => Yard.Dispose();
    }

    /// <summary>
    /// The digger in level 10 is left out because one load wins there, and the test using these
    /// pairs ends by asserting that one load does not win.
    /// </summary>
    public static TheoryData<bool, int> Pairs => new() { { true, 5 }, { false, 5 }, { false, 10 } };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void A_scoop_shrinks_the_pile_and_fills_the_tool_and_the_dump_grows_the_heap_and_hands_the_pile_back(bool digger, int level)
    {
        using var s = new SnowYard(level, digger);
        Assert.True(s.Pile.dumped); // the first scoop is taken at once
        s.Scoop();
        Assert.False(s.Pile.dumped);
        Assert.True(s.Obj("Load0").ActiveSelf && s.Obj("Dump0").ActiveSelf);
        s.Yard.Host.RunFor(1.1);
        // One scoop takes amounttoReduce off the scale: 1 - 0.25 = 0.75. The 1.1 s before this
        // lets the shrinking finish.
        Assert.Equal(new Vector3(0.75f), s.Pile.Transform.LocalScale);

        s.Scoop(); // a second scoop with the load out is ignored
        s.Yard.Host.RunFor(1.1);
        Assert.Equal(new Vector3(0.75f), s.Pile.Transform.LocalScale);

        s.Dump();
        Assert.Equal(1, s.Count());
        Assert.False(s.Marker().Visible);
        Assert.True(s.Obj("Particles0").ActiveSelf);
        Assert.False(s.Obj("Load0").ActiveSelf);
        s.Yard.Host.RunFor(1.1);
        // The heap starts at scale 1 and one dump adds 0.35 to its height.
        Assert.Equal(1.35f, s.Obj("Heap0").Transform.LocalScale.Y, 4);
        if (digger) Assert.True(ObjectiveYard.Turned(s.Obj("Tilt0").Transform, new Vector3(75, 0, 0)));
        Assert.False(s.Pile.dumped);

        // Brings the time since the dump to 3.1 s; at 1.1 s the pile was still held back.
        s.Yard.Host.RunFor(2);
        Assert.True(s.Pile.dumped);
        Assert.False(s.Obj("Particles0").ActiveSelf);
        Assert.True(s.Marker().Visible);
        Assert.False(s.Obj("Dump0").ActiveSelf); // asleep until the next scoop
        s.Yard.Host.RunFor(3);
        Assert.False(s.Yard.Won); // no level rule for one load here
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_empty_tool_at_the_dump_point_counts_nothing(bool digger)
    {
        using var s = new SnowYard(5, digger);
        s.Dumps[0].GameObject.SetActive(true); // awake, as after a scoop, but nothing scooped
        // Five visits exceed the three loads that win level 5, so counting empty visits would show
        // up in the count and as a win further down.
        for (var i = 0; i < 5; i++) s.Dump();
        Assert.Equal(0, s.Count());
        Assert.True(s.Marker().Visible);
        Assert.False(s.Obj("Particles0").ActiveSelf);

        // a load, then the tool jiggled in and out while it is tipped: one dump
        s.Scoop();
        s.Dump();
        s.Dump();
        s.Dump();
        Assert.Equal(1, s.Count());
        s.Yard.Host.RunFor(3.1);
        // Three visits with one load still give 1 + 0.35, so the repeated entries did not grow the
        // heap again.
        Assert.Equal(1.35f, s.Obj("Heap0").Transform.LocalScale.Y, 4);
        s.Yard.Host.RunFor(5);
        Assert.False(s.Yard.Won);
    }

    // loads tipped, then whether the level is won; with the digger in level 10 one load wins
    public static TheoryData<bool, int, int, bool> Targets => new()
    {
        { true, 5, 2, false },
        { true, 5, 3, true },
        { false, 5, 2, false },
        { false, 5, 3, true },
        { true, 10, 1, true },
        { false, 10, 1, false },
        { false, 10, 2, false },
    };

    /// <summary>
    /// The loads before the last go through full cycles; the last is scooped and dumped by hand so
    /// that the time up to the win can be measured from its dump.
    /// </summary>
    [Theory]
    [MemberData(nameof(Targets))]
    public void The_level_is_won_2_s_after_the_dump_that_reaches_the_target(bool digger, int level, int loads, bool won)
    {
        using var s = new SnowYard(level, digger);
        for (var i = 0; i < loads - 1; i++) s.Load();
        Assert.False(s.Yard.Won);
        s.Scoop();
        s.Dump();
        s.Yard.Host.RunFor(4.9);
        Assert.False(s.Yard.Won); // 3 s of tipping, then the 2 s wait
        // Passes the 5 s mark: 4.9 + 0.3 = 5.2 s after the dump.
        s.Yard.Host.RunFor(0.3);
        Assert.Equal(won, s.Yard.Won);
        Assert.Equal(loads, s.Count());
        // Level 5 leaves this object off even when its target is reached, so it depends on the
        // level and not on the win.
        if (digger) Assert.Equal(level == 10, s.Obj("CarDec0").ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_load_past_the_target_while_the_win_is_pending_neither_blocks_it_nor_wins_twice(bool digger)
    {
        using var s = new SnowYard(5, digger);
        for (var i = 0; i < 3; i++) s.Load(); // the third started the 2 s wait
        // The third load was handed back about 0.1 s ago, so this fourth one falls well inside the
        // 2 s wait.
        s.Scoop();
        s.Dump();
        // Covers the fourth load's 3 s of tipping plus another 2 s, long enough for a second
        // completion to be logged if one were started.
        s.Yard.Host.RunFor(6);
        Assert.Equal(4, s.Count());
        Assert.True(s.Yard.Won);
        Assert.Single(s.Yard.Host.Log, l => l == "Level Complete Fun");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_dump_point_s_HUD_note_says_when_a_load_is_out_and_while_it_is_tipped_and_nothing_otherwise(bool digger)
    {
        using var s = new SnowYard(5, digger);
        switch (s.Dumps[0])
        {
            case DumpSnow d: (d.loadedNote, d.tippingNote) = ("full", "tipping"); break;
            case DumpSnow1 d: (d.loadedNote, d.tippingNote) = ("full", "tipping"); break;
        }
        var note = (Furrow.Game.Flow.IProgressNote)s.Dumps[0];
        Assert.Equal("", note.Note);
        // Without this the sleeping dump point could not be entered, and the empty note would
        // prove nothing.
        s.Dumps[0].GameObject.SetActive(true);
        s.Dump(); // an empty tool in the dump point carries nothing to say
        Assert.Equal("", note.Note);
        for (var load = 1; load <= 3; load++)
        {
            s.Scoop();
            Assert.Equal("full", note.Note);
            s.Dump();
            Assert.Equal("tipping", note.Note);
            s.Yard.Host.RunFor(3.1);
            Assert.Equal("", note.Note); // handed back, and after the third the win is on its way
        }
        // The wait began when the third load was handed back, so 0.1 s of it has already run and
        // 2.1 s more goes past its end.
        s.Yard.Host.RunFor(2.1);
        Assert.True(s.Yard.Won);
        Assert.Equal("", note.Note);
    }

    [Fact]
    public void The_pile_stops_at_empty_its_last_scoop_is_a_load_and_an_empty_pile_gives_none()
    {
        // two scoops of 0.25 take a pile of 0.5 to exactly nothing
        using var s = new SnowYard(5, digger: false, pileScale: 0.5f);
        // The fixture gives the pile no renderer, so one is added here to see the empty pile being
        // hidden.
        var mesh = s.Pile.GameObject.AddComponent<MeshRenderer>();
        s.Load();
        s.Scoop(); // the last of it
        Assert.True(s.Obj("Load0").ActiveSelf);
        s.Dump();
        s.Yard.Host.RunFor(3.1);
        Assert.True(s.Pile.IsEmpty);
        Assert.False(mesh.Visible, "the empty pile still shows");
        var scale = s.Pile.Transform.LocalScale;
        // Emptiness is reported by IsEmpty while the scale stays above zero on all three axes, so
        // nothing may test for an empty pile by comparing its scale with zero.
        Assert.True(scale.X > 0 && scale.Y > 0 && scale.Z > 0, $"scaled to {scale}, which no collider takes");

        for (var i = 0; i < 2; i++) s.Scoop();
        s.Yard.Host.RunFor(1.1);
        Assert.Equal(scale, s.Pile.Transform.LocalScale); // not below nothing
        Assert.True(s.Pile.dumped);
        Assert.False(s.Obj("Load0").ActiveSelf || s.Obj("Dump0").ActiveSelf);
        // The two scoops at the empty pile added no dumps, and two loads stay below level 5's
        // target of three.
        Assert.Equal(2, s.Count());
        Assert.Empty(s.Yard.Host.Errors);
    }

    [Fact]
    public void With_a_heap_named_the_heap_shrinks_to_empty_and_the_volume_scooped_in_keeps_its_size()
    {
        using var s = new SnowYard(22, digger: false, pileScale: 1f);
        // Build has already made a Heap0 for the dump point, so this one is used by reference and
        // not looked up by name.
        var heap = s.Yard.Runtime.CreateObject("Heap0", s.Pile.Transform);
        var mesh = heap.AddComponent<MeshRenderer>();
        s.Pile.heap = heap;
        // Taken before the first scoop, to show that naming a heap moves the shrinking from the
        // pile's own transform to the heap's.
        var volume = s.Pile.Transform.LocalScale;

        // scoops of 0.25 take the heap 1 -> 0.75 -> 0.5 -> 0.25 -> nothing
        var expected = new[] { 0.75f, 0.5f, 0.25f };
        foreach (var left in expected)
        {
            s.Load();
            Assert.Equal(left, heap.Transform.LocalScale.X, 4);
            Assert.Equal(volume, s.Pile.Transform.LocalScale);
        }
        s.Load(); // the last of it
        s.Yard.Host.RunFor(1.1);
        Assert.True(s.Pile.IsEmpty);
        Assert.False(mesh.Visible, "the empty heap still shows");
        Assert.Equal(volume, s.Pile.Transform.LocalScale);
        s.Scoop();
        Assert.True(s.Pile.dumped); // an empty pile gives no load
        Assert.Equal(4, s.Count());
        Assert.Empty(s.Yard.Host.Errors);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Each_dump_point_hands_back_its_own_level_s_pile_not_the_last_one_made(bool digger)
    {
        using var s = new SnowYard(5, digger, yards: 2);
        s.Scoop(0);
        // Both loads are out at the same time, which works because the dumped flag belongs to the
        // pile and not to the tool.
        s.Scoop(1);
        s.Dump(0);
        s.Yard.Host.RunFor(3.1);
        Assert.True(s.Piles[0].dumped);
        // Yard 1 was scooped but not dumped, so it must still be waiting; a reference shared
        // between the yards would release the wrong pile.
        Assert.False(s.Piles[1].dumped);
        Assert.Equal((1, 0), (s.Count(0), s.Count(1)));
    }

    [Fact]
    public void In_level_10_the_digger_s_pile_leaves_the_minimap_at_the_scoop_and_elsewhere_it_stays()
    {
        foreach (var level in new[] { 10, 5 })
        {
            using var s = new SnowYard(level, digger: true);
            s.Pile.GameObject.AddComponent<MinimapMarker>();
            s.Yard.Host.Frame();
            s.Scoop();
            // The pattern is false for a hidden marker and also for a missing one, so either way
            // of leaving the minimap passes in level 10.
            Assert.Equal(level != 10, s.Pile.GetComponent<MinimapMarker>() is { IsShown: true });
        }
    }
}
