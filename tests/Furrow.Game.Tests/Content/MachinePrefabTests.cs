/*
 * Checks the machine prefabs against what the rest of the game expects of them: part paths, tags,
 * colliders, hinge directions and behaviour under physics. Most tests create a GameHost, lay a
 * floor with Ground if something has to stand on it, Spawn a prefab and look up its parts by path.
 * Structural tests read the hierarchy at once, while the moving ones run simulated time and
 * compare positions or angles. Renaming or reparenting a part in a prefab therefore shows up here
 * first as a missing part or a wrong parent.
 */
using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.Content;
using Furrow.Game.Tests.Support;

namespace Furrow.Game.Tests.Content;

/// <summary>The machine prefabs as the levels use them: their tagged parts, hinges and pivots, and how they stand and move.</summary>
public sealed class MachinePrefabTests
{
    public static TheoryData<string> Prefabs => new() { "tractor", "boat", "loader", "character", "truck", "van", "pickup", "trailer", "freighter" };

    private static GameObject Spawn(GameHost game, string prefab, Vector3? at = null)
    {
        var go = game.Runtime.Instantiate(prefab);
        if (at is { } p) go.Transform.Position = p;
        return go;
    }

    /// <summary>
    /// Looks a part up by its path below the root. A wrong path fails with the names of both, which
    /// says more than a null reference further on.
    /// </summary>
    private static GameObject Part(GameObject root, string path) =>
        root.Transform.Find(path)?.GameObject ?? throw new Xunit.Sdk.XunitException($"'{root.Name}' has no part '{path}'");

    /// <summary>
    /// The slab is 1 m thick and centred half a metre below the wanted height, so its top face is
    /// at topY: for −5 the centre is at −5.5.
    /// </summary>
    private static void Ground(Runtime rt, float topY = 0)
    {
        var ground = rt.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0, topY - 0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(300, 1, 300);
    }

    /// <summary>
    /// Degrees between the object's up axis and the world's: 0 is upright and 90 is lying on its
    /// side. The clamp matters because rounding can push the dot product just past 1, where Acos
    /// gives NaN.
    /// </summary>
    private static float Tilt(Transform t) => MathF.Acos(Math.Clamp(Vector3.Dot(t.Up, Vector3.UnitY), -1, 1)) * 180f / MathF.PI;

    [Fact]
    public void The_machine_files_and_the_showroom_have_no_content_problems()
    {
        // This test builds no GameHost, so it registers the game's content types itself before the
        // validator meets them in the files.
        Boot.GameBoot.RegisterContentTypes();
        // All content is validated, then narrowed to the machine prefabs and their showroom scene.
        // Backslashes are turned round first so that the folder test works with either separator.
        var problems = ContentValidator.ValidateAll(GameHost.ContentRoot)
            .Where(p => p.File.Replace('\\', '/').Contains("prefabs/machines/") || p.File.EndsWith("machines.scene", StringComparison.Ordinal))
            .Select(p => p.ToString())
            .ToArray();
        Assert.Empty(problems);
    }

    [Theory]
    [MemberData(nameof(Prefabs))]
    public void Each_machine_builds_and_runs_a_second_without_errors(string prefab)
    {
        using var game = new GameHost();
        Ground(game.Runtime);
        var go = Spawn(game, prefab);
        game.Host.RunFor(1);
        Assert.Empty(game.Host.Errors);
        // The floor's top is at 0, so a machine more than 0.3 m below it has sunk in or fallen
        // through.
        Assert.True(go.Transform.Position.Y > -0.3f, $"{prefab} sank to {go.Transform.Position.Y:0.00}");
    }

