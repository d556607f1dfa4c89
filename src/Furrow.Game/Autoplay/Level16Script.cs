using System.Collections;
using Furrow.Game.Objectives;

namespace Furrow.Game.Autoplay;

/// <summary>
/// Level 16, the backhoe: board the bare tractor, into the workshop yard's row of bays and back along it into the
/// rear-arm bay, take the backhoe, out by the yard's gate and south to the pad between the heap and the truck; then
/// three times swing the backhoe round to the heap for a load (its swing-right button turns the arm, behind the tractor,
/// to the driver's left) and back over the truck to tip it in.
/// </summary>
public sealed class Level16Script : ILevelScript
{
    private const string Panel = "Canvas/pnGamePlay/RearTools/rearctrl/";
    private const string Swing = "Tractor/Tools/Backhoe/Carriage/Swing";

    public IEnumerator Play(AutoPilot pilot)
    {
        yield return Steps.CloseBriefing(pilot);
        var board = Steps.BoardTractor(pilot);
        yield return board;
        var tractor = board.Result;
        yield return AttachmentSteps.DriveToBay(pilot, tractor, "FrontLift");
        yield return AttachmentSteps.BackInto(pilot, tractor, Steps.Place(pilot, "BackhoeBay"), AttachmentSteps.TakeButtons + "TakeBackhoe", "the backhoe's bay");
        yield return pilot.Press(AttachmentSteps.TakeButtons + "TakeBackhoe");
        yield return Steps.ShowTarget(pilot);
        yield return Steps.Follow(pilot, tractor, Steps.Places(pilot, "Route/OutOfYard"), within: 3f);
        yield return Steps.Follow(pilot, tractor, Steps.Places(pilot, "Route/ToSite"), within: 3f);
        yield return pilot.DriveTo(tractor, Steps.Place(pilot, "Ring"), within: 0.8f, cruise: 0.4f);
        yield return pilot.Stop(tractor);

        var heap = Steps.Object(pilot, "Heap").GameObject.GetComponent<DiggingMechanism>()!;
        var swing = AttachmentSteps.Angle(pilot, Swing, Player.Tools.RotAxis.YAxis);
        for (var load = 1; load <= 3; load++)
        {
            yield return AttachmentSteps.HoldUntil(pilot, Panel + "SwingRight", $"the bucket into the heap for load {load}", swing, _ => heap.isDigged);
            // the bucket curls full before it swings away
            yield return pilot.Wait(2f);
            yield return AttachmentSteps.HoldUntil(pilot, Panel + "SwingLeft", $"load {load} over the truck", swing, _ => !heap.isDigged);
            var done = load;
            yield return pilot.WaitFor($"load {load} to pour into the truck", () => heap.digTimes >= done, 8f);
        }
        yield return Steps.WaitForWin(pilot, 20f);
    }
}
