using System.Collections;
using System.Numerics;
using Furrow.Engine;
using Furrow.Game.Flow;

namespace Furrow.Game.Autoplay;

/// <summary>
/// Level 13, icebreaker: from the mooring west across the harbour into the ice channel, then up the channel along
/// the line of chunks, the ice bow crushing each, and stop short of the frozen pond.
/// </summary>
public sealed class Level13Script : LevelScriptBase
{
    public override IEnumerator Play(AutoPilot pilot)
    {
        yield return CloseBriefing(pilot);
        var boat = GameManager.Instance!.boat!.GetComponent<VehicleController>()!;
        yield return pilot.WaitFor("the boat to take the wheel", () => boat.CanControl && boat.EngineRunning, 5f);
        yield return Sailing.Through(pilot, boat, "the boat to reach the channel mouth", 4f, 60f, new(64, 0, 136), new(52, 0, 148), new(50, 0, 158));
        // the middle of each pair of chunks, in order up the channel
        var chunks = pilot.Find("Levels/Level13/Chunks").Transform;
        var line = Enumerable.Range(0, chunks.ChildCount).Select(i => chunks.GetChild(i).Position with { Y = 0 })
            .Chunk(2).Select(pair => pair.Aggregate(Vector3.Zero, (a, b) => a + b) / pair.Length).ToArray();
        yield return Sailing.Through(pilot, boat, "the bow to crush the ice up the channel", 2.5f, 120f, line);
        yield return pilot.Stop(boat);
        yield return ToolSteps.WaitForWin(pilot);
    }
}
