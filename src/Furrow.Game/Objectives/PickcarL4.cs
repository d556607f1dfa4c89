using System.Collections;
using System.Numerics;
using Furrow.Engine;
using Furrow.Game.Flow;

namespace Furrow.Game.Objectives;

/// <summary>
/// A load for the fork lifter (a bale, a crate, a pallet): the forks pick it up, and it is set down on the first
/// object tagged "Car" that it touches while carried. Each level of the table below has its pose on the forks, its
/// log line, its count and the delivery that wins.
/// </summary>
public sealed class PickcarL4 : Behaviour, ICarrier, IStepCount
{
    /// <summary>True while the forks carry the load, from the pick-up to the end of the drop.</summary>
    public bool isdropped;
    public List<GameObject> setFalse = new();
    public GameObject? dropPoint;
    public GameObject? arrow;

    /// <summary>
    /// How far the load may lean from upright on the forks, degrees, before it slides off. Only a load with a rigid
    /// body slides off (it rides the forks kinematic and falls as a body of its own); one without stays on them.
    /// </summary>
    public float tipAngle = 40f;

    /// <summary>
    /// Where the load sits on the forks, local to the "Lifter" collider's object, metres. Unset, the level's row
    /// says; a level sets it to fit its load onto our forks. It gets there in the row's time.
    /// </summary>
    public Vector3? carryPosition;

    /// <summary>The load's local rotation on the forks, Euler degrees; unset, the level's row says. It turns in 1 s.</summary>
    public Vector3? carryRotation;

    // one row per level: log line, pose on the forks (position, time, rotation), whether a drop hides setFalse and
    // switches the "Car" box off, which count it raises, and the count that wins
    private enum Count { None, One, Two, Seventeen, Eighteen }

    private sealed record Row(string? Line, Vector3 Pose, float PoseSeconds, Vector3 Turn, bool Hides, bool CarBoxOff, Count Counter, int WinsAt);

    private static readonly Vector3 Bale = new(-0.08968284f, -0.1809996f, 0.4355394f);
    private static readonly Vector3 BaleTurn = new(-1.413f, 178.752f, 0.6389762f);
    private static readonly Vector3 Pallet = new(-0.13f, 0.03f, 0.4355394f);
    private static readonly Vector3 PalletTurn = new(-1.412f, 264.1f, 0.638f);

    private static Row? RowOf(int level) => level switch
    {
        1 => new("l1", Bale, 1f, BaleTurn, Hides: true, CarBoxOff: true, Count.One, WinsAt: 2),
        2 => new(null, Bale, 1f, BaleTurn, Hides: true, CarBoxOff: true, Count.Two, WinsAt: 2),
        6 or 9 or 12 => new("l2", Pallet, 0.77f, PalletTurn, Hides: true, CarBoxOff: false, Count.None, WinsAt: 1),
        19 => new("l2", Pallet, 0.77f, PalletTurn, Hides: false, CarBoxOff: false, Count.None, WinsAt: 1),
        17 => new("l1", Bale, 1f, BaleTurn, Hides: false, CarBoxOff: false, Count.Seventeen, WinsAt: 2),
        18 => new("l1", Bale, 1f, BaleTurn, Hides: false, CarBoxOff: false, Count.Eighteen, WinsAt: 2),
        _ => null,
    };

    // The delivery counts are shared by every load of one gameplay scene and belong to it: a scene brings its own
    // controller, so a tally made under another controller (the last play of the level) is left behind.
    private sealed class Tally(GameManager? scene)
    {
        public GameManager? Scene { get; } = scene;
        public readonly int[] Counts = new int[5];
        public bool Finishing;
    }

    private static Tally tally = new(null);

    // when it last slid off the forks: its body comes back inside their volume, which is no new lift
    private double slidOffAt = double.NegativeInfinity;

    private static Tally Scene => tally.Scene == GameManager.Instance ? tally : tally = new Tally(GameManager.Instance);

    /// <summary>Bales stacked on the trailer in level 1.</summary>
    public static int pickupnum { get => Scene.Counts[(int)Count.One]; set => Scene.Counts[(int)Count.One] = value; }

    /// <summary>Crates loaded in level 2.</summary>
    public static int pickupl3 { get => Scene.Counts[(int)Count.Two]; set => Scene.Counts[(int)Count.Two] = value; }

