using System.Numerics;

namespace Furrow.Engine;

/// <summary>
/// Moves its object along <see cref="Points"/> at <see cref="Speed"/> once <see cref="StartMoving"/> is called: first to
/// the first point from wherever it is, then from point to point, turning to face the way it goes (at
/// <see cref="TurnSpeed"/>, keeping upright). With <see cref="Loop"/> it goes round for ever; otherwise it stops on the
/// last point. With a kinematic <see cref="Rigidbody"/> on the object it moves by physics moves in <c>FixedUpdate</c>
/// (pushing what is in the way); without, it moves its transform in <c>Update</c>. Scaled time.
/// </summary>
public sealed class PathMover : Behaviour
{
    /// <summary>The way points, in order.</summary>
    public List<Transform> Points = new();

    /// <summary>Metres per second along the path.</summary>
    public float Speed = 4f;

    /// <summary>After the last point, carry on to the first.</summary>
    public bool Loop;

    /// <summary>Degrees per second the object turns towards its way; 0 faces it at once.</summary>
    public float TurnSpeed = 180f;

    /// <summary>Turn to face the way (false: keep the rotation it has).</summary>
    public bool FaceTheWay = true;

    /// <summary>Start moving when the scene starts, without waiting for <see cref="StartMoving"/>.</summary>
    public bool MoveOnStart;

    private Rigidbody? body;
    private Vector3 position;
    private Quaternion rotation;

    /// <summary>True from <see cref="StartMoving"/> until the last point is reached (never, with <see cref="Loop"/>) or <see cref="StopMoving"/>.</summary>
    public bool IsMoving { get; private set; }

    /// <summary>True once the last point was reached without looping.</summary>
    public bool Finished { get; private set; }

    /// <summary>The index of the point it is heading for.</summary>
    public int NextPoint { get; private set; }

    /// <summary>Raised once when the last point is reached (without looping).</summary>
    public event Action<PathMover>? Arrived;

    /// <summary>Starts (or resumes) moving towards the next point; after having finished, starts over from the first point.</summary>
    public void StartMoving()
    {
        if (Points.Count == 0)
            throw new InvalidOperationException($"PathMover on '{GameObject.Path}' has no points to move along: list them in Points.");
        for (var i = 0; i < Points.Count; i++)
            if (Points[i] == null || Points[i].IsDestroyed)
                throw new InvalidOperationException($"PathMover on '{GameObject.Path}': point {i} of Points is missing or destroyed.");
        if (Finished || NextPoint >= Points.Count) NextPoint = 0;
        Finished = false;
        IsMoving = true;
        body = GetComponent<Rigidbody>();
        position = Transform.Position;
        rotation = Transform.Rotation;
    }

    /// <summary>Stops where it is; <see cref="StartMoving"/> carries on.</summary>
    public void StopMoving() => IsMoving = false;

    protected override void Start()
    {
        if (MoveOnStart && !IsMoving) StartMoving();
    }

    protected override void FixedUpdate()
    {
        if (IsMoving && body is { IsKinematic: true }) Advance(Time.FixedDeltaTime);
    }

    protected override void Update()
    {
        if (IsMoving && body is not { IsKinematic: true }) Advance(Time.DeltaTime);
    }

    private void Advance(float dt)
    {
        var physical = body is { IsKinematic: true };
        if (!physical)
        {
            // code elsewhere may have moved it
            position = Transform.Position;
            rotation = Transform.Rotation;
        }
        var left = MathF.Max(0, Speed) * dt;
        var heading = Vector3.Zero;
        // a short step may pass several close points
        for (var guard = 0; guard < Points.Count + 1 && IsMoving; guard++)
        {
            var goal = Points[NextPoint].Position;
            var to = goal - position;
            var distance = to.Length();
            if (distance > 1e-5f) heading = to / distance;
            if (distance > left)
            {
                position += heading * left;
                break;
            }
            position = goal;
            left -= distance;
            if (NextPoint < Points.Count - 1) NextPoint++;
            else if (Loop) NextPoint = 0;
            else
            {
                IsMoving = false;
                Finished = true;
            }
        }
        if (FaceTheWay && heading.LengthSquared() > 0 && MathF.Abs(heading.Y) < 0.999f)
        {
            var wanted = EulerMath.LookRotation(heading, Vector3.UnitY);
            rotation = TurnSpeed <= 0 ? wanted : TurnTowards(rotation, wanted, TurnSpeed * dt);
        }
        if (physical)
        {
            body!.MovePosition(position);
            body.MoveRotation(rotation);
        }
        else
        {
            Transform.Position = position;
            Transform.Rotation = rotation;
        }
        if (Finished) Arrived?.Invoke(this);
    }

    private static Quaternion TurnTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        var dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(from, to)));
        var angle = 2f * MathF.Acos(dot) * 180f / MathF.PI;
        return angle <= maxDegrees || angle < 1e-3f ? to : Quaternion.Slerp(from, to, maxDegrees / angle);
    }
}
