/*
 * Moves the character on each physics step by the signs of the input axes. isControllable gates
 * only the forward and backward steps; turning does not look at it. Position goes through the
 * Rigidbody when there is one and straight to the transform otherwise. It is worked out before the
 * turn, so a step follows the heading held at its start.
 */
using System.Numerics;
using Furrow.Engine;

namespace Furrow.Game.Player;

/// <summary>Walks and turns the character from the input layer every physics step and drives its animation values.</summary>
public sealed class HumanController : Behaviour
{
    public float moveSpeed = 3f;
    public float turnSpeed = 120f;
    public bool isClimb;
    public bool isControllable = true;
    private Animator? Person;
    private Rigidbody? rb;

    protected override void Start()
    {
        isClimb = false;
        isControllable = true;
        Person = GetComponent<Animator>();
        rb = GetComponent<Rigidbody>();
    }

    protected override void FixedUpdate()
    {
        var dt = Time.DeltaTime;
        if (Input.GetAxis("Vertical") < 0 && isControllable)
        {
            MoveTo(Transform.Position - Transform.Forward * moveSpeed * dt);
            Walking();
        }
        if (Input.GetAxis("Vertical") > 0 && isControllable)
        {
            MoveTo(Transform.Position + Transform.Forward * moveSpeed * dt);
            Walking();
        }
        if (Input.GetAxis("Horizontal") < 0) Turn(-turnSpeed * dt);
        if (Input.GetAxis("Horizontal") > 0) Turn(turnSpeed * dt);
        if (Input.GetAxis("Vertical") == 0)
        {
            // The climb waits until Vertical is exactly 0, and while isClimb is set the walking
            // values are not zeroed.
            if (isClimb) Person?.SetBool("Climb", true);
            else
            {
                Person?.SetFloat("velocityX", 0);
                Person?.SetFloat("velocityY", 0);
            }
        }
        if (Input.GetKey(Key.P)) Person?.SetTrigger("Sit");
    }

    private void Walking()
    {
        Person?.SetFloat("velocityX", 1);
        Person?.SetFloat("velocityY", 0);
    }

    private void MoveTo(Vector3 position)
    {
        if (rb != null) rb.MovePosition(position);
        else Transform.Position = position;
    }

    /// <summary>Turns by degrees clockwise seen from above, so a positive "Horizontal" turns to the player's right.</summary>
    private void Turn(float degreesClockwise)
    {
        // At 120 degrees a second, a 0.02 s step turns 2.4 degrees. The turn is the left factor,
        // so it goes about the world's vertical axis even when the body is tilted.
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -degreesClockwise * MathF.PI / 180f) * Transform.Rotation;
        if (rb != null) rb.MoveRotation(turned);
        Transform.Rotation = turned;
    }
}
