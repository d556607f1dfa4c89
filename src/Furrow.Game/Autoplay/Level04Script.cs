using System.Collections;
using System.Numerics;
using Furrow.Engine;
using Furrow.Game.Objectives;

namespace Furrow.Game.Autoplay;

/// <summary>
/// Level 4, frozen pond: board at the farmyard, drive west to the pond and onto the ice, then stop with the auger
/// in each marked patch until it breaks.
/// </summary>
public sealed class Level04Script : LevelScriptBase
{
    // out of the shelter, south outside the workshop's fence and the yard's, west along the snow below the pines,
    // and onto the ice lined up on the first patch; the second lies on along the same heading
    private static readonly Vector3[] Route = [new(142, 0, 352), new(141, 0, 322), new(136, 0, 306), new(118, 0, 300), new(96, 0, 299), new(78, 0, 304), new(72, 0, 315)];

    public override IEnumerator Play(AutoPilot pilot)
    {
        yield return CloseBriefing(pilot);
        VehicleController tractor = null!;
        yield return BoardTractor(pilot, t => tractor = t);
        yield return ShowTarget(pilot, _ => { });
        yield return TractorRun.Follow(pilot, tractor, Route);
        foreach (var name in new[] { "IcePatch1", "IcePatch2" })
        {
            var patch = pilot.Find($"Levels/Level04/{name}/Ice").GetComponent<IceBreaker>()!;
            yield return Drill(pilot, tractor, patch);
            yield return ToolSteps.BackOut(pilot, tractor, 1.5f);
        }
        yield return ToolSteps.WaitForWin(pilot);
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
