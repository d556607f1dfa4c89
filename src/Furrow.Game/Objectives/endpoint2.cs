using System.Collections;
using Furrow.Engine;

namespace Furrow.Game.Objectives;

/// <summary>
/// The root of a breakable target that ends the level once enough pieces have broken away: in level 4 when at most
/// one is left, in level 7 at most five, in level 12 at most two. In other levels it only counts.
/// </summary>
public sealed class endpoint2 : Behaviour
{
    private float count;
    private float totalChild;
    private bool finishing;

    protected override void Start() => totalChild = Transform.ChildCount;

    protected override void Update()
    {
        var left = Transform.ChildCount;
        var done = Objective.Level(this) switch
        {
            4 => left <= 1,
            7 => left <= 5,
            12 => left <= 2,
            _ => false,
        };
        // one wait is enough: a new one every frame would pile up for as long as the scene stays
        if (done && !finishing)
        {
            finishing = true;
            StartCoroutine(Finish());
        }
        Pieces.Count(Transform, ref count, ref totalChild, Log);
    }

    private IEnumerator Finish()
    {
        yield return new WaitForSeconds(2f);
        Objective.Win();
    }
}
