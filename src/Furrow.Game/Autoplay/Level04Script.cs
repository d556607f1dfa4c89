using System.Collections;
using Furrow.Engine;
using Furrow.Game.Objectives;

namespace Furrow.Game.Autoplay;

/// <summary>
/// Level 4, frozen pond: board at the farmyard, drive west to the pond and onto the ice along the level's route, then
/// stop with the auger in each marked patch until it breaks.
/// </summary>
public sealed class Level04Script : ILevelScript
{
    public IEnumerator Play(AutoPilot pilot)
    {
        yield return Steps.CloseBriefing(pilot);
        var board = Steps.BoardTractor(pilot);
        yield return board;
        var tractor = board.Result;
        yield return Steps.ShowTarget(pilot);
        yield return Steps.Follow(pilot, tractor, Steps.Places(pilot, "Route"));
        foreach (var name in new[] { "IcePatch1", "IcePatch2" })
        {
            var patch = Steps.Object(pilot, $"{name}/Ice").GameObject.GetComponent<IceBreaker>()!;
            yield return Drill(pilot, tractor, patch);
            yield return ToolSteps.BackOut(pilot, tractor, 1.5f);
        }
        yield return Steps.WaitForWin(pilot);
    }

    /// <summary>Creeps at the patch until the auger is in it, stops, and holds still until it breaks.</summary>
    private static IEnumerator Drill(AutoPilot pilot, VehicleController tractor, IceBreaker patch)
    {
        var at = patch.Transform.Position;
        while (!patch.Broken)
        {
            yield return ToolSteps.DriveInto(pilot, tractor, at, $"{patch.Name}", () => patch.Drilled > 0 || patch.Broken, cruise: 0.45f);
            yield return pilot.WaitFor($"{patch.Name} to break", () => patch.Broken || patch.Drilled == 0, IceBreaker.DrillTime + 2f);
        }
    }
}
