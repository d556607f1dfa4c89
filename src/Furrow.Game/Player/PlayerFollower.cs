using System.Numerics;
using Furrow.Engine;

namespace Furrow.Game.Player;

/// <summary>
/// A walker (the farm dog) that waits until the player comes within <see cref="followRange"/>, then walks up to about
/// 3 m of them and stays there for good.
/// </summary>
public sealed class PlayerFollower : Behaviour
{
    public float maxForwardSpeed = 6f;
    public float gravity = 20f;
    /// <summary>The animator states played while standing and walking.</summary>
    public string Idle = "Idle";
    public string Walk = "Walk";
    public GameObject? targetPlayer;
    /// <summary>When no player is set, the first active object with this tag is followed (a level file cannot name scene objects).</summary>
    public string targetTag = "";
    public int followRange = 20;

    private CharacterMover? controller;
    private Vector3 moveDirection;
    private bool isNear;
    private State logged = State.None;

    private enum State { None, Waiting, Walking, Arrived }

    /// <summary>Set once the walker has reached the player; nothing clears it.</summary>
    public bool IsNear => isNear;

    protected override void Start()
    {
        controller = GetComponent<CharacterMover>();
        if (targetPlayer == null && targetTag.Length > 0) targetPlayer = Runtime.FindWithTag(targetTag).FirstOrDefault();
        Play(Idle);
    }

    protected override void FixedUpdate()
    {
        if (targetPlayer == null) return;
        var dt = Time.FixedDeltaTime;
        var d = Vector3.Distance(targetPlayer.Transform.Position, Transform.Position);
        if (d <= followRange && d > 3f && !isNear)
        {
            var to = targetPlayer.Transform.Position - Transform.Position;
            to.Y = 0;
            if (to.LengthSquared() > 1e-6f)
                Transform.Rotation = Quaternion.Slerp(Transform.Rotation, EulerMath.LookRotation(to, Vector3.UnitY), Math.Clamp(dt * 10f, 0f, 1f));
            var grounded = controller?.IsGrounded ?? true;
            if (grounded) Report(State.Walking, d, "InSide Outer IF", "Inside Inner IF");
            else Report(State.Walking, d, "InSide Outer IF");
            // a trot: the dog walks at its own top speed rather than ten times it
            if (grounded) moveDirection = Transform.Forward * maxForwardSpeed;
            moveDirection.Y -= gravity * dt;
            if (controller != null) controller.Move(moveDirection * dt);
            else Transform.Position += moveDirection with { Y = 0 } * dt;
            Play(Walk);
        }
        else if (d <= 5f)
        {
            isNear = true;
            Report(State.Arrived, d);
            Play(Idle);
        }
        else Report(State.Waiting, d);
    }

    // the distance and branch went to the log every step; once per change of state says the same
    private void Report(State state, float d, params string[] branch)
    {
        if (state == logged) return;
        logged = state;
        Log.Info("Distance: " + d.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture));
        foreach (var line in branch) Log.Info(line);
    }

    private void Play(string state)
    {
        var animator = GetComponent<Animator>();
        if (animator?.RuntimeController == null || string.IsNullOrEmpty(state)) return;
        if (animator.CurrentState == state) return;
        if (animator.RuntimeController.States.ContainsKey(state)) animator.Play(state);
    }
}
