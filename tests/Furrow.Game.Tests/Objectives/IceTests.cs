/*
 * Covers two ice objectives with separate yards. PondYard holds a drill inside IceBreaker patches,
 * where staying long enough matters, and ChannelYard passes a bow over IceCrushed chunks, where a
 * single touch is enough. Both components keep a count that is shared between their instances and
 * start a delayed win when it is high enough. The tests therefore read the count through whichever
 * instance is at hand, and step time past the delay before they expect Won.
 */
using System.Numerics;
using Furrow.Engine;
using Furrow.Game.Objectives;

namespace Furrow.Game.Tests.Objectives;

/// <summary>The ice patches the drill breaks and the ice chunks the ice bow crushes.</summary>
public sealed class IceTests
{
    /// <summary>
    /// One shared instance, so the tests can tell that the house received exactly this material.
    /// </summary>
    private static readonly Material Warm = new(new Color(0.9f, 0.8f, 0.6f));

    private sealed class PondYard : IDisposable
    {
        public PondYard(int patches = 2)
        {
            Yard = new ObjectiveYard(4, rt =>
            {
                var root = rt.CreateObject("Pond");
                // Must come before the patches, since each patch is given a reference to the house
                // as it is made.
                House = rt.CreateObject("House").AddComponent<MeshRenderer>();
                for (var i = 0; i < patches; i++) Patches.Add(Patch(rt, root.Transform, i));
                Drill = ObjectiveYard.Mover(rt, "Drill", "Driller", new Vector3(0, 100, 0));
            });
        }

        /// <summary>
        /// Usable after the yard is built as well, which lets a test add a patch in the middle of a
        /// level. The patch object is its own icePatch, and the broken version is a hidden child of
        /// it.
        /// </summary>
        public IceBreaker Patch(Runtime rt, Transform root, int i)
        {
            var go = ObjectiveYard.Volume(rt, $"Patch{i}", "Untagged", new Vector3(600 + 20 * i, 0, 0), root);
            go.AddComponent<MeshRenderer>();
            var broken = rt.CreateObject($"Broken{i}", go.Transform);
            broken.SetActive(false);
            var patch = go.AddComponent<IceBreaker>();
            (patch.icePatch, patch.iceBreaked, patch.house, patch.normalMaterial) = (go, broken, House.GameObject, Warm);
            return patch;
        }

        public ObjectiveYard Yard { get; }
        public List<IceBreaker> Patches { get; } = new();
        public MeshRenderer House { get; private set; } = null!;
        public GameObject Drill { get; private set; } = null!;

        /// <summary>The drill held in a patch for a while, then taken out.</summary>
        public void DrillFor(int patch, double seconds)
        {
            var home = Drill.Transform.Position;
            Drill.Transform.Position = Patches[patch].Transform.Position;
            Yard.Host.RunFor(seconds);
            Drill.Transform.Position = home;
            // Two frames with the drill back home let the patch notice that it has left. Without
            // them, a following DrillFor on the same patch could look like one unbroken stay.
            Yard.Host.Frames(2);
        }

        public void Dispose() => Yard.Dispose();
    }

    [Fact]
    public void Two_patches_one_drill_each_breaks_once_counts_once_and_the_second_wins_2_s_later()
    {
        using var p = new PondYard();
        // Breaking takes 5 seconds inside the patch, and the extra 0.2 covers the frames around
        // entering.
        p.DrillFor(0, 5.2);
        var first = p.Patches[0];
        Assert.True(first.Broken && p.Yard.Obj("Broken0").ActiveSelf);
        Assert.False(first.GetComponent<MeshRenderer>()!.Visible || first.GetComponent<BoxCollider>()!.Enabled);
        Assert.Equal(Warm, p.House.Material);
        Assert.True(p.Drill.GetComponent<BoxCollider>()!.Enabled); // the drill keeps working
        Assert.Equal(1, first.icebreakcount);

        // Longer than a full drilling time, so a patch that kept counting after the break would
        // have raised the count to 2 and won.
        p.Yard.Host.RunFor(6); // a broken patch never breaks again on its own
        Assert.Equal(1, first.icebreakcount);
        Assert.False(p.Yard.Won);

        p.DrillFor(1, 5.2);
        Assert.True(p.Patches[1].Broken);
        // The second patch reads 2 although it broke only once itself, which shows that the count
        // is shared.
        Assert.Equal(2, p.Patches[1].icebreakcount);
        Assert.False(p.Yard.Won);
        p.Yard.Host.RunFor(2.1);
        Assert.True(p.Yard.Won);
        Assert.Single(p.Yard.Host.Log, l => l == "Level Complete Fun");
    }

    // seconds in a patch, out, seconds in again: broken or not
    [Theory]
    [InlineData(4.8, 4.8, false)]
    [InlineData(4.8, 5.1, true)]
    [InlineData(5.1, 0, true)]
    public void Leaving_the_patch_before_5_s_starts_its_count_again(double first, double second, bool broken)
    {
        using var p = new PondYard();
        p.DrillFor(0, first);
        if (second > 0) p.DrillFor(0, second);
        Assert.Equal(broken, p.Patches[0].Broken);
        // Zero in all three cases: leaving resets the timer, and a broken patch does not hold on
        // to its time either.
        Assert.Equal(0f, p.Patches[0].Drilled);
        // The house was created without a material, so null means that no patch has changed it
        // yet.
        Assert.Equal(broken ? Warm : null, p.House.Material);
    }

