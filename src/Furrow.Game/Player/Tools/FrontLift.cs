/*
 * Slides two plates independently, each towards one of two local end positions while a key is
 * held. The public steps store nothing: they read the plate's position and move it by speed times
 * the frame time. Update runs them from the keys, through Moved, which also raises the pitch of
 * the shared sound.
 */
using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.Services;

namespace Furrow.Game.Player.Tools;

/// <summary>The front lift: a left and a right plate, each sliding between two end positions on two keys.</summary>
public sealed class FrontLift : Behaviour
{
    public Transform? targetA_L;
    public Transform? targetB_R;
    /// <summary>
    /// Local units per second: at 0.4, a frame of 0.02 s moves a plate by at most 0.008.
    /// </summary>
    public float speed = 0.4f;
    public Key KeyAB_L;
    public Key KeyBAK_L;
    public Vector3 forwardPos_L;
    public Vector3 rearPos_L;
    public Key KeyAB_R;
    public Key KeyBAK_R;
    public Vector3 forwardPos_R;
    public Vector3 rearPos_R;
    /// <summary>The shared hydraulic sound.</summary>
    public AudioSource? soundG;

    public void FrontliftupL() => Hydraulics.Slide(targetA_L, forwardPos_L, speed, Time.DeltaTime);
    public void FrontliftdowenL() => Hydraulics.Slide(targetA_L, rearPos_L, speed, Time.DeltaTime);
    public void FrontliftupR() => Hydraulics.Slide(targetB_R, forwardPos_R, speed, Time.DeltaTime);
    public void FrontliftdowenR() => Hydraulics.Slide(targetB_R, rearPos_R, speed, Time.DeltaTime);

    protected override void Update()
    {
        // With both keys of a side held, both steps run in one frame and cancel out, except close
        // to an end, where the first is cut short.
        if (Input.GetKey(KeyAB_L)) Moved(FrontliftupL);
        if (Input.GetKey(KeyBAK_L)) Moved(FrontliftdowenL);
        else if (Input.GetKeyUp(KeyBAK_L)) Hydraulics.Pitch(soundG, Hydraulics.RestPitch);
        if (Input.GetKey(KeyAB_R)) Moved(FrontliftupR);
        if (Input.GetKey(KeyBAK_R)) Moved(FrontliftdowenR);
        else if (Input.GetKeyUp(KeyBAK_R)) Hydraulics.Pitch(soundG, Hydraulics.RestPitch);
    }

    private void Moved(Action step)
    {
        step();
        Hydraulics.Pitch(soundG, Hydraulics.MovingPitch);
    }
}
