using System.Collections;
using System.Numerics;
using Furrow.Engine;
using Furrow.Game.Objectives;

namespace Furrow.Game.Autoplay;

/// <summary>
/// Level 22, snow day: board the bare tractor, take the bucket at the workshop, drive out to the snowy yard, then three
/// times push the bucket into the snow pile, back out with the scoop and drive it into the dump point.
/// </summary>
public sealed class Level22Script : ILevelScript
{
    public const int Loads = 3;

    public IEnumerator Play(AutoPilot pilot)
    {
        yield return Steps.CloseBriefing(pilot);
        var board = Steps.BoardTractor(pilot);
        yield return board;
        var tractor = board.Result;
        yield return AttachmentSteps.DriveToBay(pilot, tractor, "Bucket");
        yield return AttachmentSteps.Take(pilot, "Bucket");
        yield return ToolSteps.BackOut(pilot, tractor, 2f);
        yield return Steps.Follow(pilot, tractor, Steps.Places(pilot, "Route"));
        var pile = Steps.Object(pilot, "SnowPile").GameObject.GetComponent<SandPileBucket1>()!;
        var dump = Steps.Object(pilot, "DumpPoint").GameObject.GetComponent<DumpSnow1>()!;
        for (var load = 0; load < Loads; load++)
        {
            yield return pilot.WaitFor("the pile to be handed back", () => pile.dumped, 10f);
            yield return Scoop(pilot, tractor, pile);
            var before = dump.Dumps;
            yield return ToolSteps.DriveInto(pilot, tractor, dump.Transform.Position, "the dump point", () => dump.Dumps > before);
            yield return ToolSteps.BackOut(pilot, tractor, 2.5f);
        }
        yield return Steps.WaitForWin(pilot);
    }

    /// <summary>Into the pile until the bucket is in the snow, then back out: the pile gives its load as the bucket leaves.</summary>
    public static IEnumerator Scoop(AutoPilot pilot, VehicleController tractor, SnowPile pile)
    {
        var bucket = pilot.Find(ToolSteps.FrontBucket);
        yield return ToolSteps.DriveInto(pilot, tractor, pile.Transform.Position, "the snow pile", () => Within(pile.GameObject, bucket));
        var start = pilot.Time.Time;
        pilot.Doing = "backing out of the snow pile";
        pilot.SetAxis(VehicleController.SteerAxis, 0);
        pilot.Throttle(-0.6f);
        while (pile.dumped)
        {
            if (pilot.Time.Time - start > 10f) throw new TimeoutException("The autoplay backed out of the snow pile without a scoop.");
            yield return null;
        }
        yield return pilot.Wait(1f);
        yield return pilot.Stop(tractor);
    }

    /// <summary>Whether the middle of a tool's volume lies inside the place's trigger box.</summary>
    private static bool Within(GameObject place, GameObject tool)
    {
        var box = place.GetComponent<BoxCollider>()!;
        var toolBox = tool.GetComponent<BoxCollider>();
        var middle = tool.Transform.TransformPoint(toolBox?.Center ?? Vector3.Zero);
        var local = place.Transform.InverseTransformPoint(middle) - box.Center;
        var half = box.Size / 2;
        return MathF.Abs(local.X) < half.X && MathF.Abs(local.Y) < half.Y && MathF.Abs(local.Z) < half.Z;
    }
}
