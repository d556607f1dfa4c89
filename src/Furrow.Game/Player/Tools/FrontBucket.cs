using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.Services;

namespace Furrow.Game.Player.Tools;

/// <summary>One rotating joint on two keys: forwards on <see cref="KeyAB"/>, backwards on <see cref="KeyBAK"/>.</summary>
public sealed class FrontBucket : Behaviour
{
    public Transform? Pis1T;
    public Transform? Pis2T;
    public Key KeyAB;
    public Key KeyBAK;
    public float speed = 30f;
    public float minValue;
    public float maxValue;
    private Vector3 myRotation;
    public Transform? target;
    public RotAxis myRotAxis;
    /// <summary>The shared hydraulic sound.</summary>
    public AudioSource? soundT;

    /// <summary>The joint's stored angles now.</summary>
    public Vector3 Angles => myRotation;

    protected override void Start() => myRotation = Hydraulics.AnglesOf(target);

    public void Frontbucketfor() => myRotation = Hydraulics.TurnJoint(target, myRotation, myRotAxis, speed * Time.DeltaTime, minValue, maxValue);

    public void Frontbucketrea() => myRotation = Hydraulics.TurnJoint(target, myRotation, myRotAxis, -speed * Time.DeltaTime, minValue, maxValue);

    // the two moves as delegates made once: a method group passed each frame is two new delegates a frame
    private Action? up, down;

    protected override void Update() => JointKeys.Step(Input, KeyAB, KeyBAK, up ??= Frontbucketfor, down ??= Frontbucketrea, soundT);

    protected override void LateUpdate() => Hydraulics.Aim(Pis1T, Pis2T);
}

/// <summary>The per-frame rule of a joint on two keys, shared by the front bucket joint and the tilting joint.</summary>
internal static class JointKeys
{
    public static void Step(InputSystem input, Key forwards, Key backwards, Action stepForwards, Action stepBackwards, AudioSource? sound)
    {
        // only the second key's release brings the pitch back down
        if (input.GetKey(forwards)) { stepForwards(); Hydraulics.Pitch(sound, Hydraulics.MovingPitch); }
        else if (input.GetKeyUp(backwards)) Hydraulics.Pitch(sound, Hydraulics.RestPitch);
        if (input.GetKey(backwards)) { stepBackwards(); Hydraulics.Pitch(sound, Hydraulics.MovingPitch); }
        else if (input.GetKeyUp(backwards)) Hydraulics.Pitch(sound, Hydraulics.RestPitch);
    }
}
