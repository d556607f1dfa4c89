using System.Numerics;
using Furrow.Engine.Testing;

namespace Furrow.Engine;

/// <summary>
/// Plays a small physics scene of its own, once per process, so that the physics code is compiled before a level
/// needs it: cold, a level's first contacts, its first ground and its first break each cost a step of 30 to 80 ms.
/// It has a runtime and a world of its own, so it may run on any thread while the menus and the loading screen show;
/// let it finish before a level is built, so that the level's shapes are numbered as in any other run.
/// </summary>
public static class PhysicsWarmUp
{
    private static readonly Lazy<Task> Run = new(() => Task.Run(() =>
    {
        try
        {
            Play();
        }
        catch (Exception)
        {
            // it only saves time later; a level works the same without it
        }
    }));

    /// <summary>Starts it on a worker thread (once; later calls return the same task).</summary>
    public static Task Begin() => Run.Value;

    /// <summary>The scene: a hilly ground, walls, bodies of every shape dropped on both, a machine with a moving arm,
    /// things moved by code, triggers and queries, a wall stone knocked loose and an ice piece let go, a method called by name and
    /// tweens, as the levels do. Returns where the dropped bodies, the stone and the ice piece ended, then (the calls by name, the
    /// tweened yaw, 0).</summary>
    internal static List<Vector3> Play()
    {
        using var host = new HeadlessHost();
        var rt = host.Runtime;
        var land = rt.CreateObject("ground");
        var grid = land.AddComponent<HeightGrid>();
        grid.Columns = grid.Rows = 12;
        grid.CellSize = 2;
        grid.Heights = new float[144];
        for (var i = 0; i < grid.Heights.Length; i++) grid.Heights[i] = MathF.Sin(i * 0.7f) * 0.6f;
        land.AddComponent<TerrainCollider>();

        var stone = Box(rt, new Vector3(3, 0.8f, 0), new Vector3(0.6f, 1.2f, 0.9f));
        var ice = Box(rt, new Vector3(-3, 0.5f, 2), new Vector3(2, 0.5f, 2));
        var iceBody = ice.AddComponent<Rigidbody>();
        iceBody.IsKinematic = true;
        iceBody.UseGravity = false;
        var zone = Box(rt, new Vector3(0, 1, -4), new Vector3(3, 2, 3));
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        // and what a level's callbacks do: a method called by name a moment later, which starts tweens
        var reacting = zone.AddComponent<Reacting>();

        // a machine: a body of several colliders, one of them an arm that moves against it
        var machine = rt.CreateObject("machine");
        machine.Transform.Position = new Vector3(5, 2, 5);
        machine.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 3.5f);
        var arm = rt.CreateObject("arm", machine.Transform);
        arm.Transform.LocalPosition = new Vector3(0, 0.5f, -2);
        var armBox = arm.AddComponent<BoxCollider>();
        armBox.Size = new Vector3(1.6f, 0.3f, 0.8f);
        var machineBody = machine.AddComponent<Rigidbody>();
        machineBody.Mass = 3000;
        // a pusher driven by code, and a wall moved by code
        var pusher = Box(rt, new Vector3(-6, 0.8f, 6), new Vector3(1, 1, 1));
        var pusherBody = pusher.AddComponent<Rigidbody>();
        pusherBody.IsKinematic = true;
        var gate = Box(rt, new Vector3(6, 1, -6), new Vector3(3, 2, 0.3f));

        var bodies = new List<Rigidbody>();
        for (var i = 0; i < 4; i++)
        {
            var go = rt.CreateObject("body " + i);
            go.Transform.Position = new Vector3(-4 + i * 2.5f, 3 + i, -3 + i * 2);
            switch (i)
            {
                case 0: go.AddComponent<BoxCollider>().Size = new Vector3(1, 0.6f, 1.4f); break;
                case 1: go.AddComponent<SphereCollider>(); break;
                case 2: go.AddComponent<CapsuleCollider>(); break;
                default: go.AddComponent<CylinderCollider>(); break;
            }
            var sensor = rt.CreateObject("sensor", go.Transform);
            var box = sensor.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            var rb = go.AddComponent<Rigidbody>();
            rb.Mass = 50 + 100 * i;
            bodies.Add(rb);
        }

        for (var frame = 0; frame < 150; frame++)
        {
            foreach (var rb in bodies) rb.AddForce(new Vector3(200, 0, frame % 50 < 25 ? 150 : -150));
            if (frame == 50) stone.AddComponent<Rigidbody>().Mass = 40; // a wall stone knocked loose
            if (frame == 60)
            {
                iceBody.IsKinematic = false; // an ice piece let go, then sinking out of the world
                iceBody.UseGravity = true;
            }
            if (frame == 90) ice.GetComponent<BoxCollider>()!.Enabled = false;
            arm.Transform.LocalPosition = new Vector3(0, 0.5f + 0.01f * (frame % 40), -2);
            pusherBody.MovePosition(new Vector3(-6 + 0.05f * frame, 0.8f, 6));
            gate.Transform.Position = new Vector3(6, 1, -6 + 0.02f * (frame % 30));
            if (frame == 20) reacting.Invoke(nameof(Reacting.React), 0.05f);
            if (frame == 30) machineBody.CenterOfMass = new Vector3(0, -0.3f, 0.2f);
            if (frame == 40) armBox.Size = new Vector3(1.6f, 0.4f, 0.8f);
            if (frame == 70) machineBody.IsKinematic = true;
            if (frame == 80) machineBody.IsKinematic = false;
            rt.Physics.RaycastPast(machine.Transform.Position + Vector3.UnitY * 3, -Vector3.UnitY, 10, Physics.AllLayers, machine.Transform, out _);
            rt.Physics.SphereCastPast(machine.Transform.Position, 0.3f, Vector3.UnitZ, 8, Physics.AllLayers, machine.Transform, out _);
            rt.Physics.Raycast(new Vector3(frame % 10, 10, 1), -Vector3.UnitY, out _, 20);
            rt.Physics.SphereCast(new Vector3(-6, 2, frame % 8), 0.3f, Vector3.UnitX, out _, 15);
            rt.Physics.OverlapSphere(new Vector3(1, 0.5f, 1), 1.5f);
            host.Frame();
        }
        var ended = bodies.Select(b => b.Transform.Position).Append(stone.Transform.Position).Append(ice.Transform.Position)
            .Append(new Vector3(reacting.Reactions, reacting.Transform.LocalEulerAngles.Y, 0)).ToList();
        rt.Destroy(land);
        host.Frame();
        return ended;
    }

    private sealed class Reacting : Behaviour
    {
        public int Reactions;

        protected internal override void OnTriggerEnter(Collider other) => Invoke(nameof(React), 0.05f);

        public void React()
        {
            Reactions++;
            Transform.RotateLocal(new Vector3(0, 30, 0), 0.2f).SetEase(Ease.Default)
                .OnComplete(() => Transform.MoveLocal(Transform.LocalPosition, 0.1f));
        }
    }

    private static GameObject Box(Runtime rt, Vector3 at, Vector3 size)
    {
        var go = rt.CreateObject("box");
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }
}