    // prefab, path, tag, collider ("box", "trigger box", "trigger capsule"), active in the prefab
    [Theory]
    [InlineData("tractor", "Body", "Tractor", "box", true)]
    [InlineData("tractor", "Body/PlayerVolume", "tractorPlayer", "trigger box", true)]
    [InlineData("tractor", "Tools/FrontLoader/Arm/Plate/Bucket", "Bucket", "trigger box", false)]
    [InlineData("tractor", "Tools/ForkLifter/Arm/Plate/Forks", "Lifter", "trigger box", false)]
    [InlineData("tractor", "Tools/FrontJaw/Arm/Plate/Grapple/Grip", "Jaw", "trigger box", false)]
    [InlineData("tractor", "Tools/Driller/Auger", "Driller", "trigger capsule", false)]
    [InlineData("tractor", "Tools/Backhoe/Carriage/Swing/Boom/Stick/BucketPivot/Bucket/Digger", "Digger", "trigger box", false)]
    [InlineData("tractor", "Tools/RearArm/Carriage/Swing/Boom/Stick/Extension/Hand/Jaw/Grip", "Jaw", "trigger box", false)]
    [InlineData("boat", "Hull", "Playr", "box", true)]
    [InlineData("boat", "Tools/Crane/Boom/Grab/Grip", "Jaw", "trigger box", false)]
    [InlineData("boat", "Tools/Scoop/ScoopPivot/Bucket/Digger", "Digger", "trigger box", false)]
    [InlineData("boat", "Tools/IceBow/Ram", "Bucket", "trigger box", false)]
    [InlineData("loader", "Body", "Player", "box", true)]
    [InlineData("loader", "Arm/Bucket", "Bucket", "trigger box", true)]
    [InlineData("character", "", "humanPlayer", "capsule", true)]
    public void Tagged_parts_carry_their_tag_and_collider(string prefab, string path, string tag, string collider, bool active)
    {
        using var game = new GameHost();
        var root = Spawn(game, prefab);
        // An empty path means the prefab's root itself, as for the character, whose tag and
        // capsule are on the top object.
        var part = path.Length == 0 ? root : Part(root, path);
        Assert.Equal(tag, part.Tag);
        // The last word of the description picks the collider type and the first decides whether
        // it must be a trigger: "trigger capsule" is a CapsuleCollider with IsTrigger set, and
        // plain "box" is a solid BoxCollider.
        var c = collider.EndsWith("capsule", StringComparison.Ordinal) ? (Collider?)part.GetComponent<CapsuleCollider>() : part.GetComponent<BoxCollider>();
        Assert.NotNull(c);
        Assert.Equal(collider.StartsWith("trigger", StringComparison.Ordinal), c!.IsTrigger);
        // a tool starts hidden: the level or the pick-up point shows it
        var tool = part.Transform;
        var hidden = false;
        // Climbs from the part towards the root, which is left out, and notes any object that is
        // switched off. A bucket counts as hidden when only the tool above it is off, although its
        // own flag may be on.
        for (; tool != root.Transform && tool != null; tool = tool.Parent) hidden |= !tool.GameObject.ActiveSelf;
        Assert.Equal(!active, hidden);
    }

    [Fact]
    public void The_tractor_volume_sits_two_levels_below_the_root_that_carries_the_body_and_wheels()
    {
        using var game = new GameHost();
        var root = Spawn(game, "tractor");
        // the trigger volume, and the solid frame that failure zones feel, both two levels below the root
        var tagged = All(root.Transform).Where(t => t.GameObject.Tag == "tractorPlayer").ToArray();
        // The distance from the root is a contract: two steps up from the tagged part, as in
        // Body/PlayerVolume, must reach the object with the Rigidbody and the VehicleController.
        Assert.All(tagged, t => Assert.Same(root.Transform, t.Parent!.Parent));
        Assert.Single(tagged, t => t.GameObject.GetComponent<BoxCollider>() is { IsTrigger: true });
        Assert.Single(tagged, t => t.GameObject.GetComponent<BoxCollider>() is { IsTrigger: false });
        Assert.NotNull(root.GetComponent<Rigidbody>());
        var vehicle = root.GetComponent<VehicleController>()!;
        // The comparison covers the order as well: front before rear, left before right.
        Assert.Equal(["WheelFL", "WheelFR", "WheelRL", "WheelRR"], vehicle.Wheels.Select(w => w.GameObject.Name));
        Assert.All(vehicle.Wheels, w => Assert.Equal(MeshShape.Cylinder, w.GameObject.GetComponent<MeshRenderer>()!.Shape));
        Assert.False(Part(root, "Body/Cab/SeatedDriver").ActiveSelf);
    }

