using System.Collections;
using System.Numerics;
using Furrow.Engine;

namespace Furrow.Game.Objectives;

/// <summary>
/// A snow pile that a tool scoops from as it pulls out of it: each scoop shrinks the pile, fills the tool and wakes
/// the dump point; the dump point hands the pile back (<see cref="dumped"/>) once the load is tipped.
/// </summary>
public abstract class SnowPile : Behaviour
{
    public float amounttoReduce;
    public GameObject? snowMesh;
    public GameObject? snowDumpPoint;

    /// <summary>
    /// The part that shrinks with each scoop, so the volume the tool scoops in keeps its size while the heap in it
    /// dwindles; unset, the pile's own object shrinks, volume and all.
    /// </summary>
    public GameObject? heap;

    /// <summary>True while the pile may be scooped; false while a load from it is out.</summary>
    public bool dumped = true;

    private protected abstract string ToolTag { get; }

    /// <summary>A scoop was taken; the digger's pile has a level rule here.</summary>
    private protected virtual void Scooped() { }

    private bool emptied;

    private Transform Shrinking => heap != null ? heap.Transform : Transform;

    /// <summary>Nothing left to scoop: the last scoop took it all and the pile is hidden.</summary>
    public bool IsEmpty => emptied || Shrinking.LocalScale.X <= 0;

    protected override void OnTriggerExit(Collider other)
    {
        if (other.Tag != ToolTag || !dumped) return;
        // an empty pile says so and gives no load
        if (IsEmpty)
        {
            Log.Info("Game Complete Condition True");
            return;
        }
        snowDumpPoint?.SetActive(true);
        var left = Shrinking.LocalScale - new Vector3(amounttoReduce);
        if (left.X > 0 && left.Y > 0 && left.Z > 0) Shrinking.ScaleTo(left, 1f);
        else
        {
            // the last of it: the pile shrinks away and hides, keeping a scale its collider can still be built at
            emptied = true;
            StartCoroutine(Vanish());
        }
        Scooped();
        snowMesh?.SetActive(true);
        dumped = false;
    }

    private IEnumerator Vanish()
    {
        Shrinking.ScaleTo(Shrinking.LocalScale * 0.05f, 1f);
        yield return new WaitForSeconds(1f);
        foreach (var mesh in Shrinking.GameObject.GetComponentsInChildren<MeshRenderer>()) mesh.Visible = false;
    }
}

/// <summary>
/// Where a tool tips the snow it scooped from its level's pile: the heap grows, the pile is handed back 3 s later,
/// and the level is won 2 s after the dump that reaches the target. Only a load carried from the pile counts, one
/// dump at a time.
/// </summary>
public abstract class SnowDump<TPile> : Behaviour, Flow.IStepCount, Flow.IProgressNote where TPile : SnowPile
{
    public GameObject? snowPlane;
    public GameObject? snowDumped;
    public GameObject? particles;

    /// <summary>The HUD's word while a load from the pile is out, since the tool's load is often out of sight; none when empty.</summary>
    public string loadedNote = "";

    /// <summary>The HUD's word while a load is tipped here.</summary>
    public string tippingNote = "";

    private int countDumpedSnow;
    private bool dumping;
    private bool completing;
    private TPile? notedPile;

    /// <summary>Loads tipped here so far.</summary>
    public int Dumps => countDumpedSnow;

    int Flow.IStepCount.Steps => countDumpedSnow;

    string Flow.IProgressNote.Note
    {
        get
        {
            if (dumping) return tippingNote;
            if (completing) return "";
            notedPile ??= InLevel.Nearest<TPile>(this);
            return notedPile is { dumped: false } ? loadedNote : "";
        }
    }

    private protected abstract string ToolTag { get; }

    /// <summary>The dump point's marker, hidden while a load is tipped.</summary>
    private protected abstract MeshRenderer? Marker { get; }

    /// <summary>Dumps that win the level.</summary>
    private protected virtual int Target => 3;

    /// <summary>Further steps at a dump: the digger's level rule and its tilt.</summary>
    private protected virtual void Dumping() { }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag != ToolTag || dumping) return;
        // the pile is found through the level, so it is this level's and no stale one from before a reload
        var pile = InLevel.Nearest<TPile>(this);
        if (pile is not { dumped: false }) return;
        countDumpedSnow++;
        dumping = true;
        Dumping();
        if (Marker != null) Marker.Visible = false;
        StartCoroutine(Dump(pile));
    }

    private IEnumerator Dump(TPile pile)
    {
        if (snowDumped != null)
        {
            var s = snowDumped.Transform.LocalScale;
            snowDumped.Transform.ScaleTo(s with { Y = s.Y + 0.35f }, 1f);
        }
        particles?.SetActive(true);
        snowPlane?.SetActive(false);
        yield return new WaitForSeconds(3f);
        pile.dumped = true;
        particles?.SetActive(false);
        dumping = false;
        // at the target or past it, but only once
        if (!completing && countDumpedSnow >= Target)
        {
            completing = true;
            yield return new WaitForSeconds(2f);
            Objective.Win();
            yield break;
        }
        if (completing) yield break;
        if (Marker != null) Marker.Visible = true;
        // the next scoop wakes it again
        GameObject.SetActive(false);
    }
}

/// <summary>The snow pile that the digger scoops (the boat's scoop in level 10, whose pile leaves the minimap at a scoop).</summary>
public sealed class SandPileBucket : SnowPile
{
    private protected override string ToolTag => "Digger";

    private protected override void Scooped()
    {
        if (Objective.Level(this) == 10) MinimapMarker.RemoveFrom(GameObject);
    }
}

/// <summary>The snow pile that the front bucket scoops.</summary>
public sealed class SandPileBucket1 : SnowPile
{
    private protected override string ToolTag => "Bucket";
}

/// <summary>
/// The digger's dump point: the digger tilts to tip, and in level 10 (the barge) the load shows on the barge and
/// one dump wins.
/// </summary>
public sealed class DumpSnow : SnowDump<SandPileBucket>
{
    public GameObject? carDec;
    public GameObject? digger;

    private static readonly Vector3 Tipped = new(75, 0, 0);

    private protected override string ToolTag => "Digger";
    private protected override MeshRenderer? Marker => Objective.Child(Transform, 0)?.GetComponent<MeshRenderer>();
    private protected override int Target => Objective.Level(this) == 10 ? 1 : 3;

    private protected override void Dumping()
    {
        if (Objective.Level(this) == 10) carDec?.SetActive(true);
        digger?.Transform.RotateLocal(Tipped, 1f);
    }
}

/// <summary>The front bucket's dump point; its own mesh is its marker.</summary>
public sealed class DumpSnow1 : SnowDump<SandPileBucket1>
{
    private protected override string ToolTag => "Bucket";
    private protected override MeshRenderer? Marker => GetComponent<MeshRenderer>();
}
