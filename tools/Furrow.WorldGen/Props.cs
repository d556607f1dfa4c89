/*
 * Builds the small reusable props and holds the colours that meshes are painted with. All hands
 * out pairs of a file name and a root object; a builder starts each root empty and adds coloured
 * shapes as children, in metres, with y = 0 as the ground. Colliders sit on the child they are
 * chained to, or on the root for the log pile. The builders share no changing state, and objects
 * are made while All is enumerated, so going through it twice gives two separate sets.
 */
using System.Numerics;
using static Furrow.WorldGen.P;

namespace Furrow.WorldGen;

/// <summary>The world's colours: a few per area, muted, so machines and mission objects stand out.</summary>
internal static class C
{
    /// <summary>
    /// Colours go into a mesh's Color field as they stand. Water and ChannelWater have eight hex
    /// digits where the others have six, so code that takes these strings apart must allow for both
    /// lengths.
    /// </summary>
    public const string Bark = "#6B4A2F", BarkLight = "#8A6642", Pine = "#2F5B36", PineLight = "#3D6E3F", Leaf = "#4F7F35", LeafLight = "#6A9440",
        Birch = "#E4DFD2", SnowPine = "#4C6B58", Snow = "#F4F7FA", SnowShade = "#DCE5EE", Ice = "#CFE6F3",
        Rock = "#8C877F", RockDark = "#6F6B65", RockLight = "#A39E95",
        Hay = "#D8BE6A", HayDark = "#BFA252", Wrap = "#EDEDE6",
        Wood = "#8F6A45", WoodDark = "#6B4E33", WoodLight = "#B08A5E", Post = "#7A5A3C", FenceMap = "#4A3524",
        Plaster = "#EDE4CF", Terracotta = "#B3543B", BarnRed = "#A53B2C", Trim = "#F1EDE4", Slate = "#4E5660", Glass = "#3B5468",
        Steel = "#7E868D", SteelDark = "#565D64", Galv = "#A7AFB5", Yellow = "#E2AE2A", Black = "#2A2A2A", Orange = "#D86A28",
        Asphalt = "#4A4C50", Line = "#E8E4D8", DirtRoad = "#9B8160", GravelRoad = "#A9A193", Pothole = "#5A4630",
        Concrete = "#A9A59C", ConcreteDark = "#8E8A82", Gravel = "#9E978A", Sand = "#D9C187",
        Water = "#3C7EA8B4", ChannelWater = "#8FBFD8C8",
        HullBlue = "#2E4461", HullRed = "#9C2F27", White = "#EEEEEA", Rust = "#8A4B2E",
        Crop = "#5D8F36", CropDark = "#4B7A2C", Wheat = "#D6B451", WheatDark = "#C29E3E", Soil = "#6A4E35";

    public static readonly string[] Cars = ["#B23A31", "#2F5F8F", "#E0DCCF", "#3F6B45", "#D9A431", "#5B5E66"];
    /// <summary>
    /// The container prefab is painted with entry 0, so a new order here repaints it.
    /// </summary>
    public static readonly string[] Containers = ["#B5442F", "#2F6C8F", "#3E7A4A", "#D09A2E", "#7B4F8C", "#8A8E92"];
}

/// <summary>Small props used many times: each is its own prefab under prefabs/world/props.</summary>
internal static class Props
{
    /// <summary>
    /// The name is given here and again to the root, and the two agree in each pair; keep that when
    /// adding a prop. Place.Inst strips "prop_" from it to name instances, so prop_bale_round
    /// becomes BaleRound1.
    /// </summary>
    public static IEnumerable<(string File, Obj Root)> All()
    {
        yield return ("prop_pine", Pine("prop_pine", C.Pine, C.PineLight, snowy: false));
        yield return ("prop_pine_snow", Pine("prop_pine_snow", C.SnowPine, C.SnowPine, snowy: true));
        yield return ("prop_oak", Oak());
        yield return ("prop_birch", Birch());
        yield return ("prop_bush", Bush());
        yield return ("prop_sapling", Sapling());
        yield return ("prop_rock", Rock());
        yield return ("prop_boulder", Boulder());
        yield return ("prop_bale_round", RoundBale());
        yield return ("prop_bale_wrapped", WrappedBale());
        yield return ("prop_bale_square", SquareBale());
        yield return ("prop_log", Log());
        yield return ("prop_log_pile", LogPile());
        yield return ("prop_fallen_tree", FallenTree());
        yield return ("prop_parked_car", ParkedCar());
        yield return ("prop_lamp", Lamp());
        yield return ("prop_power_pole", PowerPole());
        yield return ("prop_container", Container());
        yield return ("prop_bollard", Bollard());
        yield return ("prop_snow_pile", SnowPile());
        yield return ("prop_pallet", Pallet());
        yield return ("prop_barrel", Barrel());
    }

