/*
 * Drives a jointed arm from held keys, a slider and four input axes. Start reads the joints'
 * angles once; from then on the stored angles lead, and each turn overwrites the part's rotation
 * from them, while sliding parts have no stored copy and are read from their transforms. Update
 * passes its inputs through Row, which runs a step method and sets the pitch of the shared sound.
 * The steps leave clamping and stopping at the ends to Hydraulics. LateUpdate then turns the
 * cylinder ends to face each other.
 */
using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.Services;

namespace Furrow.Game.Player.Tools;

/// <summary>
/// The rear arm: stabiliser legs on keys, the carriage on the on-screen slider's two ends, four turning segments on
/// the axes "Slide", "upperArm", "LowerArm" and "Hand" (the jaw turns with the last), a sliding extension on keys,
/// and the arm's cylinders.
/// </summary>
public sealed class RearArron : Behaviour
{
    /// <summary>
    /// Works as a three-way switch: exactly 0 slides the carriage towards its forward position,
    /// exactly 1 towards its rear one, and a value between holds it still. When unset, Update never
    /// moves the carriage.
    /// </summary>
    public Slider? RearSlide;
    public Transform? targetA_L;
    public Transform? targetB_R;
    public float speed = 0.4f;
    public Key KeyFOR_L;
    public Key KeyAB_L;
    public Vector3 forwardPos_L;
    public Vector3 rearPos_L;
    public Key KeyFOR_R;
    public Key KeyAB_R;
    public Vector3 forwardPos_R;
    public Vector3 rearPos_R;
    public Transform? arrow0;
    public Key KeyFOR_Arrow;
    public Vector3 forwardPos_Arrow;
    public Vector3 rearPos_Arrow;
    public float speedRear_Arron = 0.4f;
    public Transform? Arrow1;
    /// <summary>
    /// Does not turn the segment, which follows its axis; its release only brings the sound back to
    /// rest pitch. The same holds for the keys of the carriage and of segments 2 to 4.
    /// </summary>
    public Key KeyFOR_Arrow1;
    public float speedRear_Arrow1 = 30f;
    /// <summary>
    /// In degrees, compared with the stored signed angle. A starting angle outside the limits jumps
    /// to the limit it passed at the first step.
    /// </summary>
    public float minValue_Arrow1;
    public float maxValue_Arrow1;
    private Vector3 myRotation_Arrow1;
    public RotAxis myRotAxis_Arrow1;
    public Transform? Arrow2;
    public Key KeyFOR_Arrow2;
    public float speedRear_Arrow2 = 30f;
    public float minValue_Arrow2;
    public float maxValue_Arrow2;
    private Vector3 myRotation_Arrow2;
    public RotAxis myRotAxis_Arrow2;
    public Transform? Arrow3;
    public Key KeyFOR_Arrow3;
    public float speedRear_Arrow3 = 30f;
    public float minValue_Arrow3;
    public float maxValue_Arrow3;
    private Vector3 myRotation_Arrow3;
    public RotAxis myRotAxis_Arrow3;
    public Transform? Arrow4;
    public Key KeyFOR_Arrow4;
    public float speedRear_Arrow4 = 30f;
    public float minValue_Arrow4;
    public float maxValue_Arrow4;
    private Vector3 myRotation_Arrow4;
    private Vector3 myRotation_Jaw;
    public Transform? Jaw;
    public RotAxis myRotAxis_Arrow4;
    public Transform? arrow5;
    public Key KeyFOR_Arrow5;
    public Key KeyAB_Arrow5;
    public Vector3 forwardPos_Arrow5;
    public Vector3 rearPos_Arrow5;
    public float speedRear_Arron5 = 0.3f;
    public Transform? Piston1F;
    public Transform? Piston2F;
    public Transform? Piston1G;
    public Transform? Piston2G;
    public Transform? Piston1B;
    public Transform? Piston2B;
    public Transform? Piston1D;
    public Transform? Piston2D;
    public Transform? Piston1C;
    public Transform? Piston2C;
    public Transform? Det1D;
    public Transform? Det2D;
    public Transform? Det1C;
    public Transform? Det2C;
    /// <summary>The shared hydraulic sound; when unset, a source on this object.</summary>
    public AudioSource? audioF;

