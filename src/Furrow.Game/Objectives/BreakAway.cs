using System.Numerics;
using Furrow.Engine;

namespace Furrow.Game.Objectives;

/// <summary>
/// A piece of a breakable target. A vehicle or tool that hits it hard enough knocks it loose: it leaves its parent
/// (so the target's piece count falls) and becomes a loose body that falls and rolls. Softer touches leave it in place.
/// </summary>
public sealed class BreakAway : Behaviour
{
    /// <summary>Relative speed at first contact, m/s, from which a hit knocks the piece loose.</summary>
    public float breakSpeed = 3f;

    /// <summary>Mass of the loose piece, kg.</summary>
    public float pieceMass = 40f;

    /// <summary>Share of the hitter's closing velocity that the loose piece takes with it.</summary>
    public float knock = 0.5f;

    /// <summary>Tags that may break it; empty lets any moving body do so.</summary>
    public List<string> hitBy = new();

    /// <summary>
    /// Ice and the like: a loose piece sinks out of the way instead of tumbling, so the hitter can push on through the
    /// gap it made rather than jam on the wreck.
    /// </summary>
    public bool sinks;

    /// <summary>Seconds a sinking piece takes to go under before it is gone.</summary>
    public float sinkSeconds = 2f;

    private bool broken;

    /// <summary>True once the piece has come loose.</summary>
    public bool IsBroken => broken;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (broken || Transform.Parent == null) return;
        // ground and walls do not move, and loose pieces tumbling about do not set off a chain
        if (collision.Rigidbody == null || collision.GameObject.GetComponentInParent<BreakAway>() != null) return;
        if (hitBy.Count > 0 && !hitBy.Contains(collision.Tag)) return;
        // the receiver's own velocity minus the hitter's: the hitter closes in along its opposite
        var closing = -collision.RelativeVelocity;
        if (closing.Length() < breakSpeed) return;
        BreakOff(closing * knock);
    }

    private void BreakOff(Vector3 velocity)
    {
        broken = true;
        Transform.SetParent(null, worldPositionStays: true);
        if (sinks)
        {
            foreach (var c in GameObject.GetComponents<Collider>().ToList()) c.Enabled = false;
            Transform.MoveLocalY(Transform.LocalPosition.Y - 2f, sinkSeconds).SetEase(Ease.Linear);
            Runtime.Destroy(GameObject, sinkSeconds);
            return;
        }
        var body = GetComponent<Rigidbody>() ?? GameObject.AddComponent<Rigidbody>();
        body.IsKinematic = false;
        body.UseGravity = true;
        body.Mass = pieceMass;
        body.Velocity = velocity;
        body.WakeUp();
    }
}
