using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.Services;

namespace Furrow.Game.Player.Tools;

/// <summary>A tilting joint on two keys, moved like the front bucket joint (the jaw's grip).</summary>
public sealed class Ticks : Behaviour
{
    public Transform? Piston1A;
    public Transform? Piston2A;
    public Key KeyAB;
    public Key KeyBAK;
    public float speed = 30f;
    public float minValue;
    public float maxValue;
    private Vector3 myRotation;
    public Transform? target_Ticks;
    public RotAxis myRotAxis;
    /// <summary>The shared hydraulic sound.</summary>
    public AudioSource? soundR;

    /// <summary>The joint's stored angles now.</summary>
    public Vector3 Angles => myRotation;

    protected override void Start() => myRotation = Hydraulics.AnglesOf(target_Ticks);

    public void Ticksup() => myRotation = Hydraulics.TurnJoint(target_Ticks, myRotation, myRotAxis, speed * Time.DeltaTime, minValue, maxValue);

    public void Ticksdowen() => myRotation = Hydraulics.TurnJoint(target_Ticks, myRotation, myRotAxis, -speed * Time.DeltaTime, minValue, maxValue);

    // the two moves as delegates made once: a method group passed each frame is two new delegates a frame
    private Action? up, down;

    protected override void Update() => JointKeys.Step(Input, KeyAB, KeyBAK, up ??= Ticksup, down ??= Ticksdowen, soundR);

    protected override void LateUpdate() => Hydraulics.Aim(Piston1A, Piston2A);
}
