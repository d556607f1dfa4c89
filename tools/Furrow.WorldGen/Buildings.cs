/*
 * Models the world's buildings out of simple coloured shapes and hands them out as named object
 * trees. All runs one builder per entry as the caller enumerates, and each builder makes a new
 * root, adds its parts in metres relative to that root and returns it, so no state is shared and a
 * second enumeration builds everything again. Boxes are given by centre and size. Parts that
 * should stop things are marked with Solid or Cylinder, while trim is mostly left unmarked. Trim
 * sits a few centimetres proud of the wall behind it, so that the two faces don't coincide and
 * flicker.
 */
using System.Numerics;
using static Furrow.WorldGen.P;

namespace Furrow.WorldGen;

/// <summary>The buildings, each a prefab under prefabs/world/buildings. They face −Z (their front) and stand on y = 0.</summary>
internal static class Buildings
{
    /// <summary>
    /// The file name and the root's own name are the same string in each entry; rename both
    /// together.
    /// </summary>
    public static IEnumerable<(string File, Obj Root)> All()
    {
        yield return ("bldg_farmhouse", Farmhouse());
        yield return ("bldg_barn", Barn());
        yield return ("bldg_workshop", Workshop());
        yield return ("bldg_silo", Silo());
        yield return ("bldg_sawmill", Sawmill());
        yield return ("bldg_crusher", Crusher());
        yield return ("bldg_weighbridge", Weighbridge());
        yield return ("bldg_site_cabin", SiteCabin());
        yield return ("bldg_warehouse", Warehouse());
        yield return ("bldg_harbour_crane", HarbourCrane());
        yield return ("bldg_beacon", Beacon());
        // Both village houses share one shape and differ in name, wall colour and roof colour, so
        // a change in House alters the two.
        yield return ("bldg_house_a", House("bldg_house_a", "#E9D9B8", "#8E3B2E"));
        yield return ("bldg_house_b", House("bldg_house_b", "#C9D4D9", "#4D5A66"));
        yield return ("bldg_cabin", Cabin());
        yield return ("bldg_shelter", Shelter());
        yield return ("bldg_freighter", Freighter());
    }

    /// <summary>
    /// A small freighter moored for good, 40 m along Z with its bow at −Z; its origin is on the waterline. The deck
    /// between the bow and the bridge is kept clear for cargo.
    /// </summary>
    private static Obj Freighter()
    {
        var o = new Obj("bldg_freighter");
        // The hull runs from z = -15 to 19 and from y = -1.7 to 3.3, so part of it is under the
        // waterline. The bow wedge takes over at z = -15 and ends at -20.
        o.Add(Box("Hull", V(0, 0.8f, 2), V(9, 5, 34), C.HullBlue)).Solid();
        // Wider and longer than the hull by 6 cm, so the red band shows 3 cm outside it all round
        // instead of sharing its faces.
        o.Add(Box("Boot", V(0, -0.45f, 2), V(9.06f, 0.5f, 34.06f), C.HullRed));
        o.Add(Wedge("Bow", V(0, 0.8f, -17.5f), V(9, 5, 5), C.HullBlue, V(0, 180, 0))).Solid();
        // Lies on the hull's top: 3.33 less half of 0.06 is 3.30. Raising the hull means moving
        // the deck, hatch, rails, mast and bridge as well.
        o.Add(Box("Deck", V(0, 3.33f, 2), V(8.4f, 0.06f, 33.4f), "#6F6A5E"));
        o.Add(Box("RailL", V(-4.4f, 3.75f, 0), V(0.12f, 0.8f, 36), C.White));
        o.Add(Box("RailR", V(4.4f, 3.75f, 0), V(0.12f, 0.8f, 36), C.White));
        o.Add(Box("Hatch", V(0, 3.6f, -4), V(6, 0.5f, 14), "#8C4A2F"));
        o.Add(Box("Bridge", V(0, 6.4f, 14.5f), V(8, 6, 6), C.White)).Solid();
        // On the side of the bridge that looks to the bow: the bridge's face is at 14.5 - 3 =
        // 11.5, and the glass is centred 3 cm in front of it.
        o.Add(Box("BridgeWindows", V(0, 8.2f, 11.47f), V(7, 1.0f, 0.08f), C.Glass));
        o.Add(Box("BridgeRoof", V(0, 9.5f, 14.5f), V(9, 0.2f, 7), C.SteelDark));
        o.Add(Cyl("Funnel", V(0, 11.2f, 16), 1.6f, 3.2f, "#C8372D", 8));
        o.Add(Box("Mast", V(0, 6, -13), V(0.3f, 5.4f, 0.3f), C.SteelDark));
        return o;
    }

