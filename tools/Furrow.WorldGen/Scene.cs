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
        return [world, views, camera];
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
