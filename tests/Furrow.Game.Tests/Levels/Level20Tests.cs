using Furrow.Engine;
using Furrow.Game.Objectives;

namespace Furrow.Game.Tests.Levels;

/// <summary>Level 20, the freighter: the boat's crane takes the three crates from the barge onto the freighter's deck.</summary>
public sealed class Level20Tests
{
    /// <summary>Game seconds the autoplay may take: about 110 are needed, three runs past the barge with a loop between.</summary>
    private const double Bound = 160;

    [Fact]
    public void The_autoplay_loads_the_three_crates_in_order_and_the_count_follows_each_one_aboard()
    {
        using var rig = new BoatLevelRig(20, autoplay: true);
        var crates = Enumerable.Range(1, 3).Select(i => rig.Obj($"Levels/Level20/Cargo/Crate{i}").GetComponent<JawDetectionMechanism>()!).ToList();
        var points = Enumerable.Range(1, 3).Select(i => rig.Obj($"Levels/Level20/Freighter/Point{i}")).ToList();
        var grab = rig.Obj("Boat/Tools/Crane/Boom/Grab").Transform;
        var tooth = rig.Obj("Boat/Tools/Crane/Boom/Grab/Claw1").Transform;
        Assert.True(rig.Obj("Boat/Tools/Crane").ActiveInHierarchy);
        Assert.True(rig.Obj("Levels/Level20/FreighterGear").ActiveInHierarchy); // the freighter's gear stays in level 20

        // at every frame: what each crate is doing ("-" waiting, "c" in the grip, "P" aboard), as it changes; the
        // count; and which crate's marker is out
        var states = new List<string> { "---" };
        var counts = new List<int> { 0 };
        var markers = new List<string> { "1" };
        var track = new List<string>();
        var next = 0.0;
        try
        {
            rig.PlayOut(Bound, () =>
            {
                var state = string.Concat(crates.Select(c => c.IsPlaced ? "P" : c.isPicked ? "c" : "-"));
                if (state != states[^1]) states.Add(state);
                var shown = rig.Progress(20).Count;
                if (shown != counts[^1]) counts.Add(shown);
                var marked = string.Concat(Enumerable.Range(0, 3).Where(i => crates[i].Transform.GetChild(1).GameObject.ActiveSelf).Select(i => $"{i + 1}"));
                if (marked != markers[^1]) markers.Add(marked);
                if (rig.Rt.Time.Time < next) return;
                next += 2;
                var p = rig.Boat.Transform.Position;
                track.Add($"{rig.Rt.Time.Time:0}s ({p.X:0.0}, {p.Z:0.0}) {state} {Autoplay.Autoplay.Pilot(rig.Rt)?.Doing}");
            });
        }
        catch (InvalidOperationException ex)
        {
            throw new Xunit.Sdk.XunitException($"{ex.InnerException?.Message}\ntrack:\n{string.Join("\n", track)}");
        }

        Assert.True(rig.Won, $"level 20 not won within {Bound} s of game time; track:\n{string.Join("\n", track)}");
        // one crate at a time, each aboard before the next is taken
        Assert.Equal(["---", "c--", "P--", "Pc-", "PP-", "PPc", "PPP"], states);
        Assert.Equal([0, 1, 2, 3], counts);
        Assert.Equal(["1", "", "2", "", "3", ""], markers);
        Assert.Equal(["Level Complete Fun", "Level Complete"], rig.LogOf("Level Complete Fun", "Level Complete"));
        for (var i = 0; i < 3; i++)
        {
            Assert.Same(points[i].Transform, crates[i].Transform.Parent);
            Assert.False(points[i].GetComponent<MeshRenderer>()!.Visible || points[i].GetComponent<BoxCollider>()!.Enabled);
            Assert.True(crates[i].Transform.GetChild(0).GameObject.ActiveSelf); // the crate in its slings, on deck
            Assert.InRange(crates[i].Transform.Position.Y, 2.9f, 3.3f); // standing on the deck
        }
        Assert.Equal(0, grab.Transform.Children.Count(c => c.GameObject.GetComponent<JawDetectionMechanism>() != null));
        rig.Game.Host.RunFor(1.1);
        Assert.True(Objectives.ObjectiveYard.Turned(tooth, new System.Numerics.Vector3(4, 0, 0))); // the grab opened again
        Assert.Equal("Crates aboard 3 / 3", rig.Obj("Canvas/pnGamePlay/Progress").GetComponent<Text>()!.Value);
        Assert.Empty(rig.Game.Host.Errors);
    }
}
