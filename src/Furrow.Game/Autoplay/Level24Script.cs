using System.Collections;

namespace Furrow.Game.Autoplay;

/// <summary>
/// Level 24, the rock: board the bare tractor, take the bucket at the workshop yard, out by the yard's gate and down
/// the lane; drive the bucket into the rock, on a little way, and into the verge beside the lane to set it down.
/// </summary>
public sealed class Level24Script : ILevelScript
{
    public IEnumerator Play(AutoPilot pilot)
    {
        var setOut = AttachmentSteps.BoardAndTake(pilot, "Bucket");
        yield return setOut;
        var tractor = setOut.Result;
        yield return Steps.Follow(pilot, tractor, Steps.Places(pilot, "Route/OutOfYard"), within: 3f);
        yield return Steps.Follow(pilot, tractor, Steps.Places(pilot, "Route/ToTheLane"), within: 4f);
        var rock = Steps.Object(pilot, "Rock").GameObject;
        yield return ToolSteps.DriveInto(pilot, tractor, rock.Transform.Position, "the rock", () => !rock.ActiveSelf);
        yield return pilot.DriveTo(tractor, Steps.Place(pilot, "Route/VergeLineUp"), within: 1.5f);
        yield return ToolSteps.DriveInto(pilot, tractor, Steps.Place(pilot, "Verge"), "the verge",
            () => Steps.Object(pilot, "Verge/Placed").GameObject.GetComponent<Engine.MeshRenderer>() is { Visible: true });
        yield return pilot.Stop(tractor);
        yield return Steps.WaitForWin(pilot);
    }
}
