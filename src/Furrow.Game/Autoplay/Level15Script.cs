using System.Collections;
using Furrow.Game.Objectives;

namespace Furrow.Game.Autoplay;

/// <summary>
/// Level 15: three loads of sand from the heaps to the crusher with the wheel loader. The third load wins the
/// level a few seconds later; the loader heads for the weighbridge meanwhile, which would end the shift too.
/// </summary>
public sealed class Level15Script : ILevelScript
{
    public IEnumerator Play(AutoPilot pilot)
    {
        yield return Steps.CloseBriefing(pilot);
        var wheel = Steps.TakeTheWheel(pilot, gm => gm.loader);
        yield return wheel;
        var loader = wheel.Result;
        var bucket = ToolSteps.Tool<NEWDIGING>(pilot, ToolSteps.LoaderBucket);
        var crusher = Steps.Place(pilot, "CrusherPile");
        // each dig spot holds where to line up and the point past it to drive at
        var digs = Enumerable.Range(1, Steps.Object(pilot, "DigAreas").ChildCount)
            .Select(n => (LineUp: Steps.Place(pilot, $"DigAreas/DigArea{n}/LineUp"), Aim: Steps.Place(pilot, $"DigAreas/DigArea{n}/Aim"))).ToArray();
        foreach (var (lineUp, aim) in digs)
        {
            yield return pilot.DriveTo(loader, lineUp, within: 2f);
            yield return ToolSteps.Fetch(pilot, loader, () => bucket.count, aim, "the sand", crusher, "the crusher's pile");
        }
        yield return pilot.DriveTo(loader, Steps.Place(pilot, "EndShift"), within: 3f, cruise: 0.5f);
        yield return Steps.WaitForWin(pilot);
    }
}