    [Theory]
    [InlineData("tractor", "Tools/Backhoe", "Tools/Backhoe/Carriage/Swing/Boom/Stick/BucketPivot")]
    [InlineData("boat", "Tools/Scoop", "Tools/Scoop/ScoopPivot")]
    public void The_digger_volume_turns_over_with_the_pivot_two_levels_above_it(string prefab, string tool, string pivotPath)
    {
        using var game = new GameHost();
        var root = Spawn(game, prefab);
        // Tools start switched off, so the one under test is shown first, as it would be in use.
        Part(root, tool).SetActive(true);
        var digger = All(root.Transform).Single(t => t.GameObject.Tag == "Digger");
        var pivot = Part(root, pivotPath).Transform;
        // Two parents up from the digger volume must be the pivot itself, since the dump turn is
        // applied there and has to carry the bucket with it.
        Assert.Same(pivot, digger.Parent!.Parent);
        Assert.Equal(Vector3.Zero, pivot.LocalEulerAngles);

        // the dumping tween sets the pivot to (181, 0, 0): the bucket ends upside down
        Assert.True(digger.Up.Y > 0.9f);
        pivot.LocalEulerAngles = new Vector3(181, 0, 0);
        // Turned by 181 degrees, the up axis has a height of cos 181°, about −0.9998, well past
        // the limit of −0.9.
        Assert.True(digger.Up.Y < -0.9f, $"the bucket's up is {digger.Up} after the dump turn");
    }

    // the boarding animation swings the door; the cab's keys (1, 2) swing the leaf inside it, the same way out
    [Theory]
    [InlineData("DoorLeft", -1, Key.None)]
    [InlineData("DoorRight", 1, Key.None)]
    [InlineData("DoorLeft", -1, Key.Alpha1)]
    [InlineData("DoorRight", 1, Key.Alpha2)]
    public void Each_cab_door_swings_outwards_on_its_hinge(string door, int side, Key key)
    {
        using var game = new GameHost();
        Ground(game.Runtime);
        var root = Spawn(game, "tractor");
        game.Host.RunFor(1);
        var hinge = Part(root, "Body/Cab/" + door);
        // The panel is below both the hinge and the leaf, so its position shows the swing
        // whichever of the two is turned.
        var panel = Part(hinge, "Leaf/Panel").Transform;
        var shut = panel.Position;
        Assert.InRange(MathF.Abs(shut.X), 0.7f, 0.8f);

        // Rows without a key set the animator flag of the boarding animation; the others press the
        // key, so both ways of opening meet the same checks.
        if (key == Key.None) hinge.GetComponent<Animator>()!.SetBool("Open", true);
        else game.Host.Input.Tap(key);
        game.Host.RunFor(1.5);
        var open = panel.Position;
        // Multiplying by the side makes outwards positive for both doors. A left panel going from
        // −0.75 to −1.1 compares 1.1 with 1.05 and passes.
        Assert.True(open.X * side > shut.X * side + 0.3f, $"{door} moved from {shut} to {open}");
        // it turns about the upright hinge: no higher, no lower
        Assert.Equal(shut.Y, open.Y, 1);
    }

    [Theory]
    [InlineData("LeftDoorVolume")]
    [InlineData("RightDoorVolume")]
    public void A_door_volume_stands_outside_the_cab_and_the_climb_from_it_ends_inside(string name)
    {
        using var game = new GameHost();
        var root = Spawn(game, "tractor");
        var volume = Part(root, "Body/" + name);
        var box = volume.GetComponent<BoxCollider>()!;
        Assert.True(box.IsTrigger);
        Assert.NotNull(volume.GetComponent<MeshRenderer>());
        var start = volume.Transform.Position;
        Assert.True(MathF.Abs(start.X) > 1.25f, "the volume overlaps the rear wheel");

        // the climb carries the farmer 0.9 m forward and 1.2 m up from the volume's pose
        var end = start + volume.Transform.Forward * 0.9f + Vector3.UnitY * 1.2f;
        Assert.InRange(end.X, -0.65f, 0.65f);
        Assert.InRange(end.Z, -0.25f, 1.35f);
        Assert.InRange(end.Y, 1.1f, 1.4f);
    }