    [Fact]
    public void A_patch_that_starts_after_a_break_keeps_the_count()
    {
        using var p = new PondYard(patches: 1);
        p.DrillFor(0, 5.2);
        // Added once the first patch is broken. Its start must not reset the shared count, or the
        // level could not reach the second break that wins it.
        p.Patches.Add(p.Patch(p.Yard.Runtime, p.Yard.Obj("Pond").Transform, 1));
        p.Yard.Host.Frames(2);
        Assert.Equal(1, p.Patches[1].icebreakcount);
        p.DrillFor(1, 5.2);
        p.Yard.Host.RunFor(2.1);
        Assert.True(p.Yard.Won);
    }

    private sealed class ChannelYard : IDisposable
    {
        public ChannelYard(int chunks)
        {
            Yard = new ObjectiveYard(13, rt =>
            {
                var root = rt.CreateObject("Channel");
                var group = rt.CreateObject("Chunks", root.Transform);
                for (var i = 0; i < chunks; i++)
                {
                    // The chunks stand 10 units apart along Z, and Crush works out the same
                    // position from the index.
                    var go = ObjectiveYard.Volume(rt, $"Chunk{i}", "Untagged", new Vector3(700, 0, 10 * i), group.Transform);
                    go.AddComponent<MeshRenderer>();
                    go.AddComponent<MinimapMarker>();
                    Chunks.Add(go.AddComponent<IceCrushed>());
                }
                Bow = ObjectiveYard.Mover(rt, "Bow", "Bucket", new Vector3(0, 100, 0));
            });
        }

        public ObjectiveYard Yard { get; }
        public List<IceCrushed> Chunks { get; } = new();
        public GameObject Bow { get; private set; } = null!;
        /// <summary>
        /// Takes a position and not the chunk, so it can also be aimed at a place whose chunk is
        /// already destroyed.
        /// </summary>
        public void Crush(int i) => Yard.Touch(Bow, new Vector3(700, 0, 10 * i));
        public void Dispose() => Yard.Dispose();
    }

    /// <summary>
    /// The number needed comes from the level itself, so it is tried with 1, 5 and 36 chunks. With
    /// a single chunk nothing is crushed beforehand and the first touch is the winning one.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(36)]
    public void The_last_chunk_the_level_holds_wins_3_s_after_it_is_crushed(int chunks)
    {
        using var c = new ChannelYard(chunks);
        var last = c.Chunks[^1];
        for (var i = 0; i < chunks - 1; i++) c.Crush(i);
        Assert.All(c.Chunks.Take(chunks - 1), k => Assert.True(k.GameObject.IsDestroyed));
        if (chunks > 1) c.Crush(0); // where a crushed one was: nothing
        Assert.Equal(chunks - 1, last.countL1Ice);
        // Longer than the 3-second delay, with one chunk still standing, so a win that started too
        // early would show here.
        c.Yard.Host.RunFor(5);
        Assert.False(c.Yard.Won);

        c.Crush(chunks - 1);
        Assert.Equal(chunks, last.countL1Ice);
        Assert.Equal(chunks, last.Total);
        // The last chunk is treated differently from the others: it is hidden and taken out of the
        // group, but not destroyed, so it still exists while the delay to the win runs.
        Assert.False(last.GameObject.IsDestroyed || last.GetComponent<MeshRenderer>()!.Visible);
        // The pattern is also false when the marker is gone, so both a removed and a hidden marker
        // pass.
        Assert.False(last.GetComponent<MinimapMarker>() is { IsShown: true });
        Assert.Equal(0, c.Yard.Obj("Chunks").Transform.ChildCount);
        c.Crush(chunks - 1); // still there, hidden: it does not count twice
        Assert.Equal(chunks, last.countL1Ice);
        c.Yard.Host.RunFor(2.7); // 3 s from the crush, less the touches
        Assert.False(c.Yard.Won);
        c.Yard.Host.RunFor(0.3);
        Assert.True(c.Yard.Won);
    }

    [Fact]
    public void Replaying_the_level_counts_its_chunks_from_nothing_again()
    {
        using var c = new ChannelYard(3);
        c.Crush(0);
        c.Crush(1);
        c.Yard.Runtime.Scenes.LoadScene("GamePlay");
        c.Yard.Host.Frames(2);
        // Looked up in the runtime because the first entries of the yard's list are chunks from
        // before the reload. Finding three means that the crushed ones are back, and each has to
        // read 0 even though two were counted earlier.
        var fresh = c.Yard.Runtime.FindObjectsOfType<IceCrushed>();
        Assert.Equal(3, fresh.Count);
        Assert.All(fresh, k => Assert.Equal(0, k.countL1Ice));
    }
}