    /// <summary>
    /// Adds a row of framed windows to a front or back wall, one for each x. z is the wall's outer
    /// face and y the windows' centre height; w and h measure the glass, and the frame shows 10 cm
    /// around it.
    /// </summary>
    private static void Windows(Obj o, float z, float y, IEnumerable<float> xs, float w, float h, string frame, bool back = false)
    {
        var i = 0;
        foreach (var x in xs)
        {
            // The number restarts at 1 in each call, so names stay apart by side and by height
            // rounded to whole metres: a front row at y = 1.9 starts with FrameF2_1. Two rows on
            // one side whose heights round alike would get the same names.
            i++;
            // Outwards is -Z at the front and +Z at the back. Both boxes are 8 cm thick, so the
            // frame ends 7 cm outside the wall and the glass 11 cm, which keeps the glass visible
            // in front of the frame.
            var s = back ? 1 : -1;
            o.Add(Box($"Frame{(back ? "B" : "F")}{y:0}_{i}", V(x, y, z + s * 0.03f), V(w + 0.2f, h + 0.2f, 0.08f), frame));
            o.Add(Box($"Window{(back ? "B" : "F")}{y:0}_{i}", V(x, y, z + s * 0.07f), V(w, h, 0.08f), C.Glass));
        }
    }

    /// <summary>
    /// The same for the walls at the left and right: x is the wall's outer face, and the width now
    /// runs along Z, so the box sizes swap their first and last numbers.
    /// </summary>
    private static void SideWindows(Obj o, float x, float y, IEnumerable<float> zs, float w, float h, string frame)
    {
        var i = 0;
        foreach (var z in zs)
        {
            i++;
            // The side follows from the sign of x, so x must not be 0: the sign would then be 0
            // and the offsets that lift frame and glass off the wall would vanish.
            var s = MathF.Sign(x);
            o.Add(Box($"SideFrame{(s > 0 ? "R" : "L")}{y:0}_{i}", V(x + s * 0.03f, y, z), V(0.08f, h + 0.2f, w + 0.2f), frame));
            o.Add(Box($"SideWindow{(s > 0 ? "R" : "L")}{y:0}_{i}", V(x + s * 0.07f, y, z), V(0.08f, h, w), C.Glass));
        }
    }

    /// <summary>Two storeys, 11 × 8 m, a porch over the door and a chimney.</summary>
    private static Obj Farmhouse()
    {
        var o = new Obj("bldg_farmhouse");
        // The walls start on top of the plinth at y = 0.5 and end at 3.2 + 2.7 = 5.9, which is the
        // height the roof is given below.
        o.Add(Box("Walls", V(0, 3.2f, 0), V(11, 5.4f, 8), C.Plaster)).Solid();
        o.Add(Box("Plinth", V(0, 0.25f, 0), V(11.3f, 0.5f, 8.3f), "#9C9286"));
        // The first three numbers repeat the width, depth and top of what carries the roof, here
        // 11, 8 and 5.9. The other gabled buildings do the same, so a change to the walls has to
        // be made in both places or the roof floats or sinks.
        foreach (var part in GableRoof(11, 8, 5.9f, 3.2f, 0.55f, C.Terracotta, C.Plaster)) o.Add(part);
        o.Add(Box("Chimney", V(3.3f, 8.6f, 1.2f), V(0.8f, 2.6f, 0.8f), "#9A5A45"));
        o.Add(Box("Door", V(0, 1.6f, -4.06f), V(1.3f, 2.3f, 0.14f), C.WoodDark));
        o.Add(Box("Step", V(0, 0.2f, -4.6f), V(2.2f, 0.4f, 1.0f), "#9C9286"));
        o.Add(Box("PorchRoof", V(0, 3.25f, -4.9f), V(3.2f, 0.16f, 1.8f), C.Terracotta, V(-8, 0, 0)));
        o.Add(Box("PorchPostL", V(-1.4f, 1.6f, -5.6f), V(0.16f, 3.2f, 0.16f), C.Trim));
        o.Add(Box("PorchPostR", V(1.4f, 1.6f, -5.6f), V(0.16f, 3.2f, 0.16f), C.Trim));
        // The ground floor row leaves out the middle, where the door is; the row above it has a
        // window at x = 0.
        Windows(o, -4f, 1.9f, [-3.8f, -2.1f, 2.1f, 3.8f], 1.0f, 1.2f, C.Trim);
        Windows(o, -4f, 4.5f, [-3.8f, -1.9f, 0, 1.9f, 3.8f], 1.0f, 1.1f, C.Trim);
        Windows(o, 4f, 1.9f, [-3f, 3f], 1.0f, 1.2f, C.Trim, back: true);
        Windows(o, 4f, 4.5f, [-3f, 0, 3f], 1.0f, 1.1f, C.Trim, back: true);
        SideWindows(o, 5.5f, 4.5f, [-1.6f, 1.6f], 0.9f, 1.1f, C.Trim);
        SideWindows(o, -5.5f, 1.9f, [-1.6f, 1.6f], 0.9f, 1.1f, C.Trim);
        return o;
    }

