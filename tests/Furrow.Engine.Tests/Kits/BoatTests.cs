using System.Numerics;
using Furrow.Engine.Testing;

namespace Furrow.Engine.Tests.Kits;

public class BoatTests
{
    [Fact]
    public void Dropped_onto_the_water_it_settles_afloat_and_level()
    {
        using var host = KitWorld.Host();
        KitWorld.Lake(host.Runtime);
        var boat = KitWorld.Boat(host.Runtime, new Vector3(0, 0.5f, 0), driving: false);
        host.RunFor(5);
        float low = float.MaxValue, high = float.MinValue, tilt = 0;
        for (var i = 0; i < 250; i++)
        {
            host.Frame();
            low = MathF.Min(low, boat.Transform.Position.Y);
            high = MathF.Max(high, boat.Transform.Position.Y);
            tilt = MathF.Max(tilt, KitWorld.Tilt(boat.Transform));
        }
        // 1200 kg on 11 m² of hull sinks 0.11 m; the waves lift and drop it a little about that
        var draft = -(low + high) / 2;
        Assert.InRange(draft, 0.07f, 0.16f);
        Assert.InRange(high - low, 0.01f, 0.15f);
        Assert.True(tilt < 3, $"it rocked {tilt:0.0}°");
        Assert.True((boat.Transform.Position with { Y = 0 }).Length() < 0.3f, "it drifted");
        Assert.Equal(1, boat.GroundedWheels);
    }

    [Theory]
    // open water, the boat at three headings
    [InlineData(false, 0f, 0f)]
    [InlineData(false, 0f, 90f)]
    [InlineData(false, 0f, 215f)]
    // in a channel alongside either bank, 1 m of water off its side, bow up and down the channel
    [InlineData(true, -4.2f, 0f)]
    [InlineData(true, -4.2f, 180f)]
    [InlineData(true, 4.2f, 0f)]
    [InlineData(true, 4.2f, 180f)]
    public void Left_alone_at_the_wheel_it_stays_where_it_floats(bool channel, float x, float yaw)
    {
        using var host = KitWorld.Host();
        if (channel) Channel(host.Runtime);
        else KitWorld.Lake(host.Runtime);
        var boat = KitWorld.Boat(host.Runtime, new Vector3(x, -0.1f, 0), yawDegrees: yaw);
        host.RunFor(2);
        var start = boat.Transform.Position;
        var heading = KitWorld.Heading(boat.Transform);
        var furthest = 0f;
        for (var i = 0; i < 60 * 50; i++)
        {
            host.Frame();
            furthest = MathF.Max(furthest, (boat.Transform.Position - start with { Y = boat.Transform.Position.Y }).Length());
        }
        // no throttle, no rudder, no current: a minute later it lies where it was left, and still afloat
        Assert.True(furthest < 0.2f, $"it moved {furthest:0.00} m off in 60 s");
        Assert.True(MathF.Abs(EulerMath.Signed(KitWorld.Heading(boat.Transform) - heading)) < 2, "it swung round");
        Assert.True(boat.Transform.Position.Y < 0f, "it rode up the bank");
    }

    [Theory]
    [InlineData(15f, -18f)]
    [InlineData(-16f, 12f)]
    [InlineData(0f, 20f)]
    public void Steered_by_the_axes_it_reaches_a_point(float x, float z)
    {
        using var host = KitWorld.Host();
        KitWorld.Lake(host.Runtime);
        var boat = KitWorld.Boat(host.Runtime, new Vector3(0, -0.1f, 0));
        var goal = new Vector3(x, 0, z);
        host.Frames(25);
        var took = host.RunUntil("the boat at the goal", () =>
        {
            var to = goal - boat.Transform.Position with { Y = 0 };
            if (to.Length() < 2.5f) return true;
            Helm(host, boat, goal);
            return false;
        }, limitSeconds: 40);
        Assert.True(took < 30, $"it took {took:0.0} s");
    }

