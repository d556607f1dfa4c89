using System.Numerics;

namespace Furrow.WorldGen;

/// <summary>The fly-through scene: the world, a free-flying camera and one viewpoint per area.</summary>
internal static class Scene
{
    /// <summary>Viewpoints in world coordinates: where the eye is and what it looks at. Keys 1 to 6 and --view 0 to 5 pick them.</summary>
    public static readonly (string Name, Vector3 Eye, Vector3 Target)[] Views =
    [
        ("Farmyard", new(98, 20, 394), new(146, 2, 350)),
        ("Fields", new(150, 24, 235), new(188, 0, 168)),
        ("Forest", new(252, 22, 196), new(300, 2, 138)),
        ("Harbour", new(150, 22, 150), new(88, 0, 104)),
        ("Quarry", new(262, 30, 250), new(330, 0, 318)),
        ("Pond", new(104, 20, 284), new(52, 0, 326)),
    ];

    public static List<Obj> Build()
    {
        var world = new Obj("World") { Prefab = "world" };
        var views = new Obj("Views") { Comment = "where the camera jumps with keys 1 to 6 (and --view 0 to 5)" };
        foreach (var (name, eye, target) in Views) views.Add(new Obj(name) { Pos = eye, Rot = LookAt(eye, target) });
        var camera = new Obj("Camera") { Pos = Views[0].Eye, Rot = LookAt(Views[0].Eye, Views[0].Target) };
        camera.Comp("Camera").Set("FieldOfView", "60").Set("Near", "0.3").Set("Far", "520");
        camera.Comp("FreeFlyCamera").List("Viewpoints", Views.Select(v => "@/Views/" + v.Name));
        return [world, views, Machines(), camera];
    }

    /// <summary>Every machine at its place in the world, standing, so the fly-through shows them where levels start them.</summary>
    private static Obj Machines()
    {
        var machines = new Obj("Machines") { Comment = "the machines where the levels find them (nobody drives them here)" };
        void Put(string prefab, string name, Vector3 at, float yaw) => machines.Add(new Obj(name) { Prefab = prefab, Pos = at, Rot = new Vector3(0, yaw, 0) });
        Put("tractor", "Tractor", new(131, 0, 358), -90);
        Put("character", "Farmer", new(120, 0, 362), 110);
        Put("trailer", "TrailerA", new(128, 0, 372), -90);
        Put("trailer", "TrailerB", new(128, 0, 380), -90);
        Put("pickup", "Pickup", new(140, 0, 300), 0);
        Put("van", "Van", new(138, 0, 312), 90);
        Put("loader", "Loader", new(310, 0, 300), -60);
        Put("truck", "Truck", new(340, 0, 304), 30);
        var boat = new Obj("Boat") { Prefab = "boat", Pos = new(84, -0.8f, 133.5f), Rot = new Vector3(0, 90, 0) };
        boat.Comp("VehicleController").Set("WaterLevel", "-0.8");
        machines.Add(boat);
        return machines;
    }

    /// <summary>Euler degrees (pitch up, yaw about Y, no roll) that turn −Z towards the target.</summary>
    private static Vector3 LookAt(Vector3 eye, Vector3 target)
    {
        var d = Vector3.Normalize(target - eye);
        var pitch = MathF.Asin(d.Y) * 180f / MathF.PI;
        var yaw = MathF.Atan2(-d.X, -d.Z) * 180f / MathF.PI;
        return new Vector3(pitch, yaw, 0);
    }
}
