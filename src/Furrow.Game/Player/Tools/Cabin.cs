/*
 * Keeps a target rotation and a shut flag for each of two doors and two windows. Start takes the
 * targets from the pose the parts have at that moment, which from then on counts as shut. Each
 * frame Update first lets key presses change targets and flags, then moves the parts a share of
 * the way to their targets, so a press counts at once but shows gradually.
 */
using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.Services;

namespace Furrow.Game.Player.Tools;

/// <summary>The cab's doors and windows: each key swings its part open or shut, and the part eases towards it.</summary>
public sealed class Cabin : Behaviour
{
    public Transform? Door_Left;
    public Key keyLeftDoor;
    public float angelFB_LeftDoor = 70f;
    private Quaternion tRotationLeft_Door;
    private bool a = true;
    public Transform? Door_Right;
    public Key keyRightDoor;
    public float angelFB_RightDoor = 70f;
    private Quaternion tRotationRight_Door;
    private bool b = true;
    public Transform? Window_Left;
    public Key keyLeftWindow;
    public float angelFB_LeftWindow = 50f;
    private Quaternion tRotationLeft_Window;
    private bool c = true;
    public Transform? Window_Right;
    public Key keyRightWindow;
    public float angelFB_RightWindow = 50f;
    private Quaternion tRotationRight_Window;
    private bool d = true;
    private float smooth = 0.3f;
    private AudioSource? sound_Door;
    public AudioClip? doorS;

    /// <summary>Whether each part is shut, in the order left door, right door, left window, right window.</summary>
    public bool[] Shut => [a, b, c, d];

    protected override void Start()
    {
        // Identity is only a filler for an unset part: Blend skips it, though its key still flips
        // the flag and plays the sound.
        tRotationLeft_Door = Door_Left?.LocalRotation ?? Quaternion.Identity;
        tRotationRight_Door = Door_Right?.LocalRotation ?? Quaternion.Identity;
        tRotationLeft_Window = Window_Left?.LocalRotation ?? Quaternion.Identity;
        tRotationRight_Window = Window_Right?.LocalRotation ?? Quaternion.Identity;
        sound_Door = GetComponent<AudioSource>();
    }

    protected override void Update()
    {
        Swing(keyLeftDoor, angelFB_LeftDoor, ref tRotationLeft_Door, ref a);
        Swing(keyRightDoor, angelFB_RightDoor, ref tRotationRight_Door, ref b);
        Swing(keyLeftWindow, angelFB_LeftWindow, ref tRotationLeft_Window, ref c);
        Swing(keyRightWindow, angelFB_RightWindow, ref tRotationRight_Window, ref d);
        // The share of the remaining turn made this frame is 3 × the frame time, so 0.06 at 0.02
        // s. The cap at 1 keeps a frame longer than a third of a second from overshooting.
        var t = Math.Min(1f, smooth * 10f * Time.DeltaTime);
        Blend(Door_Right, tRotationRight_Door, t);
        Blend(Door_Left, tRotationLeft_Door, t);
        Blend(Window_Right, tRotationRight_Window, t);
        Blend(Window_Left, tRotationLeft_Window, t);
    }

    /// <summary>
    /// Turns the target and not the part's present pose, so a press in mid-swing still leads to a
    /// proper end: +70 degrees and then −70 give the starting rotation again.
    /// </summary>
    private void Swing(Key key, float angle, ref Quaternion target, ref bool shut)
    {
        if (key == Key.None || !Input.GetKeyDown(key)) return;
        // about the part's own up axis: open by +angle, shut again by −angle
        target *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, (shut ? angle : -angle) * MathF.PI / 180f);
        shut = !shut;
        sound_Door?.PlayOneShot(doorS, 0.7f);
    }

    private static void Blend(Transform? part, Quaternion target, float t)
    {
        if (part != null) part.LocalRotation = Quaternion.Lerp(part.LocalRotation, target, t);
    }
}
