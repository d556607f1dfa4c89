using System.Numerics;
using Furrow.Engine;

namespace Furrow.Game.Tests.Levels;

/// <summary>
/// Over whole drives, the chase camera always sees the machine it follows: every frame a line from the machine to the
/// camera is checked against the drawn shapes of the scenery (not its colliders, so a roof or a heap without one is
/// caught too).
/// </summary>
public sealed class CameraViewTests
{
    // level, the camera object that follows the machine there
    public static TheoryData<int, string> Drives() => new()
    {
        { 5, "RCCCamera" },
        { 8, "RCCCamera" },
        { 14, "RCCCamera" },
        { 15, "Loader/LoaderCamera" },
    };

    [Theory]
    [MemberData(nameof(Drives))]
    public void Nothing_of_the_scenery_stands_between_the_camera_and_the_machine(int level, string cameraPath)
    {
        using var run = new LevelRun(level);
        var chase = run.Obj(cameraPath).GetComponent<ChaseCamera>()!;
        var blocked = new Dictionary<string, int>();
        var frames = 0;
        run.RunUntil("the level is won", () => run.Manager.IsCompleted, 300, () =>
        {
            if (chase.Target is not { } target || target.GameObject.GetComponent<VehicleController>() is not { CanControl: true }) return;
            frames++;
            var look = target.Position + Vector3.UnitY * chase.LookHeight;
            foreach (var path in Sight.Blocking(run.Runtime, look, chase.Transform.Position, target, chase.Clearance))
                blocked[path] = blocked.GetValueOrDefault(path) + 1;
        });
        Assert.True(frames > 500, $"only {frames} frames at the wheel");
        Assert.True(blocked.Count == 0, $"level {level}: in the way of the camera (frames of {frames}): " +
            string.Join(", ", blocked.OrderByDescending(b => b.Value).Take(12).Select(b => $"{b.Key} {b.Value}")));
    }
}

/// <summary>Which drawn shapes a line of sight passes through, each judged by its own form.</summary>
internal static class Sight
{
    public static IEnumerable<string> Blocking(Runtime runtime, Vector3 from, Vector3 to, Transform ignore, float clearance)
    {
        var length = Vector3.Distance(from, to);
        if (length < 2 * clearance) yield break;
        var dir = (to - from) / length;
        // the shape the camera itself is pulled in front of may come within its clearance at the ends
        var a = from + dir * clearance;
        var b = to - dir * clearance;
        var mid = (a + b) / 2;
        var reach = Vector3.Distance(a, b) / 2;
        foreach (var r in runtime.Rendering.Renderers)
        {
            if (!r.Visible || r.Shape == MeshShape.Plane || r.Transform.IsChildOf(ignore) || r.GameObject.GetComponent<HeightGrid>() != null) continue;
            var t = r.Transform;
            var scale = t.LossyScale;
            var extent = (r.Size * scale).Length() / 2 + (r.Offset * scale).Length();
            // posts, rails and poles do not hide a machine; a roof, thin as it is, does
            var s = r.Size * scale;
            if (Middle(s) < 0.6f) continue;
            if (Vector3.Distance(t.Position, mid) > reach + extent) continue;
            Matrix4x4.Invert(t.LocalToWorldMatrix, out var toLocal);
            for (var k = 0; k <= 40; k++)
            {
                var p = Vector3.Transform(Vector3.Lerp(a, b, k / 40f), toLocal) - r.Offset;
                if (Inside(r.Shape, p, r.Size * 0.5f * 0.9f))
                {
                    yield return r.GameObject.Path;
                    break;
                }
            }
        }
    }

    private static float Middle(Vector3 v) => v.X + v.Y + v.Z - MathF.Min(v.X, MathF.Min(v.Y, v.Z)) - MathF.Max(v.X, MathF.Max(v.Y, v.Z));

    private static bool Inside(MeshShape shape, Vector3 p, Vector3 half)
    {
        var q = new Vector3(p.X / half.X, p.Y / half.Y, p.Z / half.Z);
        return shape switch
        {
            MeshShape.Sphere => q.LengthSquared() <= 1,
            MeshShape.Cylinder or MeshShape.Capsule => q.X * q.X + q.Z * q.Z <= 1 && MathF.Abs(q.Y) <= 1,
            // the tip at the top: the radius shrinks from the base
            MeshShape.Cone => MathF.Abs(q.Y) <= 1 && MathF.Sqrt(q.X * q.X + q.Z * q.Z) <= (1 - q.Y) / 2,
            // a roof's wedge: judged as its lower half, where it is solid whichever way it slopes
            MeshShape.Wedge => MathF.Abs(q.X) <= 1 && MathF.Abs(q.Z) <= 1 && q.Y >= -1 && q.Y <= 0,
            _ => MathF.Abs(q.X) <= 1 && MathF.Abs(q.Y) <= 1 && MathF.Abs(q.Z) <= 1,
        };
    }
}
