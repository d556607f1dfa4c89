using System.Collections;
using Furrow.Engine;

namespace Furrow.Game.Objectives;

/// <summary>
/// An ice patch that the drill breaks after 5 s inside it (leaving early starts the count again). Each patch
/// breaks once and counts once; the level is won 2 s after its second patch breaks, and the drill goes on working.
/// </summary>
public sealed class IceBreaker : Behaviour
{
    private float timeCount;
    private bool countTime;
    private bool initialIceProcess;
    public GameObject? iceBreaked;
    public GameObject? icePatch;
    public GameObject? house;
    public Material? normalMaterial;

    /// <summary>Optional: shown while the drill turns in the patch (ice chips), so a player sees it working.</summary>
    public GameObject? drillDust;

    private GameObject? Driller;

    /// <summary>Seconds of drilling that break a patch.</summary>
    public const float DrillTime = 5f;

    /// <summary>Broken patches that win the level.</summary>
    public const int BreaksToWin = 2;

    /// <summary>Seconds drilled since the drill came in.</summary>
    public float Drilled => timeCount;

    /// <summary>The patch is broken.</summary>
    public bool Broken => initialIceProcess;

    /// <summary>The drill that last came in.</summary>
    public GameObject? Drill => Driller;

    /// <summary>Patches of this level broken so far.</summary>
    public int icebreakcount => InLevel.All<IceBreaker>(this).Count(p => p.Broken);

    protected override void Start()
    {
        countTime = false;
        initialIceProcess = false;
        timeCount = 0;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag != "Driller" || initialIceProcess) return;
        Driller = other.GameObject;
        countTime = true;
        drillDust?.SetActive(true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.Tag != "Driller") return;
        countTime = false;
        timeCount = 0;
        drillDust?.SetActive(false);
    }

    protected override void Update()
    {
        if (!countTime) return;
        timeCount += Time.DeltaTime;
        if (timeCount < DrillTime) return;
        initialIceProcess = true;
        countTime = false;
        // cleared, so nothing can break it a second time
        timeCount = 0;
        Break();
    }

    private void Break()
    {
        var mesh = icePatch?.GetComponent<MeshRenderer>();
        if (mesh != null) mesh.Visible = false;
        var box = icePatch?.GetComponent<BoxCollider>();
        if (box != null) box.Enabled = false;
        iceBreaked?.SetActive(true);
        drillDust?.SetActive(false);
        // a broken patch is no longer a goal on the map, nor the guide's
        MinimapMarker.RemoveFrom(icePatch);
        if (icePatch?.GetComponent<Flow.Goal>() is { } goal) goal.Enabled = false;
        if (normalMaterial != null && house != null)
            foreach (var r in house.GetComponents<MeshRenderer>()) r.Material = normalMaterial;
        // counted over the level's patches, so each counts once and none resets another; exactly one break is the second
        if (icebreakcount == BreaksToWin) StartCoroutine(Finish());
    }

    private static IEnumerator Finish()
    {
        yield return new WaitForSeconds(2f);
        Objective.Win();
    }
}
