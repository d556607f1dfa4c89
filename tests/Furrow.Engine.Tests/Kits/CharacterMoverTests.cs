using System.Numerics;
using Furrow.Engine.Testing;

namespace Furrow.Engine.Tests.Kits;

public class CharacterMoverTests
{
    [Fact]
    public void Walking_into_a_wall_stops_at_it()
    {
        using var host = KitWorld.Host();
        KitWorld.Ground(host.Runtime);
        KitWorld.Box(host.Runtime, "Wall", new Vector3(0, 1.5f, -3), new Vector3(10, 3, 1));
        var mover = Walker(host, new Vector3(0, 0, -0.1f));
        host.Frames(100);
        var z = mover.Transform.Position.Z;
        Assert.InRange(z, -2.5f + mover.Radius - 0.02f, -2.5f + mover.Radius + 0.1f);
        Assert.True(mover.HitWall);
        Assert.Equal(0f, mover.Transform.Position.Y, 0.01f);
    }

    [Fact]
    public void Walking_slantwise_into_a_wall_slides_along_it()
    {
        using var host = KitWorld.Host();
        KitWorld.Ground(host.Runtime);
        KitWorld.Box(host.Runtime, "Wall", new Vector3(0, 1.5f, -3), new Vector3(40, 3, 1));
        var mover = Walker(host, new Vector3(0.07f, 0, -0.07f));
        host.Frames(100);
        var p = mover.Transform.Position;
        Assert.True(p.X > 5.5f, $"it stuck at {p}");
        Assert.True(p.Z > -2.5f, $"it went into the wall: {p}");
    }

    [Fact]
    public void With_nothing_underfoot_it_falls_and_lands()
    {
        using var host = KitWorld.Host();
        KitWorld.Ground(host.Runtime);
        var mover = Walker(host, Vector3.Zero, new Vector3(0, 5, 0));
        Assert.False(mover.IsGrounded);
        var took = host.RunUntil("landed", () => mover.IsGrounded, limitSeconds: 3);
        // 5 m under gravity: about a second
        Assert.InRange(took, 0.9, 1.15);
        host.Frames(10);
        Assert.Equal(0f, mover.Transform.Position.Y, 0.01f);
        Assert.True(mover.IsGrounded);
    }

    [Theory]
    [InlineData(0.25f, true)]
    [InlineData(0.6f, false)]
    public void It_steps_onto_low_ledges_but_not_high_ones(float height, bool stepsUp)
    {
        using var host = KitWorld.Host();
        KitWorld.Ground(host.Runtime);
        KitWorld.Box(host.Runtime, "Ledge", new Vector3(0, height / 2, -5), new Vector3(6, height, 4));
        var mover = Walker(host, new Vector3(0, 0, -0.05f));
        host.Frames(120);
        var p = mover.Transform.Position;
        if (stepsUp)
        {
            Assert.Equal(height, p.Y, 0.01f);
            Assert.True(p.Z < -4, $"it stopped at {p}");
        }
        else
        {
            Assert.Equal(0f, p.Y, 0.01f);
            Assert.True(p.Z > -3.1f, $"it climbed to {p}");
        }
    }

    [Fact]
    public void Its_own_collider_does_not_block_it()
    {
        using var host = KitWorld.Host();
        KitWorld.Ground(host.Runtime);
        var mover = Walker(host, new Vector3(0.05f, 0, 0), new Vector3(0, 1, 0));
        var capsule = mover.GameObject.AddComponent<CapsuleCollider>();
        capsule.Center = new Vector3(0, 0.9f, 0);
        capsule.Height = 1.8f;
        capsule.Radius = 0.35f;
        mover.GameObject.AddComponent<Rigidbody>().IsKinematic = true;
        host.Frames(100);
        Assert.Equal(0f, mover.Transform.Position.Y, 0.01f);
        Assert.True(mover.Transform.Position.X > 4.5f);
    }

    /// <summary>A character that moves by <paramref name="step"/> in every Update.</summary>
    private static CharacterMover Walker(HeadlessHost host, Vector3 step, Vector3? at = null)
    {
        var go = host.Runtime.CreateObject("Farmer");
        go.Transform.Position = at ?? Vector3.Zero;
        var mover = go.AddComponent<CharacterMover>();
        go.AddComponent<Hook>().Frame = _ => mover.Move(step);
        return mover;
    }
}
