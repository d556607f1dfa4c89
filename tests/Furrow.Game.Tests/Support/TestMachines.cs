/*
 * Adds physics parts and a controller to an object the caller has already made, and hands back the
 * controller; the gameplay rig equips its boat and loader this way.
 */
using System.Numerics;
using Furrow.Engine;

namespace Furrow.Game.Tests.Support;

/// <summary>The least a vehicle needs to drive: a body, a box, and four wheels (or a hull for a boat).</summary>
public static class TestMachines
{
    public static VehicleController Equip(GameObject root, VehicleKind kind, float mass = 3000)
    {
        var rt = root.Runtime;
        // A body already on the root is reused and only its mass changes, while the box and
        // controller are added anew on each call.
        var body = root.GetComponent<Rigidbody>() ?? root.AddComponent<Rigidbody>();
        body.Mass = mass;
        var box = root.AddComponent<BoxCollider>();
        box.Size = new Vector3(2, 1, 4);
        box.Center = new Vector3(0, 0.8f, 0);
        var v = root.AddComponent<VehicleController>();
        v.Kind = kind;
        // A boat leaves here with its wheel list untouched.
        if (kind == VehicleKind.Boat) return v;
        foreach (var (name, x, z) in new[] { ("WheelFL", -0.9f, -1.4f), ("WheelFR", 0.9f, -1.4f), ("WheelRL", -0.9f, 1.4f), ("WheelRR", 0.9f, 1.4f) })
        {
            var wheel = rt.CreateObject(name, root.Transform);
            wheel.Transform.LocalPosition = new Vector3(x, 0.5f, z);
            v.Wheels.Add(wheel.Transform);
        }
        return v;
    }
}