    /// <summary>The stored angles of segments 1 to 4 and of the jaw (index 5), for the autoplay and tests.</summary>
    public Vector3 SegmentAngles(int segment) => segment switch
    {
        1 => myRotation_Arrow1, 2 => myRotation_Arrow2, 3 => myRotation_Arrow3, 4 => myRotation_Arrow4, 5 => myRotation_Jaw,
        _ => throw new ArgumentOutOfRangeException(nameof(segment), segment, "segments are 1 to 4, the jaw 5"),
    };

    protected override void Start()
    {
        // The angles must be signed for limits around zero to work: a part at 350 degrees is
        // stored as −10 and fits −30..30, whereas 350 itself would be clamped to 30.
        myRotation_Arrow1 = Hydraulics.AnglesOf(Arrow1);
        myRotation_Arrow2 = Hydraulics.AnglesOf(Arrow2);
        myRotation_Arrow3 = Hydraulics.AnglesOf(Arrow3);
        myRotation_Arrow4 = Hydraulics.AnglesOf(Arrow4);
        myRotation_Jaw = Hydraulics.AnglesOf(Jaw);
        audioF ??= GetComponent<AudioSource>();
    }

    public void RearliftupL() => Hydraulics.Slide(targetA_L, forwardPos_L, speed, Time.DeltaTime);
    public void RearliftdowenL() => Hydraulics.Slide(targetA_L, rearPos_L, speed, Time.DeltaTime);
    public void RearliftupR() => Hydraulics.Slide(targetB_R, forwardPos_R, speed, Time.DeltaTime);
    public void RearliftdowenR() => Hydraulics.Slide(targetB_R, rearPos_R, speed, Time.DeltaTime);
    public void Arrow0up() => Hydraulics.Slide(arrow0, forwardPos_Arrow, speedRear_Arron, Time.DeltaTime);
    public void Arrow0dowen() => Hydraulics.Slide(arrow0, rearPos_Arrow, speedRear_Arron, Time.DeltaTime);
    public void Arrow1up() => Turn1(1);
    public void Arrow1dowen() => Turn1(-1);
    public void Arrow2up() => Turn2(1);
    public void Arrow2dowen() => Turn2(-1);
    public void Arrow3up() => Turn3(1);
    public void Arrow3dowen() => Turn3(-1);
    public void Arrow4up() => Turn4(1);
    public void Arrow4dowen() => Turn4(-1);
    public void Arrow5up() => Hydraulics.Slide(arrow5, forwardPos_Arrow5, speedRear_Arron5, Time.DeltaTime);
    public void Arrow5dowen() => Hydraulics.Slide(arrow5, rearPos_Arrow5, speedRear_Arron5, Time.DeltaTime);

    /// <summary>Puts the slider at its middle, where the carriage rests.</summary>
    public void Reset()
    {
        // 0.5 matches neither end that Update tests, so the carriage stops where it is; it does
        // not slide back.
        if (RearSlide != null) RearSlide.Value = 0.5f;
    }

    /// <summary>
    /// The sign s gives the direction: at speed 30 and a frame of 0.02 s the step is 0.6 degrees
    /// either way. The result has to be stored again, because the next step starts from it and not
    /// from the part.
    /// </summary>
    private void Turn1(float s) => myRotation_Arrow1 = Hydraulics.TurnJoint(Arrow1, myRotation_Arrow1, myRotAxis_Arrow1, s * speedRear_Arrow1 * Time.DeltaTime, minValue_Arrow1, maxValue_Arrow1);
    private void Turn2(float s) => myRotation_Arrow2 = Hydraulics.TurnJoint(Arrow2, myRotation_Arrow2, myRotAxis_Arrow2, s * speedRear_Arrow2 * Time.DeltaTime, minValue_Arrow2, maxValue_Arrow2);
    private void Turn3(float s) => myRotation_Arrow3 = Hydraulics.TurnJoint(Arrow3, myRotation_Arrow3, myRotAxis_Arrow3, s * speedRear_Arrow3 * Time.DeltaTime, minValue_Arrow3, maxValue_Arrow3);