    /// <summary>A red barn, 22 × 14 m, with big doors in front and a loft door above them.</summary>
    private static Obj Barn()
    {
        var o = new Obj("bldg_barn");
        // The only solid part of the barn: the doors are flat pieces on a closed box, so nothing
        // can drive in.
        o.Add(Box("Walls", V(0, 3.1f, 0), V(22, 6.2f, 14), C.BarnRed)).Solid();
        foreach (var part in GableRoof(22, 14, 6.2f, 5.2f, 0.7f, C.Slate, C.BarnRed)) o.Add(part);
        foreach (var (n, x, z) in new[] { ("CornerFL", -11f, -7f), ("CornerFR", 11f, -7f), ("CornerBL", -11f, 7f), ("CornerBR", 11f, 7f) })
            o.Add(Box(n, V(x, 3.1f, z), V(0.35f, 6.2f, 0.35f), C.Trim));
        // Frame, doors and braces are stacked outwards from the wall at z = -7, their fronts at
        // -7.09, -7.15 and -7.20, so each shows over the one before. Keep that order when changing
        // a thickness.
        o.Add(Box("DoorFrame", V(0, 2.65f, -7.04f), V(6.6f, 5.3f, 0.1f), C.Trim));
        o.Add(Box("DoorLeft", V(-1.55f, 2.5f, -7.1f), V(2.9f, 4.9f, 0.1f), "#8E3126"));
        o.Add(Box("DoorRight", V(1.55f, 2.5f, -7.1f), V(2.9f, 4.9f, 0.1f), "#8E3126"));
        // Each brace follows the diagonal of its door: a leaf of 2.9 × 4.9 m gives atan(2.9 / 4.9)
        // = 30.6 degrees and a diagonal of 5.69 m, so 5.6 m just fits. The opposite signs mirror
        // the two.
        foreach (var (n, x, r) in new[] { ("BraceL", -1.55f, 30.6f), ("BraceR", 1.55f, -30.6f) })
            o.Add(Box(n, V(x, 2.5f, -7.17f), V(0.22f, 5.6f, 0.06f), C.Trim, V(0, 0, r)));
        o.Add(Box("LoftFrame", V(0, 8.2f, -6.6f), V(2.6f, 2.2f, 0.1f), C.Trim));
        o.Add(Box("LoftDoor", V(0, 8.2f, -6.66f), V(2.2f, 1.8f, 0.1f), "#8E3126"));
        o.Add(Box("HayInLoft", V(0, 7.6f, -6.2f), V(1.9f, 0.7f, 0.8f), C.Hay));
        Windows(o, 7f, 3.2f, [-7f, -2.5f, 2.5f, 7f], 1.2f, 1.0f, C.Trim, back: true);
        SideWindows(o, 11f, 3.2f, [-3.5f, 3.5f], 1.2f, 1.0f, C.Trim);
        SideWindows(o, -11f, 3.2f, [-3.5f, 3.5f], 1.2f, 1.0f, C.Trim);
        return o;
    }