    /// <summary>A pine, 9 m: a trunk you cannot drive through and two cones of needles.</summary>
    private static Obj Pine(string name, string needles, string needlesTop, bool snowy)
    {
        var o = new Obj(name);
        // The trunk spans y -0.2 to 2.6, so its foot stays buried where the ground dips a little.
        // The collider is slightly wider than the mesh, 0.25 against a radius of 0.225.
        o.Add(Cyl("Trunk", V(0, 1.2f, 0), 0.45f, 2.8f, C.Bark, 5)).Cylinder(0.25f, 3f);
        // The one part of the pine that hides the view: its trigger gets radius 4.2 / 2 × 0.8 =
        // 1.68 and height 3.68.
        o.Add(Cone("Lower", V(0, 4.1f, 0), 4.2f, 4.6f, needles, 6)).ViewOnly();
        o.Add(Cone("Upper", V(0, 6.6f, 0), 2.8f, 3.8f, needlesTop, 6));
        // Wider than the upper cone at the same height and 0.05 taller, so the snow lies outside
        // the needles: at y 6.95 its radius is 0.75, theirs about 0.57.
        if (snowy) o.Add(Cone("SnowCap", V(0, 7.75f, 0), 1.5f, 1.6f, C.Snow, 6));
        return o;
    }

    private static Obj Oak()
    {
        var o = new Obj("prop_oak");
        o.Add(Cyl("Trunk", V(0, 1.5f, 0), 0.6f, 3.2f, C.Bark, 5)).Cylinder(0.32f, 3.2f);
        // The crown starts at y 2.7, below the trunk's top at 3.1, so no gap shows between them.
        // CrownSide only adds to the outline and has no trigger.
        o.Add(Ball("Crown", V(0, 4.8f, 0), V(5.2f, 4.2f, 5.0f), C.Leaf, 6)).ViewOnly();
        o.Add(Ball("CrownSide", V(1.3f, 4.1f, 0.6f), V(3.0f, 2.6f, 3.0f), C.LeafLight, 5));
        return o;
    }

    private static Obj Birch()
    {
        var o = new Obj("prop_birch");
        o.Add(Cyl("Trunk", V(0, 2f, 0), 0.32f, 4.2f, C.Birch, 5)).Cylinder(0.18f, 4f);
        o.Add(Ball("Crown", V(0, 5.3f, 0), V(3.0f, 3.8f, 3.0f), C.LeafLight, 6)).ViewOnly();
        return o;
    }

    private static Obj Bush()
    {
        var o = new Obj("prop_bush");
        // No collider, so the bush stops neither machines nor the camera.
        o.Add(Ball("Leaves", V(0, 0.55f, 0), V(1.8f, 1.3f, 1.6f), C.Leaf, 6));
        return o;
    }

    /// <summary>A young tree of the nursery, 1.6 m.</summary>
    private static Obj Sapling()
    {
        var o = new Obj("prop_sapling");
        o.Add(Cyl("Stem", V(0, 0.45f, 0), 0.08f, 0.9f, C.BarkLight, 5));
        o.Add(Cone("Leaves", V(0, 1.15f, 0), 0.9f, 1.1f, C.PineLight, 6));
        return o;
    }

    private static Obj Rock()
    {
        var o = new Obj("prop_rock");
        // Sunk about 0.2 into the ground and tilted, so it looks bedded in and not set down; it
        // has no collider, unlike the boulder.
        o.Add(Ball("Stone", V(0, 0.25f, 0), V(1.4f, 0.9f, 1.1f), C.Rock, 6, V(8, 20, 5)));
        return o;
    }

    /// <summary>A rock as big as a car; vehicles stop at it.</summary>
    private static Obj Boulder()
    {
        var o = new Obj("prop_boulder");
        // The box is smaller than the stone in all three directions, so its corners stick out less
        // from the round shape. It sits on the stone and takes its tilt; the zero centre writes no
        // line.
        o.Add(Ball("Stone", V(0, 0.9f, 0), V(3.6f, 2.6f, 3.0f), C.Rock, 7, V(10, 0, 6))).Box(V(2.6f, 2.0f, 2.2f), V(0, 0, 0));
        o.Add(Ball("Chip", V(1.4f, 0.5f, 0.8f), V(1.6f, 1.1f, 1.4f), C.RockDark, 5, V(0, 40, 12)));
        return o;
    }