    // kind, water: boats float, the others stand on the ground
    [Theory]
    [InlineData("tractor", false)]
    [InlineData("loader", false)]
    [InlineData("boat", true)]
    public void A_vehicle_stands_upright_for_thirty_seconds(string prefab, bool water)
    {
        using var game = new GameHost();
        // For the boat the floor is five metres down, too deep to carry the hull, so staying near
        // y = 0 means that it floats.
        Ground(game.Runtime, water ? -5 : 0);
        var root = Spawn(game, prefab);
        game.Host.RunFor(30);
        var v = root.GetComponent<VehicleController>()!;
        Assert.False(v.IsFlipped);
        Assert.True(Tilt(root.Transform) < 3, $"{prefab} leans {Tilt(root.Transform):0.0}°");
        var p = root.Transform.Position;
        Assert.InRange(p.Y, water ? -0.9f : -0.25f, 0.1f);
        // waves rock a boat about a little; on the ground the parking brake holds
        Assert.True(new Vector2(p.X, p.Z).Length() < (water ? 1.5f : 0.2f), $"{prefab} crept to {p}");
        // Four grounded wheels rule out a machine that is level enough but rests on its body or a
        // tool.
        if (!water) Assert.Equal(4, v.GroundedWheels);
    }

    [Fact]
    public void The_tractor_drives_forward_with_the_throttle_held()
    {
        using var game = new GameHost();
        Ground(game.Runtime);
        var root = Spawn(game, "tractor");
        var v = root.GetComponent<VehicleController>()!;
        // One second lets the suspension settle before the engine starts, so the drop onto the
        // floor does not count as driving.
        game.Host.RunFor(1);
        v.StartEngine();
        v.CanControl = true;
        game.Host.Input.SetAxis("Vertical", 1);
        game.Host.RunFor(3);
        var p = root.Transform.Position;
        // The tractor faces along −Z, so a positive throttle must make z fall.
        Assert.True(p.Z < -5, $"it only reached z = {p.Z:0.00}");
        Assert.InRange(p.X, -0.5f, 0.5f);
        Assert.True(Tilt(root.Transform) < 5);
        // the kit spins the wheels it was given
        Assert.NotEqual(0f, Part(root, "WheelRL").Transform.LocalEulerAngles.X, 1);
    }

    [Fact]
    public void The_farmer_walks_forwards_swinging_his_arms_and_legs()
    {
        using var game = new GameHost();
        Ground(game.Runtime);
        var root = Spawn(game, "character");
        game.Host.RunFor(0.5);
        var arm = Part(root, "ArmL").Transform;
        var leg = Part(root, "LegR").Transform;
        // The arm's pose at rest is recorded and used as its zero, while the leg is measured from
        // no rotation at all.
        var restArm = arm.LocalRotation;
        game.Host.Input.SetAxis("Vertical", 1);
        float armSwing = 0, legSwing = 0;
        for (var i = 0; i < 100; i++)
        {
            game.Host.Frame();
            // The largest angle so far is kept, because limbs swing back through their rest pose
            // and the last frame alone could catch them there.
            armSwing = MathF.Max(armSwing, Angle(restArm, arm.LocalRotation));
            legSwing = MathF.Max(legSwing, Angle(Quaternion.Identity, leg.LocalRotation));
        }
        Assert.Empty(game.Host.Errors);
        Assert.True(root.Transform.Position.Z < -4, $"walked only to {root.Transform.Position}");
        Assert.True(armSwing > 20 && legSwing > 20, $"arm swung {armSwing:0}°, leg {legSwing:0}°");
        Assert.True(Tilt(root.Transform) < 1);
        Assert.InRange(root.Transform.Position.Y, -0.05f, 0.05f);
    }

    [Fact]
    public void The_trailer_tips_its_bed_front_up()
    {
        using var game = new GameHost();
        var root = Spawn(game, "trailer");
        game.Host.Frame();
        var front = Part(root, "Bed/Front").Transform;
        var before = front.Position.Y;
        root.GetComponent<Animator>()!.SetBool("Tip", true);
        game.Host.RunFor(3);
        // The front end has to rise by more than 2 m, which also settles the direction: a bed
        // tipping the other way would lower it.
        Assert.True(front.Position.Y > before + 2, $"the front rose from {before:0.00} to {front.Position.Y:0.00}");
    }

    /// <summary>
    /// Walks the tree depth first, giving the object itself and then its descendants. The root is
    /// part of the result.
    /// </summary>
    private static IEnumerable<Transform> All(Transform t) => t.Children.SelectMany(All).Prepend(t);

    /// <summary>
    /// Angle in degrees between two rotations. The absolute value treats q and −q as the same
    /// rotation, so the result stays between 0 and 180: a dot product of 0.985 gives about 20
    /// degrees.
    /// </summary>
    private static float Angle(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(a, b)), 0, 1)) * 180f / MathF.PI;
}
