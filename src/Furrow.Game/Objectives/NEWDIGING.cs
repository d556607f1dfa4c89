using System.Numerics;
using Furrow.Engine;

namespace Furrow.Game.Objectives;

/// <summary>
/// The digging bucket of levels 5, 10 and 15: takes a load at a dig area and dumps it on the level's drop place,
/// whose pile grows a stage with every dump.
/// </summary>
public sealed class NEWDIGING : DiggingTool
{
    public GameObject? GravelPlace;
    public GameObject? GravelPlace2;
    public GameObject? GravelPlace3;
    public bool count;
    private int DigCount;
    private int DigCounttwo;
    private int DigCountthree;

    public override string? CarriedTag => count ? "DigArea" : null;

    public override int Delivered => Objective.Level(this) switch { 5 => DigCount, 10 => DigCounttwo, 15 => DigCountthree, _ => 0 };

    private static readonly Vector3 Dug = new(61, 0, 0);
    private static readonly Vector3 Tipped = new(231, 0, 0);
    private static readonly Vector3 Raised = new(148, 0, 0);

    // the pile's stages of levels 5 and 15: scale, bucket rotation, log text; dumps past the last change nothing
    private static readonly (Vector3 Scale, Vector3 Bucket, string Text)[] Stages =
    [
        (new Vector3(0.4785876f, 1.721139f, 0.5356482f), Raised, "dig1"),
        (new Vector3(0.92449594f, 3.324753f, 1.034721f), Raised, "dig2"),
        (new Vector3(1.424036f, 5.121241f, 1.034721f), Raised, "dig3"),
        (new Vector3(0.5265212f, 0.5117211f, 0.4404834f), Raised, "dig4"),
        (new Vector3(0.748591f, 0.602946f, 0.5857002f), Vector3.Zero, "complete1"),
    ];

    protected override void OnTriggerEnter(Collider other)
    {
        var level = Objective.Level(this);
        if (level is not (5 or 10 or 15)) return;
        Log.Info(level);
        var place = level switch { 5 => GravelPlace, 10 => GravelPlace2, _ => GravelPlace3 };

        if (other.Tag == "DigArea" && !count)
        {
            Log.Info(level);
            Objective.Child(Transform, 0)?.SetActive(true);
            Invoke(nameof(PlayDust), 0.1f);
            Transform.RotateLocal(Dug, 1f);
            count = true;
            Destroy(other.GameObject);
            place?.SetActive(true);
        }

        if (other.Tag == "GravelPlace" && count)
        {
            var mesh = place?.GetComponent<MeshRenderer>();
            if (mesh != null) mesh.Visible = false;
            Transform.RotateLocal(Tipped, 1f);
            Objective.Child(Transform, 0)?.SetActive(false);
            PlayDust();
            count = false;
            var pile = Objective.Child(place?.Transform, 0)?.Transform;
            if (level == 10) DumpOnce(pile);
            else if (level == 5) DigCount = Grow(pile, DigCount);
            else DigCountthree = Grow(pile, DigCountthree);
        }
    }

    // levels 5 and 15: the third dump completes, and the two after it still grow the pile while the wait runs
    private int Grow(Transform? pile, int counter)
    {
        if (counter >= Stages.Length) return counter;
        var (scale, bucket, text) = Stages[counter];
        pile?.ScaleTo(scale, 2f);
        Transform.RotateLocal(bucket, 1f);
        var after = counter + 1;
        if (after == Stages.Length)
        {
            StartCoroutine(Drumel());
            Log.Info(text);
        }
        else
        {
            Log.Info(text + after);
            if (after == 3) StartCoroutine(Drumel());
        }
        return after;
    }

    // level 10 takes a single delivery
    private void DumpOnce(Transform? pile)
    {
        if (DigCounttwo != 0) return;
        var (scale, bucket, text) = Stages[0];
        pile?.ScaleTo(scale, 2f);
        Transform.RotateLocal(bucket, 1f);
        DigCounttwo = 1;
        Log.Info(text + DigCounttwo);
        StartCoroutine(Drumel());
    }
}