    private static Obj RoundBale()
    {
        var o = new Obj("prop_bale_round");
        // Cylinders stand along Y, so 90° about Z lays the bale along X. Its centre is at half the
        // 1.5 diameter, which makes it just touch the ground; change both together, and the
        // wrapped bale with them.
        o.Add(Cyl("Bale", V(0, 0.75f, 0), 1.5f, 1.2f, C.Hay, 10, V(0, 0, 90)));
        return o;
    }

    private static Obj WrappedBale()
    {
        var o = new Obj("prop_bale_wrapped");
        o.Add(Cyl("Bale", V(0, 0.75f, 0), 1.5f, 1.2f, C.Wrap, 10, V(0, 0, 90)));
        return o;
    }

    private static Obj SquareBale()
    {
        var o = new Obj("prop_bale_square");
        o.Add(Box("Bale", V(0, 0.4f, 0), V(1.2f, 0.8f, 2.2f), C.Hay));
        // 0.02 larger than the bale in width and height, so the band shows 0.01 proud on all sides
        // instead of sharing the bale's faces.
        o.Add(Box("Band", V(0, 0.4f, 0), V(1.22f, 0.82f, 0.08f), C.HayDark));
        return o;
    }

    /// <summary>A log 6 m long lying along X.</summary>
    private static Obj Log()
    {
        var o = new Obj("prop_log");
        o.Add(Cyl("Log", V(0, 0.3f, 0), 0.6f, 6f, C.BarkLight, 7, V(0, 0, 90)));
        return o;
    }

    /// <summary>Six logs stacked three, two, one; 6 m long.</summary>
    private static Obj LogPile()
    {
        var o = new Obj("prop_log_pile");
        var i = 0;
        for (var row = 0; row < 3; row++)
            for (var k = 0; k < 3 - row; k++)
            {
                // Centres the row on z = 0: row 0 gives -0.62, 0, 0.62, row 1 gives -0.31, 0.31,
                // row 2 gives 0. Dividing by 2f matters, as whole-number division would turn row
                // 1's half step into 0.
                var z = (k - (2 - row) / 2f) * 0.62f;
                // The 0.54 step is close to 0.62 × sin 60°, so logs rest in the hollows of the row
                // below. The name raises i before length and colour read it: odd logs are 6.4
                // long, even ones 6, and logs 3 and 6 are dark.
                o.Add(Cyl($"Log{++i}", V(0, 0.3f + row * 0.54f, z), 0.62f, 6f + (i % 2) * 0.4f, i % 3 == 0 ? C.Bark : C.BarkLight, 7, V(0, 0, 90)));
            }
        // One box on the root stands in for six cylinders. The values skip F.V, so they must keep
        // its form: three numbers parted by spaces.
        o.Comp("BoxCollider").Set("Size", "6 1.5 1.8").Set("Center", "0 0.75 0");
        return o;
    }

    /// <summary>A tree blown over: trunk on the ground, root plate up, a few dead branches.</summary>
    private static Obj FallenTree()
    {
        var o = new Obj("prop_fallen_tree");
        // The collider turns with the trunk, so its default Y axis runs along the log.
        o.Add(Cyl("Trunk", V(0, 0.35f, 0), 0.7f, 9f, C.Bark, 7, V(0, 0, 90))).Cylinder(0.35f, 9f);
        o.Add(Cyl("RootPlate", V(-4.6f, 0.9f, 0), 2.2f, 0.5f, C.Soil, 8, V(0, 0, 90)));
        // Turned -90°, not 90° like the trunk, so that the tip points to +X, away from the root
        // plate; for a cone the sign matters.
        o.Add(Cone("Crown", V(4.6f, 0.9f, 0), 2.4f, 3.2f, C.PineLight, 6, V(0, 0, -90)));
        return o;
    }

