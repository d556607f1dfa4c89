/*
 * Runs particle emitters in a headless host and checks how they behave as simulated time passes. A
 * test opens a host, gets an emitter from the Effect helper, adjusts its settings, advances the
 * host by frames or seconds, and then reads Particles or LiveCount. The class keeps no fields, so
 * the helper is what the tests have in common.
 */
using System.Numerics;
using Furrow.Engine.Testing;

namespace Furrow.Engine.Tests.Kits;

public class ParticleEffectTests
{
    [Fact]
    public void Two_runs_of_the_same_scene_make_the_same_particles()
    {
        var first = Run();
        var second = Run();
        // Two empty runs would also compare equal, so the count is checked first; 30 a second for
        // 1.5 s gives up to about 45.
        Assert.True(first.Length > 10);
        Assert.Equal(first, second);

        static Vector3[] Run()
        {
            using var host = KitWorld.Host();
            var fx = Effect(host, ParticleKind.Spray);
            host.RunFor(1.5);
            return fx.Particles.ToArray().Select(p => p.Position).ToArray();
        }
    }

    [Fact]
    public void Live_particles_never_exceed_the_cap()
    {
        using var host = KitWorld.Host();
        var fx = Effect(host, ParticleKind.Dust);
        // At 50 frames a second this asks for 2000 / 50 = 40 particles a frame, enough to fill the
        // cap almost at once.
        fx.Rate = 2000;
        fx.MaxParticles = 40;
        var most = 0;
        for (var i = 0; i < 100; i++)
        {
            host.Frame();
            most = Math.Max(most, fx.LiveCount);
        }
        // Equality checks both sides: the cap was reached, and no frame went over it.
        Assert.Equal(40, most);
        Assert.Equal(40, host.Runtime.Particles.LiveCount);
    }

    [Fact]
    public void An_inactive_object_plays_nothing_and_a_stopped_emitter_dies_out()
    {
        using var host = KitWorld.Host();
        var fx = Effect(host, ParticleKind.Snow);
        host.RunFor(1);
        Assert.True(fx.LiveCount > 0);

        fx.GameObject.SetActive(false);
        // No frame runs between the switch and this read, so deactivating has to clear the
        // particles at once.
        Assert.Equal(0, fx.LiveCount);
        host.RunFor(1);
        Assert.Equal(0, fx.LiveCount);
        Assert.DoesNotContain(fx, host.Runtime.Particles.Effects);

        fx.GameObject.SetActive(true);
        host.RunFor(1);
        Assert.True(fx.LiveCount > 0);
        fx.Emitting = false;
        // Those already born live out their time; the extra 0.3 of a lifetime is margin for the
        // youngest.
        host.RunFor(fx.Lifetime * 1.3);
        Assert.Equal(0, fx.LiveCount);
    }

    [Fact]
    public void A_paused_game_holds_its_particles_still()
    {
        using var host = KitWorld.Host();
        var fx = Effect(host, ParticleKind.Dust);
        host.RunFor(0.5);
        var before = fx.Particles.ToArray().Select(p => p.Position).ToArray();
        host.Runtime.Time.TimeScale = 0;
        host.RunFor(1);
        // Comparing whole arrays also catches a birth, a death or a change of order during the
        // pause.
        Assert.Equal(before, fx.Particles.ToArray().Select(p => p.Position).ToArray());
    }

    [Theory]
    [InlineData(ParticleKind.Dust, 1)]
    [InlineData(ParticleKind.Snow, -1)]
    [InlineData(ParticleKind.Spray, 1)]
    public void Each_kind_moves_its_own_way(ParticleKind kind, int firstGoes)
    {
        using var host = KitWorld.Host();
        var fx = Effect(host, kind);
        // After 3 frames and 1.5 s the oldest particle is about 1.56 s old, so a 3 s life keeps it
        // alive for the second look.
        fx.Lifetime = 3;
        host.Frames(3);
        var young = fx.Particles.ToArray();
        Assert.All(young, p => Assert.Equal(firstGoes, MathF.Sign(p.Velocity.Y)));
        host.RunFor(1.5);
        var old = fx.Particles[0];
        switch (kind)
        {
            case ParticleKind.Dust:
                Assert.True(old.Size > fx.Size * 1.3f, "dust should spread as it ages");
                Assert.True(old.Velocity.Length() < young[0].Velocity.Length(), "dust should slow down");
                break;
            case ParticleKind.Snow:
                Assert.True(old.Position.Y < fx.Transform.Position.Y - 1, "snow should fall");
                break;
            default:
                Assert.True(old.Velocity.Y < 0, "spray should come down again");
                break;
        }
    }

    private static ParticleEffect Effect(HeadlessHost host, ParticleKind kind)
    {
        var go = host.Runtime.CreateObject("Emitter");
        go.Transform.Position = new Vector3(0, 3, 0);
        var fx = go.AddComponent<ParticleEffect>();
        fx.Kind = kind;
        fx.Rate = 30;
        fx.Speed = 2;
        return fx;
    }
}
