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

    /// <summary>
    /// Time constant in seconds of the camera's swing round behind the target as it turns. Kept short: a camera that
    /// trails a turn by many degrees swings back behind the machine once the turn ends, and the machine on screen seems
    /// to turn back the other way.
    /// </summary>
    public float TurnSmoothing = 0.05f;

    /// <summary>Metres above the target's origin the camera looks at, and from where it checks its view.</summary>
    public float LookHeight = 1.5f;

    /// <summary>Clearance kept from obstacles and the ground, metres.</summary>
    public float Clearance = 0.3f;

    /// <summary>
    /// Metres of clear view the camera wants from its look point: where a wall or a silo close behind the target leaves
    /// less, the camera swings round or over the target to a line with room, rather than sit inside it.
    /// </summary>
    public float MinReach = 4f;

    /// <summary>Layers that block the view.</summary>
    public int ObstacleMask = Physics.AllLayers;

    /// <summary>
    /// Layers whose triggers block the view too: shapes that only hide what is behind them (leaves, needles), which
    /// machines drive through.
    /// </summary>
    public int ViewOnlyMask;

    private Transform? target;
    private Vector3 anchor;
    private Vector3 heading = -Vector3.UnitZ, view = -Vector3.UnitZ;
    private bool placed;
    private int detour;

    // the lines tried when the one behind has no room, as turns off it (yaw, then degrees more pitch): a little higher,
    // then round to either side, then steeply over
    private static readonly (float Yaw, float Pitch)[] Detours =
        [(0, 0), (0, 20), (45, 0), (-45, 0), (90, 0), (-90, 0), (135, 0), (-135, 0), (0, 40), (0, 60)];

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
        // the place followed and the side it is seen from lag apart: the place by Smoothing, so the camera eases after a
        // machine that speeds up or brakes, the side by TurnSmoothing, so it stays behind a turning one
        if (!placed)
        {
            anchor = t.Position;
            view = heading;
            placed = true;
        }
        else
        {
            anchor += (t.Position - anchor) * KitQueries.Approach(dt, Smoothing);
            var off = MathF.Atan2(Vector3.Cross(view, heading).Y, Vector3.Dot(view, heading));
            view = Vector3.Normalize(Vector3.Transform(view, Quaternion.CreateFromAxisAngle(Vector3.UnitY, off * KitQueries.Approach(dt, TurnSmoothing))));
        }
        var smoothed = anchor - view * (Distance * DistanceScale) + Vector3.UnitY * (Height * DistanceScale);

        var position = Unblocked(look, smoothed, t);
        Transform.Position = position;
        Transform.LookAt(look);
    }

    /// <summary>
    /// The line from <paramref name="look"/> the camera takes: the one it wants while that has room, else the detour in use
    /// while it keeps most of its room, else the first detour with room, else the roomiest.
    /// </summary>
    private Vector3 Detoured(Vector3 look, Vector3 wanted, float length, Transform t, out float reach)
    {
        reach = Reach(look, wanted, length, t);
        if (reach >= MinReach || MinReach <= 0)
        {
            detour = 0;
            return wanted;
        }
        if (detour != 0)
        {
            var kept = Line(wanted, Detours[detour]);
            var r = Reach(look, kept, length, t);
            if (r >= 0.75f * MinReach)
            {
                reach = r;
                return kept;
            }
        }
        var best = wanted;
        detour = 0;
        for (var i = 1; i < Detours.Length && reach < MinReach; i++)
        {
            var line = Line(wanted, Detours[i]);
            var r = Reach(look, line, length, t);
            if (r <= reach) continue;
            (best, reach, detour) = (line, r, i);
        }
        return best;
    }

    private static Vector3 Line(Vector3 dir, (float Yaw, float Pitch) turn)
    {
        var flat = dir with { Y = 0 };
        if (flat.LengthSquared() < 1e-6f) return dir;
        flat = Vector3.Normalize(flat);
        var pitch = MathF.Min(MathF.Asin(Math.Clamp(dir.Y, -1f, 1f)) + turn.Pitch * Deg, 75f * Deg);
        var turned = Vector3.Transform(flat, Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn.Yaw * Deg));
        return turned * MathF.Cos(pitch) + Vector3.UnitY * MathF.Sin(pitch);
    }

    private const float Deg = MathF.PI / 180f;

    /// <summary>How far the camera can stand from <paramref name="look"/> along <paramref name="dir"/> with nothing in between.</summary>
    private float Reach(Vector3 look, Vector3 dir, float length, Transform t)
    {
        var physics = Runtime.Physics;
        var reach = length;
        if (KitQueries.SphereCast(physics, look, Clearance, dir, length, ObstacleMask, t, out var hit)) reach = hit.Distance;
        if (ViewOnlyMask != 0 && KitQueries.SphereCast(physics, look, Clearance, dir, reach, ViewOnlyMask, t, out var leaves, includeTriggers: true))
            reach = leaves.Distance;
        return reach;
    }

    /// <summary>The nearest place to <paramref name="wanted"/> seen from <paramref name="look"/> with nothing in between, above the ground.</summary>
    private Vector3 Unblocked(Vector3 look, Vector3 wanted, Transform t)
    {
        var physics = Runtime.Physics;
        var offset = wanted - look;
        var length = offset.Length();
        if (length < 1e-4f) return wanted;
        var dir = Detoured(look, offset / length, length, t, out var reach);
        var position = look + dir * reach;

        // the ground just under the camera: looked for from just above it, so a roof over it (a carport, a shed) is not
        // taken for ground and the camera lifted onto it
        var from = position + Vector3.UnitY * Clearance;
        if (KitQueries.Raycast(physics, from, -Vector3.UnitY, 2 * Clearance, ObstacleMask, t, out var ground))
            position.Y = MathF.Max(position.Y, ground.Point.Y + Clearance);
        return position;
    }
}