    /// <summary>A small car parked for good: scenery, with a solid body.</summary>
    private static Obj ParkedCar()
    {
        var o = new Obj("prop_parked_car");
        // The box covers the cabin too: its centre is 0.35 above the body's, so it spans y 0.3 to
        // 1.7. The red equals the first of C.Cars but is written out, so changing one leaves the
        // other.
        o.Add(Box("Body", V(0, 0.65f, 0), V(1.8f, 0.7f, 4.1f), "#B23A31")).Box(V(1.8f, 1.4f, 4.1f), V(0, 0.35f, 0));
        o.Add(Box("Cabin", V(0, 1.25f, 0.25f), V(1.6f, 0.6f, 2.1f), "#D8D4C8"));
        // Wider than the cabin by 0.02 a side but shorter, so the glass shows on the sides and
        // stays hidden at front and back.
        o.Add(Box("Windows", V(0, 1.25f, 0.25f), V(1.64f, 0.42f, 1.9f), C.Glass));
        // Front wheels have negative z, so the car faces −Z. The height of 0.33 is half the
        // wheel's diameter and puts it on the ground.
        foreach (var (n, x, z) in new[] { ("WheelFL", -0.82f, -1.3f), ("WheelFR", 0.82f, -1.3f), ("WheelRL", -0.82f, 1.3f), ("WheelRR", 0.82f, 1.3f) })
            o.Add(Cyl(n, V(x, 0.33f, z), 0.66f, 0.26f, C.Black, 8, V(0, 0, 90)));
        return o;
    }

    private static Obj Lamp()
    {
        var o = new Obj("prop_lamp");
        o.Add(Cyl("Pole", V(0, 3f, 0), 0.16f, 6f, C.SteelDark, 5)).Cylinder(0.1f, 6f);
        // The arm reaches towards −Z, so an instance's yaw decides which side the lamp hangs over.
        // The collider covers the pole alone.
        o.Add(Box("Arm", V(0, 5.95f, -0.5f), V(0.1f, 0.1f, 1.1f), C.SteelDark));
        o.Add(Box("Light", V(0, 5.85f, -0.95f), V(0.35f, 0.14f, 0.5f), "#F3E7B5"));
        return o;
    }

    private static Obj PowerPole()
    {
        var o = new Obj("prop_power_pole");
        o.Add(Cyl("Pole", V(0, 4.5f, 0), 0.28f, 9f, C.WoodDark, 6)).Cylinder(0.15f, 9f);
        o.Add(Box("Crossarm", V(0, 8.4f, 0), V(2.2f, 0.14f, 0.14f), C.WoodDark));
        return o;
    }

    /// <summary>A 6 m shipping container.</summary>
    private static Obj Container()
    {
        var o = new Obj("prop_container");
        // Solid reads the size back from the mesh, so the collider follows when these numbers
        // change; the doors are not part of it.
        o.Add(Box("Box", V(0, 1.3f, 0), V(2.45f, 2.6f, 6.05f), C.Containers[0])).Solid();
        // Centred 0.015 beyond the box's end at z 3.025, so the panel stands 0.035 proud on the +Z
        // end.
        o.Add(Box("Doors", V(0, 1.3f, 3.04f), V(2.3f, 2.4f, 0.04f), "#7A2E20"));
        return o;
    }

    private static Obj Bollard()
    {
        var o = new Obj("prop_bollard");
        o.Add(Cyl("Post", V(0, 0.35f, 0), 0.36f, 0.7f, C.Black, 6));
        o.Add(Cyl("Cap", V(0, 0.72f, 0), 0.5f, 0.1f, C.Black, 6));
        return o;
    }

    /// <summary>Snow pushed into a heap, 2 m high.</summary>
    private static Obj SnowPile()
    {
        var o = new Obj("prop_snow_pile");
        // The heap reaches from y -0.9 to 1.7; with so much below ground, it meets the surface as
        // a mound and not as a ball.
        o.Add(Ball("Heap", V(0, 0.4f, 0), V(4.5f, 2.6f, 3.8f), C.Snow, 7));
        o.Add(Ball("Lump", V(1.3f, 0.3f, 0.7f), V(2.2f, 1.5f, 2f), C.SnowShade, 6));
        return o;
    }

    private static Obj Pallet()
    {
        var o = new Obj("prop_pallet");
        o.Add(Box("Deck", V(0, 0.12f, 0), V(1.2f, 0.14f, 1.0f), C.WoodLight));
        // The sacks start at y 0.2, just above the deck's top at 0.19.
        o.Add(Box("Sacks", V(0, 0.55f, 0), V(1.1f, 0.7f, 0.9f), "#C9BDA0"));
        return o;
    }

    private static Obj Barrel()
    {
        var o = new Obj("prop_barrel");
        o.Add(Cyl("Drum", V(0, 0.45f, 0), 0.6f, 0.9f, "#3E6E8E", 8));
        return o;
    }
}