    /// <summary>
    /// The workshop, 16 × 12 m and open inside: a roller door (<c>Door</c>) in front, walls you cannot drive through,
    /// a workbench and racks; the entrance of its yard has a barrier (<c>Barrier/Arm/Boom</c>) that swings up about Z.
    /// </summary>
    private static Obj Workshop()
    {
        const string wall = "#8796A3", roof = "#4A525C", frame = "#D9DCDF";
        var o = new Obj("bldg_workshop");
        o.Add(Box("WallBack", V(0, 2.75f, 5.85f), V(16, 5.5f, 0.3f), wall)).Solid();
        o.Add(Box("WallLeft", V(-7.85f, 2.75f, 0), V(0.3f, 5.5f, 12), wall)).Solid();
        o.Add(Box("WallRight", V(7.85f, 2.75f, 0), V(0.3f, 5.5f, 12), wall)).Solid();
        // The front wall is in two pieces to leave an opening: this one ends at x = -5.35 + 2.65 =
        // -2.7 and its twin starts at 2.7. That makes 5.4 m, the width of the door and of the
        // lintel over it.
        o.Add(Box("WallFrontL", V(-5.35f, 2.75f, -5.85f), V(5.3f, 5.5f, 0.3f), wall)).Solid();
        o.Add(Box("WallFrontR", V(5.35f, 2.75f, -5.85f), V(5.3f, 5.5f, 0.3f), wall)).Solid();
        o.Add(Box("Lintel", V(0, 5.1f, -5.85f), V(5.4f, 0.8f, 0.3f), wall));
        o.Add(Box("DoorFrame", V(0, 2.4f, -6.03f), V(5.8f, 4.9f, 0.06f), frame));
        // Stands from the ground to 4.7 m, where the lintel begins, and just in front of the wall.
        // It is solid in its own right, so the way in is shut while it is in this place.
        o.Add(Box("Door", V(0, 2.35f, -6.1f), V(5.4f, 4.7f, 0.12f), "#B9C1C7")).Solid();
        o.Add(Box("DoorBand", V(0, 3.6f, -6.18f), V(5.4f, 0.18f, 0.04f), C.Yellow));
        foreach (var part in GableRoof(16, 12, 5.5f, 1.6f, 0.5f, roof, wall)) o.Add(part);
        // Fits exactly between the inner faces of the walls, which are 0.3 m thick: 2 × 7.7 m wide
        // and 2 × 5.7 m deep.
        o.Add(Box("Floor", V(0, 0.03f, 0), V(15.4f, 0.06f, 11.4f), C.ConcreteDark));
        o.Add(Box("Bench", V(-6.5f, 0.5f, 3), V(1.2f, 1.0f, 5), C.WoodDark)).Solid();
        o.Add(Box("Rack", V(6.9f, 1.6f, 1), V(1.0f, 3.2f, 6), "#5E6A74")).Solid();
        o.Add(Box("Sign", V(-4.2f, 4.4f, -6.06f), V(3.4f, 0.8f, 0.06f), "#2E5E8A"));
        o.Add(Box("SignText", V(-4.2f, 4.4f, -6.1f), V(2.8f, 0.25f, 0.04f), C.White));
        Windows(o, -6f, 2.8f, [-5.4f, 5.4f], 1.6f, 1.0f, frame);

        // the barrier of the workshop yard, 9 m in front and to the right of the door: it lifts (its animator's
        // "Arm") while the tractor is within 7 m of it on either side
        var barrier = o.Add(Group("Barrier", V(4.5f, 0, -16)));
        // The trigger is centred on the barrier and 14 m long, hence the 7 m to either side; its
        // centre at 1.5 puts the bottom of the 3 m box on the ground.
        barrier.Comp("BoxCollider").Set("IsTrigger", "true").Set("Size", "9 3 14").Set("Center", "0 1.5 0");
        barrier.Comp("Animator").Set("Controller", "Barrier");
        barrier.Comp("FactoryGateOpener").Set("Barrier", "@.");
        barrier.Add(Box("Post", V(-4, 0.6f, 0), V(0.35f, 1.2f, 0.35f), C.Yellow)).Solid();
        barrier.Add(Box("Rest", V(4.2f, 0.45f, 0), V(0.2f, 0.9f, 0.2f), C.SteelDark));
        // The pivot sits over the post, at the boom's left end. Everything that swings hangs below
        // it, so turning this one object lifts the boom about that end and not about its middle.
        var pivot = barrier.Add(new Obj("Arm") { Pos = V(-4, 1.05f, 0) });
        var boom = pivot.Add(Group("Boom"));
        // The collider starts at the pivot and runs 8.2 m along X, since its centre is half its
        // length away. From x = -4 that reaches 4.2, right above the rest.
        boom.Comp("BoxCollider").Set("Size", "8.2 0.2 0.2").Set("Center", "4.1 0 0");
        // Eight touching stripes of 1.02 m: the first is centred at 0.55 and the last at 0.55 + 7
        // × 1.02 = 7.69, so they end at 8.2 like the collider. They are not static, because they
        // move with the arm.
        for (var i = 0; i < 8; i++)
            boom.Add(Mesh($"Stripe{i + 1}", "Box", V(0.55f + i * 1.02f, 0, 0), V(1.02f, 0.14f, 0.14f), i % 2 == 0 ? "#C8372D" : C.White, isStatic: false));
        return o;
    }

    /// <summary>
    /// A round tank of 5 m across and 14 m high with a cone on top, 16 m in all.
    /// </summary>
    private static Obj Silo()
    {
        var o = new Obj("bldg_silo");
        // The shape takes a diameter and the collider a radius, so 5 goes with 2.5; change them
        // together.
        o.Add(Cyl("Tank", V(0, 7, 0), 5, 14, C.Galv, 12)).Cylinder(2.5f, 14);
        o.Add(Cone("Roof", V(0, 15, 0), 5.4f, 2, C.Steel, 12));
        // Hoops at 3, 7 and 11 m, 12 cm wider than the tank so they stand out from it by 6 cm.
        for (var i = 0; i < 3; i++) o.Add(Cyl($"Band{i + 1}", V(0, 3 + i * 4, 0), 5.12f, 0.25f, C.SteelDark, 12));
        o.Add(Box("Ladder", V(0, 7, -2.6f), V(0.5f, 14, 0.1f), C.SteelDark));
        return o;
    }

