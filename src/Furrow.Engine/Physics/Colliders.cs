using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Furrow.Engine;

/// <summary>A box: <see cref="Size"/> is the full extent in metres along the local axes, centred on <see cref="Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;
    private Vector3 center;

    /// <summary>Full extents in metres (X, Y, Z), before the object's scale.</summary>
    public Vector3 Size
    {
        get => size;
        set { CheckSize(value, ToString()); size = value; ShapeChanged(); }
    }

    /// <summary>The box's centre in the object's local space, metres.</summary>
    public Vector3 Center
    {
        get => center;
        set { center = value; ShapeChanged(); }
    }

    internal override RigidBodyShape CreatePrimitive(Vector3 scale, out Vector3 offset, out Quaternion rotation)
    {
        offset = center * scale;
        rotation = Quaternion.Identity;
        return new BoxShape((size * scale).ToJ());
    }
}

/// <summary>A sphere of <see cref="Radius"/> metres around <see cref="Center"/>; the largest scale axis scales it.</summary>
public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;
    private Vector3 center;

    /// <summary>Radius in metres, before the object's scale.</summary>
    public float Radius
    {
        get => radius;
        set { radius = Positive(value, nameof(Radius), ToString()); ShapeChanged(); }
    }

    /// <summary>The shape's centre in the object's local space, metres.</summary>
    public Vector3 Center
    {
        get => center;
        set { center = value; ShapeChanged(); }
    }

    internal override RigidBodyShape CreatePrimitive(Vector3 scale, out Vector3 offset, out Quaternion rotation)
    {
        offset = center * scale;
        rotation = Quaternion.Identity;
        return new SphereShape(radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)));
    }
}

/// <summary>A round shape that runs along one local axis: a capsule or a cylinder.</summary>
public abstract class AxisCollider : Collider
{
    private float radius = 0.5f;
    private float height;
    private ColliderAxis direction = ColliderAxis.Y;
    private Vector3 center;

    private protected AxisCollider(float height) => this.height = height;

    /// <summary>Radius in metres, before the object's scale.</summary>
    public float Radius
    {
        get => radius;
        set { radius = Positive(value, nameof(Radius), ToString()); ShapeChanged(); }
    }

    /// <summary>Full length along <see cref="Direction"/> in metres, before the object's scale.</summary>
    public float Height
    {
        get => height;
        set { height = Positive(value, nameof(Height), ToString()); ShapeChanged(); }
    }

    /// <summary>The local axis the shape runs along. Default Y.</summary>
    public ColliderAxis Direction
    {
        get => direction;
        set { direction = value; ShapeChanged(); }
    }

    /// <summary>The shape's centre in the object's local space, metres.</summary>
    public Vector3 Center
    {
        get => center;
        set { center = value; ShapeChanged(); }
    }

    internal override RigidBodyShape CreatePrimitive(Vector3 scale, out Vector3 offset, out Quaternion rotation)
    {
        offset = center * scale;
        rotation = AxisShapes.Rotation(direction);
        AxisShapes.Scale(direction, scale, out var along, out var across);
        return CreateShape(height * along, radius * across);
    }

    /// <summary>The shape for a scaled full length and radius.</summary>
    private protected abstract RigidBodyShape CreateShape(float length, float radius);
}

/// <summary>
/// A capsule along <see cref="AxisCollider.Direction"/>: <see cref="AxisCollider.Height"/> is the full length in
/// metres including both rounded ends (never less than the diameter), <see cref="AxisCollider.Radius"/> the radius.
/// </summary>
public sealed class CapsuleCollider() : AxisCollider(height: 2f)
{
    private protected override RigidBodyShape CreateShape(float length, float radius) =>
        new CapsuleShape(radius, MathF.Max(0, length - 2 * radius));
}

/// <summary>A cylinder along <see cref="AxisCollider.Direction"/>, <see cref="AxisCollider.Height"/> metres long with flat ends of <see cref="AxisCollider.Radius"/>.</summary>
public sealed class CylinderCollider() : AxisCollider(height: 1f)
{
    private protected override RigidBodyShape CreateShape(float length, float radius) => new CylinderShape(length, radius);
}

