using System.Numerics;

namespace Furrow.Engine;

/// <summary>
/// Follows <see cref="Target"/> from behind and above, looking at it: a vehicle, the walking character, any object.
/// The place behind the target is approached with <see cref="Smoothing"/>; then a sphere swept from the target towards that
/// place pulls the camera in front of terrain, walls and other colliders (the target's own colliders do not count), and
/// it is kept above the ground under it. Runs in <c>LateUpdate</c>, after everything moved that frame (scaled time).
/// </summary>
public sealed class ChaseCamera : Behaviour
{
    /// <summary>Metres behind the target.</summary>
    public float Distance = 9f;

    /// <summary>Metres above the target's origin.</summary>
    public float Height = 4f;

    /// <summary>The player's camera distance: multiplies <see cref="Distance"/> and <see cref="Height"/> (1 as designed).</summary>
    public float DistanceScale = 1f;

    /// <summary>Time constant of the follow in seconds: how long the camera takes to close about two thirds of a gap. 0 follows rigidly.</summary>
    public float Smoothing = 0.2f;

    /// <summary>Metres above the target's origin the camera looks at, and from where it checks its view.</summary>
    public float LookHeight = 1.5f;

    /// <summary>Clearance kept from obstacles and the ground, metres.</summary>
    public float Clearance = 0.3f;

    /// <summary>Layers that block the view.</summary>
    public int ObstacleMask = Physics.AllLayers;

    /// <summary>
    /// Layers whose triggers block the view too: shapes that only hide what is behind them (leaves, needles), which
    /// machines drive through.
    /// </summary>
    public int ViewOnlyMask;

    private Transform? target;
    private Vector3 smoothed;
    private Vector3 heading = -Vector3.UnitZ;
    private bool placed;

    /// <summary>The object followed, or null to stay where it is.</summary>
    public Transform? Target
    {
        get => target;
        set => target = value;
    }

    /// <summary>The vehicle followed, when the target is one.</summary>
    public VehicleController? FollowedVehicle => target?.GameObject.GetComponent<VehicleController>();

    /// <summary>Follows a vehicle (null: stop following).</summary>
    public void SetFollowedVehicle(VehicleController? vehicle) => Target = vehicle?.Transform;

    /// <summary>Jumps straight to the place behind the target, skipping the smoothing once (after a teleport or a cut).</summary>
    public void SnapToTarget()
    {
        placed = false;
        if (target != null) Follow(0f);
    }

    protected override void LateUpdate()
    {
        if (target == null || target.IsDestroyed) return;
        Follow(Time.DeltaTime);
    }

    private void Follow(float dt)
    {
        var t = target!;
        var flat = t.Forward with { Y = 0 };
        // looking straight up or down keeps the last heading
        if (flat.LengthSquared() > 1e-4f) heading = Vector3.Normalize(flat);
        var look = t.Position + Vector3.UnitY * LookHeight;
        var wanted = t.Position - heading * (Distance * DistanceScale) + Vector3.UnitY * (Height * DistanceScale);
        if (!placed)
        {
            smoothed = wanted;
            placed = true;
        }
        else smoothed += (wanted - smoothed) * KitQueries.Approach(dt, Smoothing);

        var position = Unblocked(look, smoothed, t);
        Transform.Position = position;
        Transform.LookAt(look);
    }

    /// <summary>The nearest place to <paramref name="wanted"/> seen from <paramref name="look"/> with nothing in between, above the ground.</summary>
    private Vector3 Unblocked(Vector3 look, Vector3 wanted, Transform t)
    {
        var physics = Runtime.Physics;
        var offset = wanted - look;
        var length = offset.Length();
        if (length < 1e-4f) return wanted;
        var dir = offset / length;
        var position = wanted;
        var reach = length;
        if (KitQueries.SphereCast(physics, look, Clearance, dir, length, ObstacleMask, t, out var hit)) reach = hit.Distance;
        if (ViewOnlyMask != 0 && KitQueries.SphereCast(physics, look, Clearance, dir, reach, ViewOnlyMask, t, out var leaves, includeTriggers: true))
            reach = leaves.Distance;
        position = look + dir * reach;

        // the ground just under the camera: looked for from just above it, so a roof over it (a carport, a shed) is not
        // taken for ground and the camera lifted onto it
        var from = position + Vector3.UnitY * Clearance;
        if (KitQueries.Raycast(physics, from, -Vector3.UnitY, 2 * Clearance, ObstacleMask, t, out var ground))
            position.Y = MathF.Max(position.Y, ground.Point.Y + Clearance);
        return position;
    }
}