    /// <summary>An open sawmill shed, 20 × 10 m on posts, with the saw, a log carriage and a sawdust heap.</summary>
    private static Obj Sawmill()
    {
        // The eight posts get their names from side, rounded distance and row: x = -9.5 and z =
        // -4.7 give PostL10F. Two posts on one side need distances that round differently.
        var o = new Obj("bldg_sawmill");
        foreach (var x in new[] { -9.5f, -3.2f, 3.2f, 9.5f })
            foreach (var z in new[] { -4.7f, 4.7f })
                o.Add(Box($"Post{(x < 0 ? "L" : "R")}{MathF.Abs(x):0}{(z < 0 ? "F" : "B")}", V(x, 2.4f, z), V(0.35f, 4.8f, 0.35f), C.WoodDark)).Solid();
        foreach (var part in GableRoof(20, 10, 4.8f, 2f, 0.6f, "#5A5F63", C.Wood)) o.Add(part);
        o.Add(Box("WallBack", V(0, 1.6f, 4.8f), V(19.6f, 3.2f, 0.2f), C.Wood)).Solid();
        o.Add(Box("Floor", V(0, 0.1f, 0), V(19.6f, 0.2f, 9.6f), C.WoodLight));
        o.Add(Box("SawBench", V(0, 0.6f, 0), V(14, 0.8f, 1.4f), C.SteelDark)).Solid();
        // The turn of 90 degrees about Z lays the cylinder's axis along X, so the thin disc stands
        // upright. The bench top is at y = 1.0 and the blade reaches from 0.5 to 2.0, so it cuts
        // up through the bench.
        o.Add(Cyl("Blade", V(0, 1.25f, 0), 1.5f, 0.05f, C.Galv, 14, V(0, 0, 90)));
        o.Add(Box("BladeGuard", V(0, 1.9f, 0), V(0.5f, 0.5f, 1.7f), C.Yellow));
        // Laid along X by the same turn, from x = -6.5 to -1.5, which leaves it short of the
        // blade; the planks lie on the other side.
        o.Add(Cyl("LogOnBench", V(-4, 1.35f, 0), 0.8f, 5, C.BarkLight, 7, V(0, 0, 90)));
        o.Add(Box("Planks", V(4.5f, 1.2f, 0), V(4, 0.4f, 1.0f), C.WoodLight));
        o.Add(Cone("Sawdust", V(8, 0.8f, -7.5f), 4, 1.6f, "#D8BF8C", 8));
        // Stands beside the shed, beyond the 20 m of the roof: its near wall is at x = -10.5.
        // Allow for it when placing the sawmill.
        o.Add(Box("Office", V(-12.5f, 1.5f, 2), V(4, 3, 5), C.Wood)).Solid();
        o.Add(Box("OfficeRoof", V(-12.5f, 3.1f, 2), V(4.6f, 0.2f, 5.6f), "#5A5F63"));
        o.Add(Box("OfficeWindow", V(-12.5f, 1.8f, -0.56f), V(1.4f, 0.9f, 0.08f), C.Glass));
        o.Add(Box("Sign", V(0, 5.4f, -5.2f), V(5, 0.9f, 0.1f), "#F0E6C8", V(-22, 0, 0)));
        return o;
    }

