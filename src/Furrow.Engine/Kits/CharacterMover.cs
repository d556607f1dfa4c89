using System.Numerics;

namespace Furrow.Engine;

/// <summary>
/// Moves a walking character as a capsule <see cref="Radius"/> wide and <see cref="Height"/> tall standing on its
/// object's origin (the feet). <see cref="Move"/> slides it along walls instead of through them, steps up ledges lower
/// than <see cref="StepOffset"/>, keeps it on the ground going down slopes, and lets it fall while nothing is under it.
/// The sweeps ignore the character's own colliders and triggers. Call <see cref="Move"/> once per frame (in
/// <c>Update</c> or <c>FixedUpdate</c>) with that frame's displacement, even a zero one, so gravity acts.
/// </summary>
public sealed class CharacterMover : Behaviour
{
    /// <summary>Capsule radius, metres.</summary>
    public float Radius = 0.35f;

    /// <summary>Capsule height from the feet, metres.</summary>
    public float Height = 1.8f;

    /// <summary>Ledges up to this height (metres) are stepped onto.</summary>
    public float StepOffset = 0.35f;

    /// <summary>Gap kept from walls, metres.</summary>
    public float SkinWidth = 0.04f;

    /// <summary>Whether the character falls when nothing is under it.</summary>
    public bool UseGravity = true;

    /// <summary>Layers that block the character.</summary>
    public int CollisionMask = Physics.AllLayers;

    private float verticalSpeed;

    /// <summary>True when ground lies within a few centimetres under the feet (a ray down).</summary>
    public bool IsGrounded => GroundBelow(SkinWidth + 0.06f, out _);

    /// <summary>Vertical speed from gravity, m/s (negative falling).</summary>
    public float VerticalSpeed => verticalSpeed;

    /// <summary>The displacement the last <see cref="Move"/> made, metres.</summary>
    public Vector3 LastMove { get; private set; }

    /// <summary>True when the last <see cref="Move"/> was stopped or deflected by a wall.</summary>
    public bool HitWall { get; private set; }

    /// <summary>
    /// Moves by <paramref name="delta"/> metres (world space), plus gravity over this frame's delta time. Returns where it
    /// ended. A kinematic rigid body on the object follows the transform with the next physics step.
    /// </summary>
    public Vector3 Move(Vector3 delta)
    {
        var start = Transform.Position;
        var dt = Time.DeltaTime;
        var wasGrounded = GroundBelow(SkinWidth + 0.06f, out _);
        if (!UseGravity) verticalSpeed = 0;
        else if (wasGrounded && verticalSpeed <= 0) verticalSpeed = -1f; // pressed to the ground, not falling
        else verticalSpeed += Runtime.Physics.Gravity.Y * dt;

        var position = Slide(start, delta with { Y = 0 });
        var rise = delta.Y + (UseGravity ? verticalSpeed * dt : 0);
        position = Vertical(position, rise, wasGrounded);
        Transform.Position = position;
        LastMove = position - start;
        return position;
    }

    private Vector3 Slide(Vector3 position, Vector3 move)
    {
        HitWall = false;
        var physics = Runtime.Physics;
        var radius = MathF.Max(0.05f, Radius - SkinWidth);
        var low = StepOffset + Radius;
        var high = MathF.Max(low, Height - Radius);
        for (var pass = 0; pass < 3; pass++)
        {
            var length = move.Length();
            if (length < 1e-6f) break;
            var dir = move / length;
            var nearest = float.MaxValue;
            var normal = Vector3.Zero;
            foreach (var height in stackalloc[] { low, (low + high) / 2, high })
            {
                if (!KitQueries.SphereCast(physics, position + Vector3.UnitY * height, radius, dir, length + SkinWidth, CollisionMask, Transform, out var hit)) continue;
                if (hit.Distance < nearest)
                {
                    nearest = hit.Distance;
                    normal = hit.Normal;
                }
            }
            if (nearest == float.MaxValue)
            {
                position += move;
                break;
            }
            HitWall = true;
            var allowed = MathF.Max(0, nearest - SkinWidth);
            position += dir * allowed;
            // what is left runs along the wall
            var rest = move - dir * allowed;
            var wall = normal with { Y = 0 };
            if (wall.LengthSquared() < 1e-6f) break;
            wall = Vector3.Normalize(wall);
            move = rest - wall * MathF.Min(0, Vector3.Dot(rest, wall));
            move -= wall * Vector3.Dot(move, wall);
        }
        return position;
    }

    private Vector3 Vertical(Vector3 position, float rise, bool wasGrounded)
    {
        var physics = Runtime.Physics;
        if (rise > 0)
        {
            var head = position + Vector3.UnitY * (Height - Radius);
            if (KitQueries.SphereCast(physics, head, MathF.Max(0.05f, Radius - SkinWidth), Vector3.UnitY, rise + SkinWidth, CollisionMask, Transform, out var ceiling))
            {
                rise = MathF.Max(0, ceiling.Distance - SkinWidth);
                verticalSpeed = MathF.Min(verticalSpeed, 0);
            }
            return position + Vector3.UnitY * rise;
        }
        // walking keeps the feet on the ground down a slope or a step; falling lands on what is below
        var reach = -rise + (wasGrounded ? StepOffset : 0);
        if (GroundBelow(position, reach, out var ground))
        {
            verticalSpeed = MathF.Max(verticalSpeed, -1f);
            return position with { Y = ground };
        }
        return position + Vector3.UnitY * rise;
    }

    private bool GroundBelow(float reach, out float groundY) => GroundBelow(Transform.Position, reach, out groundY);

    /// <summary>The ground height under the feet: searched from a step above them to <paramref name="reach"/> below them.</summary>
    private bool GroundBelow(Vector3 feet, float reach, out float groundY)
    {
        var from = feet + Vector3.UnitY * StepOffset;
        if (KitQueries.Raycast(Runtime.Physics, from, -Vector3.UnitY, StepOffset + reach, CollisionMask, Transform, out var hit))
        {
            groundY = hit.Point.Y;
            return true;
        }
        groundY = feet.Y;
        return false;
    }
}