/// <summary>
/// The ground of a <see cref="HeightGrid"/> on the same object, as triangles facing up. It is built from the grid
/// when it joins the world; call <see cref="Refresh"/> after changing the heights. It stays static (or kinematic
/// under a kinematic body): triangle colliders cannot be triggers or part of a dynamic body.
/// </summary>
public sealed class TerrainCollider : Collider
{
    internal override bool CanBeTrigger => false;
    internal override bool IsTriangleMesh => true;

    /// <summary>Rebuilds the triangles from the height grid before the next step or query.</summary>
    public void Refresh() => ShapeChanged();

    internal override bool BuildTriangles(Vector3 scale, List<Vector3> vertices, List<int> indices)
    {
        var grid = GetComponent<HeightGrid>();
        if (grid == null || grid.Columns < 2 || grid.Rows < 2 || grid.Heights.Length < grid.Columns * grid.Rows) return false;
        int cols = grid.Columns, rows = grid.Rows;
        float halfX = (cols - 1) / 2f, halfZ = (rows - 1) / 2f;
        for (var z = 0; z < rows; z++)
            for (var x = 0; x < cols; x++)
                vertices.Add(new Vector3((x - halfX) * grid.CellSize, grid.Heights[z * cols + x], (z - halfZ) * grid.CellSize) * scale);
        for (var z = 0; z < rows - 1; z++)
        {
            for (var x = 0; x < cols - 1; x++)
            {
                int v00 = z * cols + x, v10 = v00 + 1, v01 = v00 + cols, v11 = v01 + 1;
                // counter-clockwise seen from above, so the faces point up
                indices.Add(v00); indices.Add(v01); indices.Add(v10);
                indices.Add(v10); indices.Add(v01); indices.Add(v11);
            }
        }
        return true;
    }
}

/// <summary>
/// A fixed triangle list in the object's local space (metres). Faces are one-sided for rays: wind each triangle
/// counter-clockwise as seen from outside. Static or kinematic only; it cannot be a trigger.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] vertices = [];
    private int[] triangles = [];

    public IReadOnlyList<Vector3> Vertices => vertices;

    /// <summary>Three vertex indices per triangle.</summary>
    public IReadOnlyList<int> Triangles => triangles;

    internal override bool CanBeTrigger => false;
    internal override bool IsTriangleMesh => true;

    /// <summary>Replaces the mesh. The arrays are copied.</summary>
    public void SetMesh(IReadOnlyList<Vector3> newVertices, IReadOnlyList<int> newTriangles)
    {
        ArgumentNullException.ThrowIfNull(newVertices);
        ArgumentNullException.ThrowIfNull(newTriangles);
        if (newTriangles.Count % 3 != 0)
            throw new ArgumentException($"{this}: the triangle list has {newTriangles.Count} indices; it needs three per triangle.", nameof(newTriangles));
        foreach (var i in newTriangles)
            if ((uint)i >= (uint)newVertices.Count)
                throw new ArgumentException($"{this}: index {i} is outside the {newVertices.Count} vertices.", nameof(newTriangles));
        vertices = newVertices.ToArray();
        triangles = newTriangles.ToArray();
        ShapeChanged();
    }

    internal override bool BuildTriangles(Vector3 scale, List<Vector3> outVertices, List<int> outIndices)
    {
        if (triangles.Length == 0) return false;
        foreach (var v in vertices) outVertices.Add(v * scale);
        outIndices.AddRange(triangles);
        return true;
    }
}

internal static class AxisShapes
{
    // Jitter's capsules and cylinders run along Y
    public static Quaternion Rotation(ColliderAxis axis) => axis switch
    {
        ColliderAxis.X => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2),
        ColliderAxis.Z => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
        _ => Quaternion.Identity,
    };

    public static void Scale(ColliderAxis axis, Vector3 scale, out float along, out float across)
    {
        (along, across) = axis switch
        {
            ColliderAxis.X => (scale.X, MathF.Max(scale.Y, scale.Z)),
            ColliderAxis.Z => (scale.Z, MathF.Max(scale.X, scale.Y)),
            _ => (scale.Y, MathF.Max(scale.X, scale.Z)),
        };
    }
}
