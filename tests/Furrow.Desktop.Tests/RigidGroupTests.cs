using System.Numerics;
using Furrow.Desktop.Rendering;
using Furrow.Engine;
using Raylib_cs;
using EColor = Furrow.Engine.Color;
using Transform = Furrow.Engine.Transform;

namespace Furrow.Desktop.Tests;

/// <summary>
/// A machine's parts that keep their place on it are drawn as one mesh with its pose. These run the grouping
/// without a GPU: the "uploads" number the meshes and keep the triangles they were given.
/// </summary>
public class RigidGroupTests
{
    private sealed class Machine
    {
        public readonly Runtime Runtime = new();
        public readonly GameObject Root;
        public readonly MeshRenderer Body, Cab, Wheel, Crate, Crate2;
        public readonly List<MeshData> Uploaded = new();
        public readonly RigidGroups Groups;
        public List<MeshRenderer> Alone = new();

        public Machine()
        {
            Root = Runtime.CreateObject("Tractor");
            Body = Part("Body", Root.Transform, MeshShape.Box, new Vector3(0, 1, 0));
            Cab = Part("Cab", Body.Transform, MeshShape.Box, new Vector3(0, 1.5f, 0.5f));
            Wheel = Part("Wheel", Root.Transform, MeshShape.Cylinder, new Vector3(1, 0.5f, 1));
            Crate = Part("Crate", null, MeshShape.Box, new Vector3(5, 0.5f, 5)); // two things made alike
            Crate2 = Part("Crate", null, MeshShape.Box, new Vector3(-5, 0.5f, 5));
            Groups = new RigidGroups(new StaticGeometry(), d =>
            {
                // lent for the call only
                var copy = new MeshData { Colors = new List<EColor>(d.Colors!) };
                copy.Positions.AddRange(d.Positions);
                copy.Normals.AddRange(d.Normals);
                copy.Indices.AddRange(d.Indices);
                Uploaded.Add(copy);
                return new Mesh { VertexCount = d.Positions.Count };
            }, _ => { });
        }

        private MeshRenderer Part(string name, Transform? parent, MeshShape shape, Vector3 at)
        {
            var go = Runtime.CreateObject(name, parent);
            go.Transform.LocalPosition = at;
            var r = go.AddComponent<MeshRenderer>();
            r.Shape = shape;
            r.Color = new EColor(0.8f, 0.2f, 0.1f);
            return r;
        }

        public void Frames(int n, Action? each = null)
        {
            for (var i = 0; i < n; i++)
            {
                each?.Invoke();
                Alone = new List<MeshRenderer>();
                Groups.Update(Runtime.Rendering.Renderers.ToList(), Alone);
            }
        }

        /// <summary>Vertices of the tractor's merged mesh.</summary>
        public int MergedVertices => Groups.Groups.Where(g => g.Anchor == Root.Transform).Sum(g => g.Meshes.Sum(m => m.VertexCount));
    }

    private static int Vertices(MeshRenderer r) => new StaticGeometry().Unit(r)!.Positions.Count;

    [Fact]
    public void Parts_still_on_their_machine_are_merged_and_stay_merged_while_it_drives()
    {
        var m = new Machine();
        m.Frames(RigidGroups.StillFrames - 1);
        Assert.Empty(m.Groups.Groups);
        m.Frames(2);
        Assert.Empty(m.Alone);
        Assert.Equal(Vertices(m.Body) + Vertices(m.Cab) + Vertices(m.Wheel), m.MergedVertices);

        // the two crates merged to the same triangles: one mesh, drawn as two instances in one call
        Assert.Equal(2, m.Uploaded.Count);
        var shapes = m.Groups.Gather((_, _) => true, out var culled);
        Assert.Equal(0, culled);
        Assert.Equal([1, 2], shapes.Select(s => s.Count).Order());
        var crates = shapes.Single(s => s.Count == 2);
        Assert.Equal(new Vector3(5, 0.5f, 5), Matrix4x4.Transpose(crates.Poses[0]).Translation + Matrix4x4.Transpose(crates.Poses[1]).Translation - new Vector3(-5, 0.5f, 5));
        m.Groups.EndFrame();
        Assert.Empty(m.Groups.Gather((centre, _) => centre.X > 100, out culled));
        Assert.Equal(3, culled);
        m.Groups.EndFrame();

        // driving and turning moves the whole machine: nothing is merged again
        var uploads = m.Uploaded.Count;
        m.Frames(50, () =>
        {
            m.Root.Transform.Position += new Vector3(0, 0, -0.2f);
            m.Root.Transform.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.02f);
        });
        Assert.Equal(uploads, m.Uploaded.Count);
        Assert.Empty(m.Alone);

        // the merged triangles are in the machine's own space: the cab sits 2.5 m up on it, whatever its pose
        var top = m.Uploaded[0].Positions.Max(p => p.Y);
        Assert.Equal(3f, top, 3);
    }

    [Fact]
    public void A_part_that_moves_on_its_machine_changes_colour_or_goes_is_drawn_alone_and_joins_again_once_still()
    {
        var m = new Machine();
        m.Frames(RigidGroups.StillFrames + 1);

        // the wheel turns: alone from the frame it moves, the others merged without it
        m.Frames(10, () => m.Wheel.Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f));
        Assert.Contains(m.Wheel, m.Alone);
        Assert.Equal(Vertices(m.Body) + Vertices(m.Cab), m.MergedVertices);

        // still again: it joins after a while
        m.Frames(RigidGroups.StillFrames + 1);
        Assert.DoesNotContain(m.Wheel, m.Alone);
        Assert.Equal(Vertices(m.Body) + Vertices(m.Cab) + Vertices(m.Wheel), m.MergedVertices);

        // the cab moving on the body counts, though the cab's own place on its parent did not change
        m.Frames(1, () => m.Body.Transform.LocalPosition += new Vector3(0, 0.1f, 0));
        Assert.Contains(m.Body, m.Alone);
        Assert.Contains(m.Cab, m.Alone);
        m.Frames(RigidGroups.StillFrames + 1);

        // a colour set at run time shows at once
        m.Frames(1, () => m.Cab.Color = new EColor(0, 0, 1));
        Assert.Contains(m.Cab, m.Alone);

        // a part hidden or deactivated is neither merged nor drawn
        m.Frames(RigidGroups.StillFrames + 1);
        m.Wheel.GameObject.SetActive(false);
        m.Frames(1);
        Assert.DoesNotContain(m.Wheel, m.Alone);
        Assert.Equal(Vertices(m.Body) + Vertices(m.Cab), m.MergedVertices);
        m.Body.Visible = false;
        m.Frames(1);
        Assert.Contains(m.Body, m.Alone); // handed on alone; the scene renderer skips what is hidden
        Assert.Equal(Vertices(m.Cab), m.MergedVertices);
    }
}
