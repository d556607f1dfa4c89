/*
 * Checks the events of a trigger overlap when a collider is removed, restored, resized or given
 * another body. Most tests start from Setup, which puts a crate inside a zone with a recorder on
 * each, and let the host run so that the enter is heard before anything changes. Remove and
 * Restore turn a Removal value into the matching engine call, so one test body serves several ways
 * of leaving. The rule under test is that the side left behind hears the exit and the removed side
 * does not.
 */
using System.Numerics;
using static Furrow.Engine.Tests.Physics.Scene;

namespace Furrow.Engine.Tests.Physics;

/// <summary>What each side hears when one of an overlapping pair leaves the world, and when it comes back.</summary>
public class TriggerRemovalTests
{
    public enum Removal { DeactivateObject, DeactivateParent, DestroyObject, DisableCollider, DestroyCollider }

    private static void Remove(Runtime rt, Collider c, Removal how)
    {
        switch (how)
        {
            case Removal.DeactivateObject: c.GameObject.SetActive(false); break;
            case Removal.DeactivateParent: c.Transform.Parent!.GameObject.SetActive(false); break;
            case Removal.DestroyObject: rt.Destroy(c.GameObject); break;
            case Removal.DisableCollider: c.Enabled = false; break;
            case Removal.DestroyCollider: rt.Destroy(c); break;
        }
    }

    /// <summary>
    /// The two destroying values have no case and do nothing here, since what is destroyed cannot
    /// be brought back; callers pass the other three.
    /// </summary>
    private static void Restore(Collider c, Removal how)
    {
        switch (how)
        {
            case Removal.DeactivateObject: c.GameObject.SetActive(true); break;
            case Removal.DeactivateParent: c.Transform.Parent!.GameObject.SetActive(true); break;
            case Removal.DisableCollider: c.Enabled = true; break;
        }
    }

    /// <summary>A crate at rest inside a zone; each under a holder object so that a parent can be deactivated.</summary>
    private static (Collider Zone, Recorder ZoneEars, Collider Crate, Recorder CrateEars) Setup(Runtime rt)
    {
        Ground(rt);
        var zoneHolder = rt.CreateObject("zone holder");
        var zone = Box(rt, "zone", new Vector3(0, 1, 0), new Vector3(4, 2, 4), trigger: true, parent: zoneHolder.Transform);
        var crateHolder = rt.CreateObject("crate holder");
        // Centred at 0.5 with a height of 1, the crate spans y 0 to 1, inside the zone's 0 to 2,
        // so the pair overlaps from the start. The Crate tag is what Picker looks for.
        var crate = Box(rt, "crate", new Vector3(0, 0.5f, 0), Vector3.One, parent: crateHolder.Transform, tag: "Crate");
        Body(crate, mass: 40);
        return (zone.GetComponent<Collider>()!, Listen(zone), crate.GetComponent<Collider>()!, Listen(crate));
    }