    /// <summary>
    /// Segment and jaw get the same step, axis and limits, but the gap between them can change at a
    /// limit. With limits 0..90, the segment at 80, the jaw at 89 and a step of 3, they end at 83
    /// and 90; turning back by 3 gives 80 and 87.
    /// </summary>
    private void Turn4(float s)
    {
        var delta = s * speedRear_Arrow4 * Time.DeltaTime;
        myRotation_Arrow4 = Hydraulics.JointStep(myRotation_Arrow4, myRotAxis_Arrow4, delta, minValue_Arrow4, maxValue_Arrow4);
        // the jaw keeps its own starting angles and is clamped on its own
        myRotation_Jaw = Hydraulics.JointStep(myRotation_Jaw, myRotAxis_Arrow4, delta, minValue_Arrow4, maxValue_Arrow4);
        if (Arrow4 != null) Arrow4.LocalEulerAngles = myRotation_Arrow4;
        if (Jaw != null) Jaw.LocalEulerAngles = myRotation_Jaw;
    }

    protected override void Update()
    {
        var slide = RearSlide?.Value ?? 0.5f;
        // Rows run in this order and the last one to set the pitch wins, so a release lowers the
        // sound for the frame only if no later row is active.
        Row(Input.GetKey(KeyAB_L), RearliftupL, KeyFOR_L);
        Row(Input.GetKey(KeyFOR_L), RearliftdowenL, KeyFOR_L);
        Row(Input.GetKey(KeyAB_R), RearliftupR, KeyFOR_R);
        Row(Input.GetKey(KeyFOR_R), RearliftdowenR, KeyFOR_R);
        Row(RearSlide != null && slide == 0f, Arrow0up, KeyFOR_Arrow);
        Row(RearSlide != null && slide == 1f, Arrow0dowen, KeyFOR_Arrow);
        // "Slide" runs the other way round: −1 is up
        Row(Input.GetAxis("Slide") == -1f, Arrow1up, KeyFOR_Arrow1);
        Row(Input.GetAxis("Slide") == 1f, Arrow1dowen, KeyFOR_Arrow1);
        // An axis counts only at exactly 1 or −1: a value of 0.9 moves nothing, and the speed does
        // not depend on how far the axis is pushed.
        Row(Input.GetAxis("upperArm") == 1f, Arrow2up, KeyFOR_Arrow2);
        Row(Input.GetAxis("upperArm") == -1f, Arrow2dowen, KeyFOR_Arrow2);
        Row(Input.GetAxis("LowerArm") == 1f, Arrow3up, KeyFOR_Arrow3);
        Row(Input.GetAxis("LowerArm") == -1f, Arrow3dowen, KeyFOR_Arrow3);
        Row(Input.GetAxis("Hand") == 1f, Arrow4up, KeyFOR_Arrow4);
        Row(Input.GetAxis("Hand") == -1f, Arrow4dowen, KeyFOR_Arrow4);
        Row(Input.GetKey(KeyAB_Arrow5), Arrow5up, KeyFOR_Arrow5);
        Row(Input.GetKey(KeyFOR_Arrow5), Arrow5dowen, KeyFOR_Arrow5);
    }

    /// <summary>
    /// The release key is looked at only while the row's input is off, so one row cannot both raise
    /// and lower the pitch in a frame.
    /// </summary>
    private void Row(bool active, Action step, Key releaseKey)
    {
        if (active)
        {
            step();
            Hydraulics.Pitch(audioF, Hydraulics.MovingPitch);
        }
        else if (Input.GetKeyUp(releaseKey)) Hydraulics.Pitch(audioF, Hydraulics.RestPitch);
    }

    protected override void LateUpdate()
    {
        // The aiming waits for LateUpdate so that the cylinders follow the pose Update has just
        // set, not that of the frame before. Only their facing changes, not their position or
        // length.
        Hydraulics.Aim(Piston1F, Piston2F);
        Hydraulics.Aim(Piston1G, Piston2G);
        Hydraulics.Aim(Piston1B, Piston2B);
        Hydraulics.Aim(Piston1C, Piston2C);
        Hydraulics.Aim(Piston1D, Piston2D);
        Hydraulics.Aim(Det1D, Det2D);
        Hydraulics.Aim(Det1C, Det2C);
    }
}