    /// <summary>The stone crusher: a funnel on a frame, the crusher body and a conveyor up to its heap.</summary>
    private static Obj Crusher()
    {
        var o = new Obj("bldg_crusher");
        foreach (var (n, x, z) in new[] { ("LegFL", -2.4f, -2.4f), ("LegFR", 2.4f, -2.4f), ("LegBL", -2.4f, 2.4f), ("LegBR", 2.4f, 2.4f) })
            o.Add(Box(n, V(x, 2.5f, z), V(0.4f, 5, 0.4f), C.SteelDark)).Solid();
        o.Add(Box("Body", V(0, 3.6f, 0), V(4.4f, 2.2f, 4.4f), C.Yellow)).Solid();
        // A cone with four sides, turned upside down so its point meets the body's top at 4.7 and
        // its wide end reaches 8.1, where the rim sits. The 45 degrees bring its sides parallel to
        // the rim's.
        o.Add(Cone("Hopper", V(0, 6.4f, 0), 7, 3.4f, C.Yellow, 4, V(180, 45, 0)));
        o.Add(Box("HopperRim", V(0, 8.1f, 0), V(5.2f, 0.3f, 5.2f), C.SteelDark));
        o.Add(Box("Chute", V(0, 1.6f, 2.6f), V(1.6f, 1.2f, 1.6f), C.Steel));
        o.Add(Beam("Conveyor", V(0, 1.2f, 3.2f), V(0, 7.2f, 19), 1.4f, 0.35f, C.SteelDark));
        // Both ends are 0.22 m above the conveyor's, so the belt runs parallel to it and lies on
        // its upper face.
        o.Add(Beam("Belt", V(0, 1.42f, 3.2f), V(0, 7.42f, 19), 1.1f, 0.1f, C.Black));
        o.Add(Box("ConveyorLeg", V(0, 2.2f, 11), V(0.3f, 4.4f, 0.3f), C.SteelDark));
        // The collider is simpler and smaller than the heap: radius 5.2 against 6.5 at the foot.
        // Its centre is relative to the heap's, so 3.0 - 0.5 with a height of 5 covers y = 0 to 5
        // and leaves the thin tip out.
        o.Add(Cone("Output", V(0, 3.0f, 22), 13, 6, C.Gravel, 9)).Cylinder(5.2f, 5, center: V(0, -0.5f, 0));
        // solid, so the chase camera keeps in front of it like the rest of the crusher
        o.Add(Box("Cabin", V(3.8f, 4.5f, -1.5f), V(2, 2, 2.2f), C.White)).Solid();
        o.Add(Box("CabinWindow", V(3.8f, 4.8f, -2.64f), V(1.6f, 0.9f, 0.08f), C.Glass));
        o.Add(Box("Stair", V(3.8f, 1.8f, 1.2f), V(0.9f, 0.15f, 4.4f), C.SteelDark, V(38, 0, 0)));
        return o;
    }

    /// <summary>The weighbridge: a steel plate level with the ground between kerbs, and its office. The plate runs along Z.</summary>
    private static Obj Weighbridge()
    {
        var o = new Obj("bldg_weighbridge");
        o.Add(Box("Plate", V(0, 0.07f, 0), V(3.8f, 0.14f, 18), C.Steel));
        // Six ribs 3 m apart, from z = -7.5 to 7.5, so the pattern is even about the middle of the
        // plate. They rise 2.5 cm above it.
        for (var i = 0; i < 6; i++) o.Add(Box($"Rib{i + 1}", V(0, 0.15f, -7.5f + i * 3), V(3.8f, 0.03f, 0.12f), C.SteelDark));
        o.Add(Box("KerbL", V(-2.1f, 0.2f, 0), V(0.3f, 0.4f, 18), C.Yellow));
        o.Add(Box("KerbR", V(2.1f, 0.2f, 0), V(0.3f, 0.4f, 18), C.Yellow));
        // The office alone is solid. The plate, ribs and kerbs are not, so they put no collider of
        // their own in the way of a vehicle.
        o.Add(Box("Office", V(5.5f, 1.4f, 2), V(3, 2.8f, 5), C.White)).Solid();
        o.Add(Box("OfficeRoof", V(5.5f, 2.9f, 2), V(3.4f, 0.2f, 5.4f), C.SteelDark));
        o.Add(Box("OfficeWindow", V(3.98f, 1.6f, 2), V(0.08f, 1.0f, 3), C.Glass));
        o.Add(Box("DisplayPost", V(-3.2f, 1.5f, -9.5f), V(0.2f, 3, 0.2f), C.SteelDark));
        o.Add(Box("Display", V(-3.2f, 3, -9.5f), V(1.6f, 0.8f, 0.15f), C.Black));
        o.Add(Box("DisplayDigits", V(-3.2f, 3, -9.6f), V(1.2f, 0.35f, 0.04f), "#E8543A"));
        return o;
    }

    /// <summary>
    /// A 6 × 2.5 m cabin on a skid, with door, window and stripe all on the front face at z =
    /// -1.25.
    /// </summary>
    private static Obj SiteCabin()
    {
        var o = new Obj("bldg_site_cabin");
        o.Add(Box("Body", V(0, 1.45f, 0), V(6, 2.6f, 2.5f), "#E2E0D6")).Solid();
        o.Add(Box("Roof", V(0, 2.8f, 0), V(6.1f, 0.12f, 2.6f), C.SteelDark));
        o.Add(Box("Skid", V(0, 0.07f, 0), V(6, 0.15f, 2.3f), C.SteelDark));
        o.Add(Box("Door", V(-1.8f, 1.2f, -1.28f), V(0.9f, 2, 0.06f), "#3F6C8E"));
        o.Add(Box("Window", V(1.2f, 1.7f, -1.28f), V(1.8f, 0.8f, 0.06f), C.Glass));
        o.Add(Box("Stripe", V(0, 2.45f, -1.27f), V(6, 0.18f, 0.04f), C.Orange));
        return o;
    }

