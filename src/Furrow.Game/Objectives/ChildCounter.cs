using System.Collections;
using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.Content;

namespace Furrow.Game.Objectives;

/// <summary>
/// Watches a breakable object and wins the level once no more than <see cref="minNumOfChildToWin"/> of its pieces
/// are left on it. With the water ending the breakable goes, the water rises through the gap while the end camera
/// looks on, and the player comes back at the end pose.
/// </summary>
public sealed class ChildCounter : Behaviour, ISettingsCheck
{
    public bool isComplete;
    public bool useWaterMechanism;
    public int minNumOfChildToWin;
    public GameObject? Water;
    public GameObject? Player;
    public GameObject? AnimCam;
    public GameObject? Breakable;
    public GameObject? ring;
    public GameObject? ChunkParent;

    /// <summary>Where the water rises to at the end, world metres; it takes 2 s from where the level places it.</summary>
    public Vector3 waterRisen;

    /// <summary>Where the player is put while the end camera looks on, world metres.</summary>
    public Vector3 playerEnd;

    private int startingPieces;

    protected override void Start()
    {
        if (Breakable == null)
        {
            Log.Warning($"ChildCounter on '{GameObject.Path}' has no Breakable to watch; the level cannot be won through it.");
            return;
        }
        startingPieces = Breakable.Transform.ChildCount;
        // a goal the target meets before anything breaks would win at once: wait for a real break instead
        if (minNumOfChildToWin >= startingPieces)
            Log.Warning($"ChildCounter on '{GameObject.Path}': the goal of {minNumOfChildToWin} pieces left is already met by the {startingPieces} it starts with; the level is won at the first piece that breaks away.");
    }

    protected override void Update()
    {
        if (isComplete || Breakable == null) return;
        var left = Breakable.Transform.ChildCount;
        if (left > minNumOfChildToWin || left >= startingPieces) return;
        isComplete = true;
        if (!useWaterMechanism)
        {
            ring?.SetActive(false);
            Objective.Win();
            return;
        }
        Breakable.SetActive(false);
        ring?.SetActive(false);
        ChunkParent?.SetActive(false);
        Player?.SetActive(false);
        AnimCam?.SetActive(true);
        if (Player != null) Player.Transform.Position = playerEnd;
        if (Water == null)
        {
            StartCoroutine(Ending());
            return;
        }
        var parent = Water.Transform.Parent;
        var risen = parent == null ? waterRisen : parent.InverseTransformPoint(waterRisen);
        Water.Transform.MoveLocal(risen, 2f).OnComplete(() => StartCoroutine(Ending()));
    }

    private IEnumerator Ending()
    {
        yield return new WaitForSeconds(2f);
        Objective.Win();
        yield return new WaitForSeconds(2f);
        Player?.SetActive(true);
        AnimCam?.SetActive(false);
    }

    IEnumerable<(string Field, string Problem)> ISettingsCheck.CheckSettings()
    {
        if (Breakable == null)
        {
            yield return (nameof(Breakable), "is not set: there is nothing to break");
            yield break;
        }
        var pieces = Breakable.Transform.ChildCount;
        if (minNumOfChildToWin >= pieces)
            yield return (nameof(minNumOfChildToWin), $"is {minNumOfChildToWin}, but '{Breakable.Name}' starts with {pieces} pieces: the level would be won before anything breaks; set it below {pieces}");
        if (!useWaterMechanism) yield break;
        if (Water == null) yield return (nameof(Water), "is not set, but the water ending is used");
        else if (Vector3.Distance(waterRisen, Water.Transform.Position) < 0.01f)
            yield return (nameof(waterRisen), $"is where '{Water.Name}' already stands: the water would not rise; set the risen place in world metres");
        // the ending waits on this component: it must not hide itself with what it hides
        foreach (var (field, hidden) in new[] { (nameof(Breakable), Breakable), (nameof(ring), ring), (nameof(ChunkParent), ChunkParent), (nameof(Player), Player) })
            if (hidden != null && Transform.IsChildOf(hidden.Transform))
                yield return (field, $"holds this ChildCounter, and the water ending hides '{hidden.Name}': the ending would never finish; put the ChildCounter outside it");
    }
}
