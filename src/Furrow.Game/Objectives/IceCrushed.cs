using System.Collections;
using Furrow.Engine;

namespace Furrow.Game.Objectives;

/// <summary>
/// A chunk of ice that the bucket (the boat's ice bow) crushes: it leaves the minimap and goes, and the last of
/// its level's chunks, however many the level holds, wins the level 3 s later.
/// </summary>
public sealed class IceCrushed : Behaviour
{
    private bool crushed;
    private Tally? tally;

    /// <summary>The chunks of a level and how many are crushed, kept on the level's root so a reload starts afresh.</summary>
    internal sealed class Tally : Component
    {
        public int Total;
        public int Crushed;
    }

    /// <summary>Chunks of this level crushed so far.</summary>
    public int countL1Ice => LevelTally.Crushed;

    /// <summary>Chunks this level holds.</summary>
    public int Total => LevelTally.Total;

    public bool Crushed => crushed;

    // the chunks are all there at the start, so the first to ask counts them
    private Tally LevelTally
    {
        get
        {
            if (tally != null) return tally;
            var root = InLevel.Root(this).GameObject;
            tally = root.GetComponent<Tally>();
            if (tally == null)
            {
                tally = root.AddComponent<Tally>();
                tally.Total = root.GetComponentsInChildren<IceCrushed>(includeInactive: true).Count;
            }
            return tally;
        }
    }

    protected override void Start() => _ = LevelTally;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag != "Bucket" || crushed) return;
        crushed = true;
        var t = LevelTally;
        t.Crushed++;
        MinimapMarker.RemoveFrom(GameObject);
        if (t.Crushed < t.Total)
        {
            Destroy(GameObject);
            return;
        }
        // the last one waits out the win hidden, out of its group so the chunks left read none
        foreach (var r in GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) r.Visible = false;
        Transform.SetParent(InLevel.Root(this));
        StartCoroutine(Finish());
    }

    private static IEnumerator Finish()
    {
        yield return new WaitForSeconds(3f);
        Objective.Win();
    }
}