    public static TheoryData<Removal, bool> Cases()
    {
        var data = new TheoryData<Removal, bool>();
        // Five ways of removal times two sides gives ten cases, and a new enum value joins them by
        // itself.
        foreach (var how in Enum.GetValues<Removal>())
        {
            data.Add(how, false); // the crate leaves the zone's world
            data.Add(how, true); // the zone itself goes
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_side_that_stays_hears_one_exit_with_the_next_step_and_the_removed_side_hears_nothing(Removal how, bool removeZone)
    {
        using var host = Host();
        var rt = host.Runtime;
        var (zone, zoneEars, crate, crateEars) = Setup(rt);
        host.RunFor(1);
        // Names the two sides by their role, so the checks below are written once for both values
        // of removeZone.
        var (gone, goneEars, stays, staysEars) = removeZone ? (zone, zoneEars, crate, crateEars) : (crate, crateEars, zone, zoneEars);
        Assert.Equal(1, staysEars.Count("enter", gone));

        Remove(rt, gone, how);
        // A removal need not take effect at once, so the step count is read only when the collider
        // has left the world. The exit is then due in exactly the next step.
        host.RunUntil("removal takes effect", () => !gone.IsInWorld, limitSeconds: 0.1);
        var left = rt.Physics.StepCount;
        host.RunFor(1);

        Assert.Equal([left + 1], staysEars.Steps("exit", gone));
        Assert.DoesNotContain(staysEars.Heard, h => h.Kind == "stay" && h.Step > left);
        Assert.DoesNotContain(goneEars.Heard, h => h.Step > left);
        // The check above looks only at later steps; this one covers the whole run, including the
        // steps up to the removal.
        Assert.Equal(0, goneEars.Count("exit"));
    }

    [Theory]
    [InlineData(Removal.DeactivateObject)]
    [InlineData(Removal.DeactivateParent)]
    [InlineData(Removal.DisableCollider)]
    public void Coming_back_while_still_inside_is_a_new_enter_for_both_sides(Removal how)
    {
        using var host = Host();
        var (zone, zoneEars, crate, crateEars) = Setup(host.Runtime);
        host.RunFor(1);
        Remove(host.Runtime, crate, how);
        host.Frames(3); // short: a crate without its collider falls through the ground
        Restore(crate, how);
        host.RunFor(0.5);

        // Two enters but only one exit for the zone, and none for the crate, because the crate was
        // the removed side and hears no exit.
        Assert.Equal(2, zoneEars.Count("enter", crate));
        Assert.Equal(1, zoneEars.Count("exit", crate));
        Assert.Equal(2, crateEars.Count("enter", zone));
        Assert.Equal(0, crateEars.Count("exit", zone));
        // The exit must come before the second enter, not merely be counted somewhere in the run.
        Assert.True(zoneEars.Steps("exit", crate)[0] < zoneEars.Steps("enter", crate)[1]);
    }

    [Fact]
    public void A_trigger_callback_may_destroy_what_entered_and_then_hears_it_leave()
    {
        using var host = Host();
        var rt = host.Runtime;
        var (zone, zoneEars, crate, _) = Setup(rt);
        var picker = zone.GameObject.AddComponent<Picker>();
        host.RunFor(1);

        Assert.True(crate.IsDestroyed);
        Assert.Equal(1, picker.Picked);
        // The destroyed collider still identifies the pair, so the exit is looked up with the same
        // reference as before.
        Assert.Equal(1, zoneEars.Count("exit", crate));
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void Changing_a_trigger_size_keeps_an_overlap_that_goes_on()
    {
        using var host = Host();
        var (zone, zoneEars, crate, _) = Setup(host.Runtime);
        host.RunFor(1);
        ((BoxCollider)zone).Size = new Vector3(5, 2, 5);
        // Growing from 4 to 5 wide still covers the crate, so this half second must add neither an
        // enter nor an exit.
        host.RunFor(0.5);
        ((BoxCollider)zone).Center = new Vector3(20, 0, 0);
        // With its centre at x = 20 the zone spans 17.5 to 22.5, far from the crate at 0, so one
        // exit is due.
        host.RunFor(0.5);

        Assert.Equal(1, zoneEars.Count("enter", crate));
        Assert.Equal(1, zoneEars.Count("exit", crate));
    }

    [Fact]
    public void A_collider_whose_body_goes_away_keeps_its_overlap_on_the_next_body_up()
    {
        using var host = Host();
        var rt = host.Runtime;
        var zone = Box(rt, "zone", Vector3.Zero, new Vector3(6, 6, 6), trigger: true);
        var zoneEars = Listen(zone);
        var truck = rt.CreateObject("truck");
        var truckBody = Body(truck, mass: 3000, kinematic: true);
        var trailer = rt.CreateObject("trailer", truck.Transform);
        var trailerBody = Body(trailer, mass: 800, kinematic: true);
        var bed = Box(rt, "bed", Vector3.Zero, Vector3.One, parent: trailer.Transform).GetComponent<Collider>()!;
        host.RunFor(0.5);
        // The trailer's body was the nearest above the bed; without it the bed belongs to the
        // truck's. Both are kinematic, so nothing falls and the overlap itself never changes.
        rt.Destroy(trailerBody);
        host.RunFor(0.5);

        Assert.Same(truckBody, bed.AttachedRigidbody);
        Assert.Equal(1, zoneEars.Count("enter", bed));
        Assert.Equal(0, zoneEars.Count("exit", bed));
        // One second is 50 steps: the first is the enter and the other 49 are stays, so not one
        // step was lost when the body changed.
        Assert.Equal(49, zoneEars.Count("stay", bed));
    }

    private sealed class Picker : Behaviour
    {
        public int Picked;

        protected internal override void OnTriggerEnter(Collider other)
        {
            if (!other.CompareTag("Crate")) return;
            // Counted before destroying, so a second enter for the same crate would show as 2.
            Picked++;
            Destroy(other.GameObject);
        }
    }
}