    [Fact]
    public void Driven_at_the_shore_it_stops_in_the_water_and_can_back_away()
    {
        using var host = KitWorld.Host();
        KitWorld.Lake(host.Runtime);
        var boat = KitWorld.Boat(host.Runtime, new Vector3(0, -0.1f, 0));
        host.Input.SetAxis("Vertical", 1);
        var furthest = 0f;
        for (var i = 0; i < 20 * 50; i++)
        {
            host.Frame();
            furthest = MathF.Min(furthest, boat.Transform.Position.Z);
        }
        // the lakebed rises 1.2 m per metre from 28 m out; the bow is 2.5 m ahead of the centre
        var bow = -(furthest - 2.5f);
        var depthUnderBow = 4f - (bow - 28) * 1.2f;
        Assert.True(depthUnderBow > 0.3f, $"the bow reached {bow:0.0} m out, over {depthUnderBow:0.00} m of water");
        Assert.True(furthest < -20, $"it stopped far out, at z = {furthest:0.0}");
        Assert.True(boat.AtShore);
        Assert.True(MathF.Abs(boat.Speed) < 0.3f, $"still going at {boat.Speed:0.00} m/s");
        Assert.True(boat.Transform.Position.Y < 0.1f, "it left the water");

        host.Input.SetAxis("Vertical", -1);
        host.RunFor(4);
        Assert.True(boat.Transform.Position.Z > furthest + 3, "it did not back off the shore");
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void Run_onto_the_shore_it_turns_off_it_under_throttle_and_rudder(float rudder)
    {
        using var host = KitWorld.Host();
        KitWorld.Lake(host.Runtime);
        var boat = KitWorld.Boat(host.Runtime, new Vector3(0, -0.1f, 0));
        host.Input.SetAxis("Vertical", 1);
        host.RunFor(14);
        Assert.True(boat.AtShore, "it never reached the shore");
        var before = KitWorld.Heading(boat.Transform);

        // still pushing on, the wheel hard over: the bow swings along the bank and the boat sails off
        host.Input.SetAxis("Horizontal", rudder);
        var took = host.RunUntil("the bow swung 45 degrees the rudder's way",
            () => EulerMath.Signed(KitWorld.Heading(boat.Transform) - before) * rudder > 45, limitSeconds: 8);
        Assert.True(took < 5, $"it took {took:0.0} s");
        Assert.True(boat.Transform.Position.Y < 0.1f, "it ran up the bank");
    }

    [Theory]
    [InlineData(15f)]
    [InlineData(-15f)]
    [InlineData(40f)]
    public void Run_at_a_slant_into_a_channel_s_bank_it_turns_off_it_and_goes_on_up_the_channel(float into)
    {
        using var host = KitWorld.Host();
        Channel(host.Runtime);
        // up the channel is −Z; a positive slant heads for the bank at −X
        var boat = KitWorld.Boat(host.Runtime, new Vector3(0, -0.1f, 20), yawDegrees: into);
        host.Frames(25);
        host.Input.SetAxis("Vertical", 1);
        host.RunFor(8);
        var side = -MathF.Sign(into);
        Assert.True(boat.Transform.Position.X * side > 2, $"it never neared the bank, at x = {boat.Transform.Position.X:0.0}");

        // a newcomer keeps the throttle on and steers away from the bank until the boat points up the channel
        var took = host.RunUntil("the boat off the bank and going up the channel", () =>
        {
            var heading = EulerMath.Signed(KitWorld.Heading(boat.Transform));
            host.Input.SetAxis("Horizontal", Math.Clamp((0 - heading) / 20f, -1, 1));
            return boat.Transform.Position.Z < -10 && MathF.Abs(heading) < 20 && boat.Speed > 2;
        }, limitSeconds: 40);
        Assert.True(took < 30, $"it took {took:0.0} s");
    }

    [Theory]
    // the wall on the boat's left (−X) or right (+X); ahead or astern, the wheel turned away from the wall
    [InlineData(false, -1f, 1f)]
    [InlineData(false, 1f, 1f)]
    [InlineData(false, -1f, -1f)]
    [InlineData(false, 1f, -1f)]
    [InlineData(true, -1f, 1f)]
    [InlineData(true, 1f, -1f)]
    public void Lying_against_a_wall_it_gets_off_it_on_the_wheel_and_throttle(bool bank, float wallSide, float throttle)
    {
        using var host = KitWorld.Host();
        KitWorld.Lake(host.Runtime);
        const float face = 5f;
        Quay(host.Runtime, wallSide * face, wallSide, bank);
        // the hull's side (1.1 m out) touching the face, well along the 56 m quay
        var boat = KitWorld.Boat(host.Runtime, new Vector3(wallSide * (face - 1.12f), -0.1f, throttle > 0 ? 20 : -20));
        host.Frames(50);
        Assert.True(Clearance(boat, wallSide * face) < 0.1f, "the boat does not start against the wall");
        host.Input.SetAxis("Vertical", throttle);
        host.Input.SetAxis("Horizontal", -wallSide);
        host.RunFor(5);
        var clear = Clearance(boat, wallSide * face);
        Assert.True(clear >= 1f, $"after 5 s it lies {clear:0.00} m off the {(bank ? "bank" : "wall")}");
        Assert.True(boat.Transform.Position.Y < 0.1f, "it rode up the wall");
    }

    /// <summary>
    /// A quay 56 m long along Z whose face is at x = <paramref name="face"/>, on the side <paramref name="side"/>: a
    /// sheer wall 1.5 m over the water, or a bank that rises 3 m a metre, from the keel's depth at the face.
    /// </summary>
    private static void Quay(Runtime rt, float face, float side, bool bank)
    {
        if (!bank)
        {
            KitWorld.Box(rt, "Quay", new Vector3(face + side * 2, -1.25f, 0), new Vector3(4, 5.5f, 56));
            return;
        }
        var go = rt.CreateObject("Bank");
        const int cols = 21, rows = 113;
        const float cell = 0.5f;
        go.Transform.Position = new Vector3(face + side * 2.5f, 0, 0);
        var grid = go.AddComponent<HeightGrid>();
        (grid.Columns, grid.Rows, grid.CellSize) = (cols, rows, cell);
        grid.Heights = new float[cols * rows];
        for (var z = 0; z < rows; z++)
        for (var x = 0; x < cols; x++)
        {
            // metres out past the face, where the bank rises through the keel's depth
            var out_ = 2.5f + (x - (cols - 1) / 2f) * cell * side;
            grid.Heights[z * cols + x] = Math.Clamp(-0.1f + out_ * 3f, -4f, 1.5f);
        }
        go.AddComponent<TerrainCollider>();
    }

    /// <summary>Metres from the wall's face at x = <paramref name="face"/> to the nearest corner of the hull (2.2 × 5 m).</summary>
    private static float Clearance(VehicleController boat, float face)
    {
        var least = float.MaxValue;
        foreach (var corner in new[] { new Vector3(-1.1f, 0.5f, -2.5f), new Vector3(1.1f, 0.5f, -2.5f), new Vector3(-1.1f, 0.5f, 2.5f), new Vector3(1.1f, 0.5f, 2.5f) })
            least = MathF.Min(least, MathF.Abs(boat.Transform.TransformPoint(corner).X - face));
        return least;
    }

    /// <summary>A channel 14 m wide along Z round x = 0: a bed 1.8 m under the water, banks rising 0.5 m a metre to 1 m above it.</summary>
    private static void Channel(Runtime rt)
    {
        var go = rt.CreateObject("ChannelBed");
        const int cols = 25, rows = 61;
        const float cell = 1f;
        var grid = go.AddComponent<HeightGrid>();
        grid.Columns = cols;
        grid.Rows = rows;
        grid.CellSize = cell;
        grid.Heights = new float[cols * rows];
        for (var z = 0; z < rows; z++)
        for (var x = 0; x < cols; x++)
        {
            var d = MathF.Abs((x - (cols - 1) / 2f) * cell) - 7f; // distance out from the water's edge
            grid.Heights[z * cols + x] = d < -3 ? -1.8f : MathF.Min(1f, -1.8f + (d + 3) * 0.5f);
        }
        go.AddComponent<TerrainCollider>();
    }

    [Fact]
    public void Over_a_sandbar_it_drives_on_off_the_bar()
    {
        using var host = KitWorld.Host();
        KitWorld.Lake(host.Runtime);
        // a bar 0.3 m under the water, 12 m long under the boat: shallow ahead, under and behind
        KitWorld.Box(host.Runtime, "Bar", new Vector3(0, -0.8f, 0), new Vector3(6, 1, 12));
        var boat = KitWorld.Boat(host.Runtime, new Vector3(0, -0.1f, 0));
        host.Frames(25);
        host.Input.SetAxis("Vertical", 1);
        host.RunFor(8);
        Assert.True(boat.Transform.Position.Z < -8, $"it stayed on the bar, at z = {boat.Transform.Position.Z:0.0}");
    }

    [Fact]
    public void Steering_right_turns_the_bow_right()
    {
        using var host = KitWorld.Host();
        KitWorld.Lake(host.Runtime);
        var boat = KitWorld.Boat(host.Runtime, new Vector3(0, -0.1f, 15));
        host.Input.SetAxis("Vertical", 1);
        host.Input.SetAxis("Horizontal", 1);
        host.RunFor(3);
        Assert.InRange(KitWorld.Heading(boat.Transform), 30f, 150f);
    }

    /// <summary>A helmsman: full throttle, rudder towards the goal, easing off when the goal is behind.</summary>
    private static void Helm(HeadlessHost host, VehicleController boat, Vector3 goal)
    {
        var to = goal - boat.Transform.Position;
        var off = EulerMath.Signed(KitQueries.Heading(to) - KitWorld.Heading(boat.Transform));
        host.Input.SetAxis("Horizontal", Math.Clamp(off / 30f, -1, 1));
        host.Input.SetAxis("Vertical", MathF.Abs(off) > 100 ? 0.5f : 1f);
    }
}