    /// <summary>Pallets on the trailers in level 17.</summary>
    public static int pickupl17 { get => Scene.Counts[(int)Count.Seventeen]; set => Scene.Counts[(int)Count.Seventeen] = value; }

    /// <summary>Crates on the vans in level 18.</summary>
    public static int pickupl18 { get => Scene.Counts[(int)Count.Eighteen]; set => Scene.Counts[(int)Count.Eighteen] = value; }

    /// <summary>While on the forks, the load's tag: the guide then leads to the places to set it down.</summary>
    public string? CarriedTag => isdropped ? Tag : null;

    /// <summary>True once the winning delivery is made: the level ends shortly.</summary>
    public bool Finished => Scene.Finishing;

    /// <summary>The level's delivery count so far (0 in a level that keeps none), for the HUD.</summary>
    public int Steps => RowOf(Objective.Level(this)) is { Counter: not Count.None } row ? Scene.Counts[(int)row.Counter] : 0;

    protected override void OnTriggerEnter(Collider other)
    {
        var level = Objective.Level(this);
        if (RowOf(level) is not { } row) return;
        if (row.Line != null) Log.Info(row.Line);

        if (other.Tag == "Lifter" && !isdropped && Time.Time >= slidOffAt + 1f) PickUp(other, row);
        // only a carried load is delivered: one that merely stands against a "Car" was not brought there
        else if (other.Tag == "Car" && isdropped) Drop(other, row, level);
    }

    protected override void FixedUpdate()
    {
        if (!isdropped || GetComponent<Rigidbody>() is not { } body) return;
        var lean = MathF.Acos(Math.Clamp(Vector3.Dot(Transform.Up, Vector3.UnitY), -1f, 1f)) * 180f / MathF.PI;
        if (lean <= tipAngle) return;
        // tipped too far: it leaves the forks at the speed it had on them and can be lifted again
        var carrier = Transform.Parent?.GetComponentInParent<Rigidbody>();
        var speed = carrier?.GetPointVelocity(Transform.Position) ?? Vector3.Zero;
        Runtime.Tweens.Kill(Transform);
        Transform.SetParent(null);
        Solid(true);
        body.IsKinematic = false;
        body.Velocity = speed;
        isdropped = false;
        slidOffAt = Time.Time;
        arrow?.SetActive(true);
    }

    private void PickUp(Collider lifter, Row row)
    {
        MinimapMarker.RemoveFrom(GameObject);
        if (GetComponent<Rigidbody>() is { } body) body.IsKinematic = true;
        // riding the forks its solid part would shove the tractor that carries it; off them it lands on the ground
        Solid(false);
        Transform.SetParent(lifter.Transform);
        Transform.MoveLocal(carryPosition ?? row.Pose, row.PoseSeconds);
        Transform.RotateLocal(carryRotation ?? row.Turn, 1f);
        dropPoint?.SetActive(true);
        isdropped = true;
        arrow?.SetActive(false);
    }

    private void Solid(bool on)
    {
        // a load whose only collider is solid needs it to meet the "Car" volume: it keeps it on the forks
        var colliders = GameObject.GetComponents<Collider>();
        if (!colliders.Any(c => c.IsTrigger)) return;
        foreach (var own in colliders)
            if (!own.IsTrigger) own.Enabled = on;
    }

    private void Drop(Collider car, Row row, int level)
    {
        if (row.Hides)
            foreach (var go in setFalse) go?.SetActive(false);
        if (level == 2) Log.Info("333333333333333");
        Transform.SetParent(car.Transform);
        Transform.MoveLocal(Vector3.Zero, 0.5f);
        Transform.RotateLocal(Vector3.Zero, 0.5f);
        // set down for good: the load neither meets the forks again nor counts a second time
        foreach (var own in GameObject.GetComponents<Collider>()) own.Enabled = false;
        if (row.CarBoxOff && car.GameObject.GetComponent<BoxCollider>() is { } box) box.Enabled = false;
        isdropped = false;

        var scene = Scene;
        var count = row.Counter == Count.None ? 1 : ++scene.Counts[(int)row.Counter];
        // one completion per scene, however many loads arrive after the winning one
        if (count != row.WinsAt || scene.Finishing) return;
        scene.Finishing = true;
        StartCoroutine(Complete());
    }

    private static IEnumerator Complete()
    {
        yield return new WaitForSeconds(2f);
        Objective.Win();
    }
}
