/*
 * Builds scenes and prefabs in memory as a tree of objects and writes the tree out as indented
 * text. Generator code makes objects with the mesh shorthands, chains placing and collider calls
 * on them and hangs them under one another; text appears when Write is called on a root and walks
 * down the tree. Sizes are stored as formatted text with three decimals, and the fitting colliders
 * read them back, so a mesh needs its size first. Children are held by reference: an object under
 * two parents is written twice, and a loop never ends.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Furrow.WorldGen;

/// <summary>A component block: its type and its field lines in order (a null value with items is a list).</summary>
internal sealed class Comp(string type)
{
    public string Type { get; } = type;
    /// <summary>
    /// A list and not a dictionary: fields are written in the order they were set, and setting a
    /// key twice writes it twice.
    /// </summary>
    public List<(string Key, string? Value, List<string>? Items)> Fields { get; } = new();

    public Comp Set(string key, string value)
    {
        Fields.Add((key, value, null));
        return this;
    }

    public Comp List(string key, IEnumerable<string> items)
    {
        // ToList runs the sequence now, so later changes to its source do not reach the block. An
        // empty sequence still writes the key line, with no items under it.
        Fields.Add((key, null, items.ToList()));
        return this;
    }
}

/// <summary>An object block of a scene or prefab file, or an instance of a prefab.</summary>
internal sealed class Obj(string name)
{
    public string Name { get; set; } = name;
    /// <summary>
    /// Chooses the header in Write: a name makes the block an instance of that prefab, null a plain
    /// object.
    /// </summary>
    public string? Prefab { get; init; }
    /// <summary>
    /// For position and rotation, null and zero both write no line; for scale, null and one do.
    /// Layer and Active differ: once set they are written, even as 0 or true.
    /// </summary>
    public Vector3? Pos { get; set; }
    public Vector3? Rot { get; set; }
    public Vector3? Scale { get; set; }
    public string? Tag { get; set; }
    public int? Layer { get; set; }
    public bool? Active { get; set; }
    public string? Comment { get; set; }
    public List<Comp> Comps { get; } = new();
    public List<Obj> Kids { get; } = new();

    /// <summary>Colour overrides of parts of a prefab instance: the part's path and its new colour.</summary>
    public List<(string Path, string Color)> Overrides { get; } = new();

    /// <summary>
    /// Returns the child, so calls chained after it change the child: o.Add(trunk).Cylinder(...)
    /// puts the collider on the trunk. With returns the parent instead.
    /// </summary>
    public Obj Add(Obj child)
    {
        Kids.Add(child);
        return child;
    }

    public Obj With(Obj child)
    {
        Kids.Add(child);
        return this;
    }

    public Obj At(float x, float y, float z)
    {
        Pos = new Vector3(x, y, z);
        return this;
    }

    public Obj At(Vector3 p)
    {
        Pos = p;
        return this;
    }

    /// <summary>
    /// Replaces the whole rotation, in degrees, so Yaw after Turn drops the earlier X and Z angles.
    /// </summary>
    public Obj Turn(float x, float y, float z)
    {
        Rot = new Vector3(x, y, z);
        return this;
    }

    public Obj Yaw(float y) => Turn(0, y, 0);

    public Obj Scaled(float s)
    {
        Scale = new Vector3(s);
        return this;
    }

    public Obj Scaled(Vector3 s)
    {
        Scale = s;
        return this;
    }

    public Obj Tagged(string tag)
    {
        Tag = tag;
        return this;
    }

    public Obj Inactive()
    {
        Active = false;
        return this;
    }

    /// <summary>
    /// Appends without looking for one of the same type, so two calls give two blocks. Returns the
    /// component, not the object, which ends a chain of object calls.
    /// </summary>
    public Comp Comp(string type)
    {
        var c = new Comp(type);
        Comps.Add(c);
        return c;
    }

    /// <summary>
    /// A missing size, a zero centre and a false trigger leave their field out. The centre is
    /// measured from this object, not from its parent.
    /// </summary>
    public Obj Box(Vector3? size = null, Vector3? center = null, bool trigger = false)
    {
        var c = Comp("BoxCollider");
        if (size is { } s) c.Set("Size", F.V(s));
        if (center is { } cc && cc != Vector3.Zero) c.Set("Center", F.V(cc));
        if (trigger) c.Set("IsTrigger", "true");
        return this;
    }

    /// <summary>The layer of shapes that only hide the view (leaves, needles): the chase camera keeps in front of them, machines pass.</summary>
    public const int ViewOnlyLayer = 7;

    /// <summary>A trigger that fits this object's mesh on <see cref="ViewOnlyLayer"/>: it hides what is behind it from the camera, nothing more.</summary>
    public Obj ViewOnly(float shrink = 0.8f)
    {
        // First throws if there is no MeshRenderer or it has no Size, so this suits objects made
        // by Mesh, not groups or bare prefab instances.
        var mr = Comps.First(c => c.Type == "MeshRenderer");
        var size = F.ParseV(mr.Fields.First(f => f.Key == "Size").Value!);
        // The layer belongs to the whole object, so a collider already on it changes layer too. A
        // trunk that has to stop machines must therefore be a separate object from its crown.
        Layer = ViewOnlyLayer;
        // The smaller of width and depth sets the radius, so the cylinder stays within an uneven
        // crown: size 5.2 4.2 5 gives radius 5 / 2 × 0.8 = 2 and height 3.36.
        return Cylinder(MathF.Min(size.X, size.Z) / 2 * shrink, size.Y * shrink, trigger: true);
    }

    /// <summary>A box collider that fits this object's mesh.</summary>
    public Obj Solid(float shrink = 1f)
    {
        var mr = Comps.First(c => c.Type == "MeshRenderer");
        var size = F.ParseV(mr.Fields.First(f => f.Key == "Size").Value!);
        // Without an Offset field, FirstOrDefault gives a tuple whose Value is null, and the
        // centre falls back to zero. Shrink scales the size but not the offset, so the box shrinks
        // about its own centre.
        var offset = mr.Fields.FirstOrDefault(f => f.Key == "Offset").Value is { } o ? F.ParseV(o) : Vector3.Zero;
        return Box(size * shrink, offset);
    }

    /// <summary>
    /// The axis is the object's own, so a trunk laid down by its rotation still takes the default
    /// Y, which is written as no Direction line.
    /// </summary>
    public Obj Cylinder(float radius, float height, string axis = "Y", Vector3? center = null, bool trigger = false)
    {
        var c = Comp("CylinderCollider").Set("Radius", F.N(radius)).Set("Height", F.N(height));
        if (axis != "Y") c.Set("Direction", axis);
        if (center is { } cc && cc != Vector3.Zero) c.Set("Center", F.V(cc));
        if (trigger) c.Set("IsTrigger", "true");
        return this;
    }

    /// <summary>
    /// Writes text as it stands, with no quoting, so names, values and comments must hold no line
    /// break. Line ends are '\n' on any platform, which keeps the output the same everywhere.
    /// </summary>
    public void Write(StringBuilder sb, int indent)
    {
        var pad = new string(' ', indent);
        if (Comment != null) sb.Append(pad).Append("# ").Append(Comment).Append('\n');
        sb.Append(pad).Append(Prefab != null ? $"prefab {Prefab} as {Name}" : $"object {Name}").Append('\n');
        var inner = new string(' ', indent + 4);
        if (Tag != null) sb.Append(inner).Append("tag: ").Append(Tag).Append('\n');
        if (Layer != null) sb.Append(inner).Append("layer: ").Append(Layer.Value.ToString(CultureInfo.InvariantCulture)).Append('\n');
        if (Active is { } a) sb.Append(inner).Append("active: ").Append(a ? "true" : "false").Append('\n');
        if (Pos is { } p && p != Vector3.Zero) sb.Append(inner).Append("position: ").Append(F.V(p)).Append('\n');
        if (Rot is { } r && r != Vector3.Zero) sb.Append(inner).Append("rotation: ").Append(F.V(r)).Append('\n');
        // Three equal parts shrink to one number: (2, 2, 2) gives "scale: 2", (1, 2, 1) gives
        // "scale: 1 2 1".
        if (Scale is { } s && s != Vector3.One)
            sb.Append(inner).Append("scale: ").Append(s.X == s.Y && s.Y == s.Z ? F.N(s.X) : F.V(s)).Append('\n');
        foreach (var c in Comps)
        {
            sb.Append(inner).Append("component ").Append(c.Type).Append('\n');
            var field = new string(' ', indent + 8);
            foreach (var (key, value, items) in c.Fields)
            {
                if (items == null)
                {
                    sb.Append(field).Append(key).Append(": ").Append(value).Append('\n');
                    continue;
                }
                sb.Append(field).Append(key).Append(":\n");
                foreach (var item in items) sb.Append(field).Append("    - ").Append(item).Append('\n');
            }
        }
        foreach (var k in Kids) k.Write(sb, indent + 4);
        foreach (var (path, color) in Overrides)
        {
            sb.Append(inner).Append("override ").Append(path).Append('\n');
            sb.Append(inner).Append("    component MeshRenderer\n");
            sb.Append(inner).Append("        Color: ").Append(color).Append('\n');
        }
    }

    /// <summary>
    /// A prefab instance counts as one plus the children added to it here; the parts inside its
    /// prefab are not in this tree.
    /// </summary>
    public int Count() => 1 + Kids.Sum(k => k.Count());
}

/// <summary>Number formatting for content files: invariant, short.</summary>
internal static class F
{
    /// <summary>
    /// Rounds to three decimals and drops trailing zeros: 1.23456 gives 1.235, 2.5 stays 2.5, and
    /// 0.0004 gives 0.
    /// </summary>
    public static string N(float v)
    {
        var r = MathF.Round(v, 3);
        if (r == 0) r = 0; // no "-0"
        return r.ToString("0.###", CultureInfo.InvariantCulture);
    }

    public static string V(Vector3 v) => $"{N(v.X)} {N(v.Y)} {N(v.Z)}";

    /// <summary>
    /// Reads back what V wrote, so values return rounded. Fewer than three numbers throw; further
    /// ones are ignored.
    /// </summary>
    public static Vector3 ParseV(string s)
    {
        var p = s.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(x => float.Parse(x, CultureInfo.InvariantCulture)).ToArray();
        return new Vector3(p[0], p[1], p[2]);
    }
}

/// <summary>Shorthands for mesh parts. Every part the world generator makes is static scenery.</summary>
internal static class P
{
    /// <summary>An object drawing one shape. Sizes in metres; round shapes take <paramref name="sides"/> (0: the default 12).</summary>
    public static Obj Mesh(string name, string shape, Vector3 pos, Vector3 size, string color, Vector3? rot = null, int sides = 0, bool isStatic = true)
    {
        var o = new Obj(name) { Pos = pos, Rot = rot };
        var mr = o.Comp("MeshRenderer");
        if (shape != "Box") mr.Set("Shape", shape);
        mr.Set("Size", F.V(size));
        mr.Set("Color", color);
        if (sides > 0) mr.Set("Sides", sides.ToString(CultureInfo.InvariantCulture));
        if (isStatic) mr.Set("Static", "true");
        return o;
    }

    public static Obj Box(string name, Vector3 pos, Vector3 size, string color, Vector3? rot = null) => Mesh(name, "Box", pos, size, color, rot);

    /// <summary>
    /// Takes a diameter where the colliders take a radius: a trunk 0.6 wide needs a collider of
    /// about 0.3.
    /// </summary>
    public static Obj Cyl(string name, Vector3 pos, float diameter, float height, string color, int sides = 8, Vector3? rot = null) =>
        Mesh(name, "Cylinder", pos, new Vector3(diameter, height, diameter), color, rot, sides);

    public static Obj Cone(string name, Vector3 pos, float diameter, float height, string color, int sides = 8, Vector3? rot = null) =>
        Mesh(name, "Cone", pos, new Vector3(diameter, height, diameter), color, rot, sides);

    public static Obj Ball(string name, Vector3 pos, Vector3 size, string color, int sides = 8, Vector3? rot = null) =>
        Mesh(name, "Sphere", pos, size, color, rot, sides);

    public static Obj Wedge(string name, Vector3 pos, Vector3 size, string color, Vector3? rot = null) => Mesh(name, "Wedge", pos, size, color, rot);

    public static Obj Empty(string name, Vector3 pos, float yaw = 0) => new(name) { Pos = pos, Rot = yaw == 0 ? null : new Vector3(0, yaw, 0) };

    public static Obj Group(string name, Vector3? pos = null, float yaw = 0) => new(name) { Pos = pos, Rot = yaw == 0 ? null : new Vector3(0, yaw, 0) };

    public static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>A box from one point to another (a rail, a beam, a road piece), <paramref name="w"/> wide and <paramref name="h"/> high, level.</summary>
    public static Obj Beam(string name, Vector3 a, Vector3 b, float w, float h, string color)
    {
        // The yaw turns −Z from a towards b and the pitch lifts it, so the length is the box's Z
        // size. From (0, 0, 0) to (0, 3, -4): yaw 0, pitch about 36.9°, length 5, centre (0, 1.5,
        // -2).
        var d = b - a;
        var len = new Vector2(d.X, d.Z).Length();
        var yaw = MathF.Atan2(-d.X, -d.Z) * 180f / MathF.PI;
        var pitch = MathF.Atan2(d.Y, len) * 180f / MathF.PI;
        var full = d.Length();
        return Box(name, (a + b) / 2, new Vector3(w, h, full), color, new Vector3(pitch, yaw, 0));
    }

    /// <summary>A gable roof of two slabs over a <paramref name="w"/> × <paramref name="d"/> building whose walls are <paramref name="wallH"/> high; the ridge runs along X.</summary>
    public static IEnumerable<Obj> GableRoof(float w, float d, float wallH, float roofH, float overhang, string roofColor, string gableColor, string prefix = "Roof")
    {
        // The slope is the long side of a triangle half the depth wide and roofH high; the
        // overhang is added along it, past the wall. With d 8, roofH 3 and overhang 0.5: angle
        // 36.9°, slab length 5.5.
        var half = d / 2;
        var a = MathF.Atan2(roofH, half);
        var len = MathF.Sqrt(half * half + roofH * roofH) + overhang;
        const float t = 0.22f;
        var deg = a * 180f / MathF.PI;
        foreach (var side in new[] { 1f, -1f })
        {
            // slab centre: half way down the slope from the ridge, lifted by half its thickness
            var s = len / 2;
            // The t / 2 terms push the slab out at right angles to the slope, so its underside
            // lies on the roof line. With d 8, roofH 3 and overhang 0.5, y is wallH + 1.438 and z
            // ±2.266.
            var y = wallH + roofH - MathF.Sin(a) * s + MathF.Cos(a) * t / 2;
            var z = side * (MathF.Cos(a) * s + MathF.Sin(a) * t / 2);
            yield return Box(side > 0 ? prefix + "Back" : prefix + "Front", new Vector3(0, y, z), new Vector3(w + overhang * 2, t, len), roofColor, new Vector3(side * deg, 0, 0));
        }
        // Two wedges, each half the depth, fill the space under the slabs; the second is turned
        // 180° to mirror the first. The 0.01 drop keeps their slopes out of the plane of the
        // slabs' undersides, where faces would flicker.
        yield return Wedge("GableBack", new Vector3(0, wallH + roofH / 2 - 0.01f, half / 2), new Vector3(w, roofH, half), gableColor);
        yield return Wedge("GableFront", new Vector3(0, wallH + roofH / 2 - 0.01f, -half / 2), new Vector3(w, roofH, half), gableColor, new Vector3(0, 180, 0));
    }
}
