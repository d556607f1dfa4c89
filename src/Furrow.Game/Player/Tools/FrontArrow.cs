using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.Services;

namespace Furrow.Game.Player.Tools;

/// <summary>
/// The front loader arm on the axes "Lifter" and "Bucket": the arm turns between its limits, the plate and the
/// link counter-turn so the tool keeps its attitude, and the plate tilts on its own.
/// </summary>
public sealed class FrontArrow : Behaviour
{
    public Key KeyFOR1;
    public Key KeyFOR2;
    public Transform? Det;
    public Transform? arm;
    public Transform? plate;
    private Vector3 armRot;
    private Vector3 plateRot;
    private Vector3 DetRot;
    public float armSpeed = 20f;
    public float plateSpeed = 30f;
    public float minArmAngle;
    public float maxArmAngle;
    public float minDetAngle;
    public float maxDetAngle;
    public float minPlateAngle;
    public float maxPlateAngle;
    public Transform? Pis1T;
    public Transform? Pis2T;
    public Transform? Pis1J;
    public Transform? Pis2J;
    public Transform? Pis1K;
    public Transform? Pis2K;
    public Transform? Pis1H;
    public Transform? Pis2H;
    public Transform? Pis1C;
    public Transform? Pis2C;
    /// <summary>The shared hydraulic sound; when unset, a source on this object.</summary>
    public AudioSource? audioF;

    /// <summary>The arm's angle now (degrees about X).</summary>
    public float ArmAngle => armRot.X;

    /// <summary>The plate's angle on the arm now (degrees about X).</summary>
    public float PlateAngle => plateRot.X;

    protected override void Start()
    {
        armRot = Hydraulics.AnglesOf(arm);
        plateRot = Hydraulics.AnglesOf(plate);
        DetRot = Hydraulics.AnglesOf(Det);
        audioF ??= GetComponent<AudioSource>();
    }

    protected override void Update()
    {
        if (minArmAngle > maxArmAngle) (minArmAngle, maxArmAngle) = (maxArmAngle, minArmAngle);
        if (minPlateAngle > maxPlateAngle) (minPlateAngle, maxPlateAngle) = (maxPlateAngle, minPlateAngle);
        if (minDetAngle > maxDetAngle) (minDetAngle, maxDetAngle) = (maxDetAngle, minDetAngle);
        var dt = Time.DeltaTime;
        var armStep = armSpeed * dt;
        var lifter = Input.GetAxis("Lifter");
        // a step that would cross a limit is refused whole
        if (lifter == -1f && Within(armRot.X + armStep, minArmAngle, maxArmAngle))
            MoveArm(armStep);
        else if (lifter == 1f && Within(armRot.X - armStep, minArmAngle, maxArmAngle))
            MoveArm(-armStep);

        var plateStep = plateSpeed * dt;
        var bucket = Input.GetAxis("Bucket");
        if (bucket == -1f && Within(plateRot.X + plateStep, minPlateAngle, maxPlateAngle))
        {
            plateRot.X += plateStep;
            Hydraulics.Pitch(audioF, Hydraulics.MovingPitch);
        }
        else if (bucket == 1f && Within(plateRot.X - plateStep, minPlateAngle, maxPlateAngle))
        {
            plateRot.X -= plateStep;
            Hydraulics.Pitch(audioF, Hydraulics.MovingPitch);
        }

        if (Input.GetKeyUp(KeyFOR1) || Input.GetKeyUp(KeyFOR2)) Hydraulics.Pitch(audioF, Hydraulics.RestPitch);
        if (arm != null) arm.LocalEulerAngles = armRot;
        if (plate != null) plate.LocalEulerAngles = plateRot;
        if (Det != null) Det.LocalEulerAngles = DetRot;
    }

    private void MoveArm(float step)
    {
        armRot.X += step;
        plateRot.X -= step;
        DetRot.X -= step;
        Hydraulics.Pitch(audioF, Hydraulics.MovingPitch);
    }

    private static bool Within(float value, float min, float max) => value >= min && value <= max;

    protected override void LateUpdate()
    {
        Hydraulics.Aim(Pis1T, Pis2T);
        Hydraulics.Aim(Pis1J, Pis2J);
        Hydraulics.Aim(Pis1H, Pis2H);
        Hydraulics.Aim(Pis1K, Pis2K);
        Hydraulics.Aim(Pis1C, Pis2C);
    }
}
