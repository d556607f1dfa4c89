using Furrow.Engine;
using Furrow.Game.Player.Tools;

namespace Furrow.Game.Objectives;

/// <summary>
/// Counts how far a moved thing has gone (the drain's mud plug pushed along, the truck's load rising): each mark
/// along its way is switched on once the thing's local position on <see cref="axis"/>, in the same parent, has
/// reached the mark's. The HUD counts the marks that are on.
/// </summary>
public sealed class PushGauge : Behaviour
{
    public Transform? pushed;

    /// <summary>Objects standing along the way in the moved thing's parent, each switched on when it is reached.</summary>
    public List<GameObject> marks = new();

    /// <summary>The local axis the thing moves along.</summary>
    public RotAxis axis = RotAxis.ZAxis;

    /// <summary>How close counts as reached, for a mark at the very end of the way.</summary>
    public float reach = 0.05f;

    protected override void Update()
    {
        if (pushed == null) return;
        var at = Along(pushed);
        foreach (var mark in marks)
            if (mark != null && !mark.ActiveSelf && at + reach >= Along(mark.Transform)) mark.SetActive(true);
    }

    private float Along(Transform t) => axis switch
    {
        RotAxis.XAxis => t.LocalPosition.X,
        RotAxis.YAxis => t.LocalPosition.Y,
        _ => t.LocalPosition.Z,
    };
}