    /// <summary>A harbour warehouse, 30 × 14 m, with two roller doors to the quay.</summary>
    private static Obj Warehouse()
    {
        var o = new Obj("bldg_warehouse");
        o.Add(Box("Walls", V(0, 4, 0), V(30, 8, 14), "#9AA7AD")).Solid();
        foreach (var part in GableRoof(30, 14, 8, 1.8f, 0.5f, "#5D676F", "#9AA7AD")) o.Add(part);
        for (var i = 0; i < 2; i++)
        {
            // The doors lie at equal distances from the middle, x = -7 and 7, and are only shapes
            // on the solid walls.
            var x = i == 0 ? -7f : 7f;
            o.Add(Box($"DoorFrame{i + 1}", V(x, 2.7f, -7.03f), V(6, 5.4f, 0.06f), C.White));
            o.Add(Box($"Door{i + 1}", V(x, 2.6f, -7.08f), V(5.6f, 5.2f, 0.08f), "#6E7B83"));
        }
        o.Add(Box("Sign", V(0, 6.6f, -7.06f), V(8, 1.2f, 0.08f), "#2E5E8A"));
        o.Add(Box("SignText", V(0, 6.6f, -7.11f), V(6.5f, 0.4f, 0.04f), C.White));
        // The back wall's ribs, at x = -12.5 to 12.5 in steps of 5 m.
        for (var i = 0; i < 6; i++) o.Add(Box($"Rib{i + 1}", V(-12.5f + i * 5, 4, 7.04f), V(0.2f, 8, 0.1f), "#7E8B92"));
        return o;
    }

    /// <summary>A portal crane on rails at the quay edge: legs, the machinery house and a raised boom out over the water (−Z).</summary>
    private static Obj HarbourCrane()
    {
        var o = new Obj("bldg_harbour_crane");
        // Only the legs are solid. They leave 7 - 0.7 = 6.3 m free between them in both
        // directions, so the space under the crane stays open.
        foreach (var (n, x, z) in new[] { ("LegFL", -3.5f, -3.5f), ("LegFR", 3.5f, -3.5f), ("LegBL", -3.5f, 3.5f), ("LegBR", 3.5f, 3.5f) })
            o.Add(Box(n, V(x, 4.5f, z), V(0.7f, 9, 0.7f), C.Yellow)).Solid();
        o.Add(Box("BeamFront", V(0, 9.2f, -3.5f), V(7.7f, 0.7f, 0.7f), C.Yellow));
        o.Add(Box("BeamBack", V(0, 9.2f, 3.5f), V(7.7f, 0.7f, 0.7f), C.Yellow));
        o.Add(Box("Deck", V(0, 9.8f, 0), V(7.4f, 0.5f, 7.4f), C.SteelDark));
        o.Add(Box("House", V(0, 11.6f, 1.0f), V(4.2f, 3.2f, 5.2f), "#C8372D"));
        o.Add(Box("CabWindow", V(0, 11.8f, -1.64f), V(3, 1.2f, 0.08f), C.Glass));
        // The boom ends at y = 21, z = -21. The cable hangs from that point, 9 m long about y =
        // 16.5, down to 12, where the hook begins; move the three together.
        o.Add(Beam("Boom", V(0, 11.5f, -1.5f), V(0, 21, -21), 0.9f, 0.9f, C.Yellow));
        o.Add(Beam("Stay", V(0, 13.5f, 2.5f), V(0, 21.2f, -20.5f), 0.25f, 0.25f, C.SteelDark));
        o.Add(Box("Cable", V(0, 16.5f, -21), V(0.08f, 9, 0.08f), C.Black));
        o.Add(Box("Hook", V(0, 11.8f, -21), V(0.6f, 0.8f, 0.6f), C.SteelDark));
        return o;
    }

    /// <summary>The harbour beacon on its rock: a striped tower with a lantern.</summary>
    private static Obj Beacon()
    {
        var o = new Obj("bldg_beacon");
        // The rock reaches from y = -2.3 to 1.1, so its foot can stand under water. The collider's
        // centre is relative to the rock's and puts its top at 1.05, just below the peak.
        o.Add(Ball("Rock", V(0, -0.6f, 0), V(7, 3.4f, 6), C.RockDark, 7)).Cylinder(3, 2.5f, center: V(0, 0.4f, 0));
        // Four bands of 1.5 m stacked from y = 0.75, sunk a little into the rock, up to 6.75,
        // where the gallery rests. The diameter falls by 0.15 each time, so the radius falls by
        // 0.075; the collider's falls by 0.08 and stays just within the band.
        for (var i = 0; i < 4; i++) o.Add(Cyl($"Band{i + 1}", V(0, 1.5f + i * 1.5f, 0), 2.0f - i * 0.15f, 1.5f, i % 2 == 0 ? C.White : "#C8372D", 10)).Cylinder(1f - i * 0.08f, 1.5f);
        o.Add(Box("Gallery", V(0, 6.85f, 0), V(2.4f, 0.2f, 2.4f), C.SteelDark));
        o.Add(Cyl("Lantern", V(0, 7.5f, 0), 1.1f, 1.1f, "#F6E7A1", 8));
        o.Add(Cone("Cap", V(0, 8.4f, 0), 1.5f, 0.8f, "#C8372D", 8));
        return o;
    }

