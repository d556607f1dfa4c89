using System.Numerics;
using Furrow.Engine.Testing;

namespace Furrow.Engine.Tests.Kits;

/// <summary>Small worlds for the kit tests, built in code: ground, slopes, a lake, and machines made of boxes.</summary>
public static class KitWorld
{
    public const float TractorMass = 3000f;
    public const float LoaderMass = 9000f;
    public const float BoatMass = 1200f;

    public static HeadlessHost Host()
    {
        var host = new HeadlessHost();
        host.Runtime.RethrowExceptions = true;
        return host;
    }

    public static GameObject Box(Runtime rt, string name, Vector3 position, Vector3 size, Quaternion? rotation = null)
    {
        var go = rt.CreateObject(name);
        go.Transform.Position = position;
        if (rotation is { } r) go.Transform.Rotation = r;
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    /// <summary>A flat ground whose top is at y = 0.</summary>
    public static GameObject Ground(Runtime rt, float size = 400) =>
        Box(rt, "Ground", new Vector3(0, -0.5f, 0), new Vector3(size, 1, size));

    /// <summary>A straight slope rising towards −Z from the ground at z = <paramref name="startZ"/>, with a flat top beyond it.</summary>
    public static (float TopHeight, float EndZ) Slope(Runtime rt, float degrees, float startZ, float length, float width = 12)
    {
        var a = degrees * MathF.PI / 180f;
        var up = new Vector3(0, MathF.Sin(a), -MathF.Cos(a));
        var normal = new Vector3(0, MathF.Cos(a), MathF.Sin(a));
        var centre = new Vector3(0, 0, startZ) + up * (length / 2) - normal * 0.5f;
        Box(rt, $"Slope{degrees}", centre, new Vector3(width, 1, length), Quaternion.CreateFromAxisAngle(Vector3.UnitX, a));
        var top = new Vector3(0, 0, startZ) + up * length;
        Box(rt, "Top", new Vector3(0, top.Y - 0.5f, top.Z - 20), new Vector3(width, 1, 40));
        return (top.Y, top.Z);
    }

    /// <summary>
    /// A lake: terrain 4 m below the water at y = 0 over a 60 m square around the origin, rising to 2 m above it at the
    /// shores 34 m from the centre.
    /// </summary>
    public static GameObject Lake(Runtime rt)
    {
        var go = rt.CreateObject("Lakebed");
        const int n = 41;
        const float cell = 2.5f;
        var grid = go.AddComponent<HeightGrid>();
        grid.Columns = n;
        grid.Rows = n;
        grid.CellSize = cell;
        grid.Heights = new float[n * n];
        for (var z = 0; z < n; z++)
        for (var x = 0; x < n; x++)
        {
            var px = (x - (n - 1) / 2f) * cell;
            var pz = (z - (n - 1) / 2f) * cell;
            var d = MathF.Max(MathF.Abs(px), MathF.Abs(pz));
            grid.Heights[z * n + x] = d < 28 ? -4f : MathF.Min(2f, -4f + (d - 28) * 1.2f);
        }
        go.AddComponent<TerrainCollider>();
        return go;
    }

    public static GameObject Visual(Runtime rt, string name, Transform parent, Vector3 local, MeshShape shape, Vector3 size, Vector3? euler = null)
    {
        var go = rt.CreateObject(name, parent);
        go.Transform.LocalPosition = local;
        if (euler is { } e) go.Transform.LocalEulerAngles = e;
        var mesh = go.AddComponent<MeshRenderer>();
        mesh.Shape = shape;
        mesh.Size = size;
        return go;
    }

    /// <summary>A tractor facing −Z with its wheels on the ground at <paramref name="position"/>: big rear wheels, small front ones.</summary>
    public static VehicleController Tractor(Runtime rt, Vector3 position, float yawDegrees = 0, bool driving = true)
    {
        using var build = rt.BeginBuild();
        var root = rt.CreateObject("Tractor");
        root.Transform.Position = position;
        root.Transform.Rotation = KitQueries.Yaw(yawDegrees);
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = TractorMass;
        rb.CenterOfMass = new Vector3(0, 0.85f, 0);
        Collider(root, new Vector3(1.5f, 0.9f, 3.4f), new Vector3(0, 1.2f, -0.1f));
        Collider(root, new Vector3(1.45f, 1.3f, 1.35f), new Vector3(0, 2.3f, 0.75f));
        var v = root.AddComponent<VehicleController>();
        v.Kind = VehicleKind.Tractor;
        v.Wheels =
        [
            Wheel(rt, root.Transform, "WheelFL", new Vector3(-0.75f, 0.48f, -1.35f), 0.48f),
            Wheel(rt, root.Transform, "WheelFR", new Vector3(0.75f, 0.48f, -1.35f), 0.48f),
            Wheel(rt, root.Transform, "WheelRL", new Vector3(-0.95f, 0.8f, 0.8f), 0.8f),
            Wheel(rt, root.Transform, "WheelRR", new Vector3(0.95f, 0.8f, 0.8f), 0.8f),
        ];
        v.EngineRunning = driving;
        v.CanControl = driving;
        return v;
    }

    /// <summary>A wheel loader facing −Z: four big wheels, a bucket ahead.</summary>
    public static VehicleController Loader(Runtime rt, Vector3 position, float yawDegrees = 0, bool driving = true)
    {
        using var build = rt.BeginBuild();
        var root = rt.CreateObject("Loader");
        root.Transform.Position = position;
        root.Transform.Rotation = KitQueries.Yaw(yawDegrees);
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = LoaderMass;
        rb.CenterOfMass = new Vector3(0, 1.0f, 0);
        Collider(root, new Vector3(2.0f, 1.2f, 4.4f), new Vector3(0, 1.6f, 0));
        Collider(root, new Vector3(2.6f, 0.8f, 0.8f), new Vector3(0, 1.3f, -2.9f));
        var v = root.AddComponent<VehicleController>();
        v.Kind = VehicleKind.Loader;
        v.Wheels =
        [
            Wheel(rt, root.Transform, "WheelFL", new Vector3(-1.1f, 0.75f, -1.5f), 0.75f),
            Wheel(rt, root.Transform, "WheelFR", new Vector3(1.1f, 0.75f, -1.5f), 0.75f),
            Wheel(rt, root.Transform, "WheelRL", new Vector3(-1.1f, 0.75f, 1.5f), 0.75f),
            Wheel(rt, root.Transform, "WheelRR", new Vector3(1.1f, 0.75f, 1.5f), 0.75f),
        ];
        v.EngineRunning = driving;
        v.CanControl = driving;
        return v;
    }

    /// <summary>A boat facing −Z, 2.2 × 1 × 5 m, its keel at <paramref name="position"/>.</summary>
    public static VehicleController Boat(Runtime rt, Vector3 position, float yawDegrees = 0, bool driving = true)
    {
        using var build = rt.BeginBuild();
        var root = rt.CreateObject("Boat");
        root.Transform.Position = position;
        root.Transform.Rotation = KitQueries.Yaw(yawDegrees);
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = BoatMass;
        rb.CenterOfMass = new Vector3(0, 0.35f, 0);
        Collider(root, new Vector3(2.2f, 1f, 5f), new Vector3(0, 0.5f, 0));
        var v = root.AddComponent<VehicleController>();
        v.Kind = VehicleKind.Boat;
        v.WaterLevel = 0;
        v.EngineRunning = driving;
        v.CanControl = driving;
        return v;
    }

    public static VehicleController Vehicle(Runtime rt, VehicleKind kind, Vector3 position, float yawDegrees = 0, bool driving = true) => kind switch
    {
        VehicleKind.Tractor => Tractor(rt, position, yawDegrees, driving),
        VehicleKind.Loader => Loader(rt, position, yawDegrees, driving),
        _ => Boat(rt, position, yawDegrees, driving),
    };

    /// <summary>A bucket-sized box ahead of the machine's nose, as a front tool hangs there.</summary>
    public static void FrontTool(VehicleController v) => Collider(v.GameObject, new Vector3(2.4f, 0.8f, 0.9f), new Vector3(0, 1.0f, -2.6f));

    /// <summary>
    /// Drives at <paramref name="speed"/>, holds the steering at <paramref name="steer"/> for <paramref name="seconds"/>
    /// and lets it go; the speed is kept all along (<see cref="CruiseFrame"/> goes on from there).
    /// </summary>
    public static void TurnAndRelease(HeadlessHost host, VehicleController v, float speed, float steer, float seconds)
    {
        host.RunUntil($"{speed} m/s", () =>
        {
            Cruise(host, v, speed);
            return v.Speed >= speed;
        }, limitSeconds: 20);
        host.Input.SetAxis("Horizontal", steer);
        for (var i = 0; i < seconds * 50; i++) CruiseFrame(host, v, speed);
        host.Input.SetAxis("Horizontal", 0);
    }

    /// <summary>One frame with the throttle kept to <paramref name="speed"/>.</summary>
    public static void CruiseFrame(HeadlessHost host, VehicleController v, float speed)
    {
        Cruise(host, v, speed);
        host.Frame();
    }

    private static void Cruise(HeadlessHost host, VehicleController v, float speed) =>
        host.Input.SetAxis("Vertical", Math.Clamp((speed - v.Speed) * 2f + 0.3f, 0, 1));

    private static void Collider(GameObject go, Vector3 size, Vector3 centre)
    {
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = centre;
    }

    private static Transform Wheel(Runtime rt, Transform parent, string name, Vector3 local, float radius) =>
        Visual(rt, name, parent, local, MeshShape.Cylinder, new Vector3(radius * 2, 0.45f, radius * 2), new Vector3(0, 0, 90)).Transform;

    /// <summary>Degrees between the object's up and the world's.</summary>
    public static float Tilt(Transform t) => MathF.Acos(Math.Clamp(Vector3.Dot(t.Up, Vector3.UnitY), -1, 1)) * 180f / MathF.PI;

    /// <summary>The object's heading in degrees: 0 along −Z, 90 along +X.</summary>
    public static float Heading(Transform t) => KitQueries.Heading(t.Forward);
}
