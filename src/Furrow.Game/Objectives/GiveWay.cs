using System.Numerics;
using Furrow.Engine;

namespace Furrow.Game.Objectives;

/// <summary>
/// A solid car driven along its <see cref="PathMover"/> that gives way: while a free body (the tractor, the walker)
/// stands just ahead of it, it waits, and it drives on once the way is clear. A kinematic car that did not wait would
/// push the tractor along wherever its path goes, through fences and banks.
/// </summary>
public sealed class GiveWay : Behaviour
{
    /// <summary>How far ahead of the car's origin the middle of the watched room lies, metres.</summary>
    public float lookAhead = 3.6f;

    /// <summary>The radius of the watched room, metres.</summary>
    public float radius = 1.5f;

    /// <summary>How high above the car's origin the watched room lies, metres.</summary>
    public float height = 0.9f;

    private PathMover? mover;
    private Rigidbody? own;

    /// <summary>True while the car stands waiting for the way ahead to clear.</summary>
    public bool Waiting { get; private set; }

    protected override void Awake()
    {
        mover = GetComponent<PathMover>();
        own = GetComponent<Rigidbody>();
    }

    protected override void FixedUpdate()
    {
        if (mover == null || !(mover.IsMoving || Waiting)) return;
        var blocked = Blocked();
        if (blocked && mover.IsMoving)
        {
            mover.StopMoving();
            Waiting = true;
        }
        else if (!blocked && Waiting)
        {
            Waiting = false;
            mover.StartMoving();
        }
    }

    private bool Blocked()
    {
        var centre = Transform.Position + Transform.Forward * lookAhead + Vector3.UnitY * height;
        foreach (var c in Runtime.Physics.OverlapSphere(centre, radius))
        {
            var body = c.AttachedRigidbody;
            if (body != null && body != own && !body.IsKinematic) return true;
        }
        return false;
    }
}
