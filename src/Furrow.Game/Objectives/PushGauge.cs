using Furrow.Engine;

namespace Furrow.Game.Objectives;

/// <summary>
/// Counts how far a pushed thing (the drain's mud plug) has gone: each mark along its way is switched on once the
/// thing's local z, in the same parent, has reached the mark's. The HUD counts the marks that are on.
/// </summary>
public sealed class PushGauge : Behaviour
{
    public Transform? pushed;

    /// <summary>Objects standing along the way in the pushed thing's parent, each switched on when it is reached.</summary>
    public List<GameObject> marks = new();

    /// <summary>How close counts as reached, for a mark at the very end of the way.</summary>
    public float reach = 0.05f;

    protected override void Update()
    {
        if (pushed == null) return;
        var z = pushed.LocalPosition.Z;
        foreach (var mark in marks)
            if (mark != null && !mark.ActiveSelf && z + reach >= mark.Transform.LocalPosition.Z) mark.SetActive(true);
    }
}