    /// <summary>A village house, 8 × 7 m, one storey and an attic.</summary>
    private static Obj House(string name, string walls, string roof)
    {
        // The caller's name becomes the root's, so it has to match the file name it is listed
        // under.
        var o = new Obj(name);
        o.Add(Box("Walls", V(0, 1.7f, 0), V(8, 3.4f, 7), walls)).Solid();
        foreach (var part in GableRoof(8, 7, 3.4f, 2.6f, 0.45f, roof, walls)) o.Add(part);
        o.Add(Box("Door", V(-2, 1.1f, -3.56f), V(1.1f, 2.1f, 0.1f), C.WoodDark));
        // The front windows keep to the right half, since the door is at x = -2.
        Windows(o, -3.5f, 1.8f, [0.4f, 2.6f], 1.1f, 1.1f, C.Trim);
        Windows(o, 3.5f, 1.8f, [-2f, 2f], 1.1f, 1.1f, C.Trim, back: true);
        o.Add(Box("Chimney", V(-2.5f, 5.3f, 1), V(0.6f, 1.8f, 0.6f), "#8C6A5A"));
        return o;
    }

    /// <summary>A log cabin by the pond, snow on its roof.</summary>
    private static Obj Cabin()
    {
        var o = new Obj("bldg_cabin");
        o.Add(Box("Walls", V(0, 1.5f, 0), V(6, 3, 5), C.Wood)).Solid();
        // Five strips 0.6 m apart from y = 0.3 to 2.7, on the front wall only; the other walls
        // stay plain.
        for (var i = 0; i < 5; i++) o.Add(Box($"Log{i + 1}", V(0, 0.3f + i * 0.6f, -2.52f), V(6.1f, 0.14f, 0.06f), C.WoodDark));
        // the gables are solid so the chase camera pulls in front of the roof rather than into it: it rides as high as the
        // gables on a tractor turning by the cabin
        foreach (var part in GableRoof(6, 5, 3, 2, 0.5f, C.Snow, C.Wood))
            if (o.Add(part).Name.StartsWith("Gable")) part.Solid();
        o.Add(Box("Door", V(1.5f, 1.05f, -2.56f), V(1, 2, 0.1f), C.WoodDark));
        o.Add(Box("Window", V(-1.3f, 1.7f, -2.56f), V(1.1f, 0.9f, 0.08f), C.Glass));
        o.Add(Box("Chimney", V(1.6f, 4.6f, 1.2f), V(0.6f, 1.6f, 0.6f), C.RockDark));
        o.Add(Box("Woodpile", V(-3.6f, 0.6f, 0.5f), V(0.8f, 1.2f, 3), C.BarkLight)).Solid();
        return o;
    }

    /// <summary>A roof on posts over the tractor's parking place, open at the front (−Z).</summary>
    private static Obj Shelter()
    {
        var o = new Obj("bldg_shelter");
        foreach (var (n, x, z) in new[] { ("PostFL", -3.4f, -3.8f), ("PostFR", 3.4f, -3.8f), ("PostBL", -3.4f, 3.8f), ("PostBR", 3.4f, 3.8f) })
            o.Add(Box(n, V(x, 2.2f, z), V(0.25f, 4.4f, 0.25f), C.WoodDark)).Solid();
        // solid, so the chase camera keeps under it rather than looking through it
        o.Add(Box("Roof", V(0, 4.55f, 0), V(7.6f, 0.2f, 8.6f), C.Slate, V(-5, 0, 0))).Solid();
        // Closes the back up to 3.2 m, so a machine can leave only between the posts.
        o.Add(Box("BackWall", V(0, 1.6f, 3.9f), V(7, 3.2f, 0.15f), C.Wood)).Solid();
        o.Add(Box("LineL", V(-2.6f, 0.015f, 0), V(0.15f, 0.03f, 7), C.Line));
        o.Add(Box("LineR", V(2.6f, 0.015f, 0), V(0.15f, 0.03f, 7), C.Line));
        return o;
    }
}
