using System.Collections;
using System.Numerics;

namespace Furrow.Game.Autoplay;

/// <summary>
/// Level 13, icebreaker: from the mooring west across the harbour into the ice channel, then up the channel along
/// the line of chunks, the ice bow crushing each, and stop short of the frozen pond.
/// </summary>
public sealed class Level13Script : ILevelScript
{
    public IEnumerator Play(AutoPilot pilot)
    {
        yield return Steps.CloseBriefing(pilot);
        var wheel = Steps.TakeTheWheel(pilot, gm => gm.boat);
        yield return wheel;
        var boat = wheel.Result;
        yield return Sailing.Through(pilot, boat, "the boat to reach the channel mouth", 4f, 60f, Steps.Places(pilot, "Route"));
        // the middle of each pair of chunks, in order up the channel
        var chunks = Steps.Object(pilot, "Chunks");
        var line = Enumerable.Range(0, chunks.ChildCount).Select(i => chunks.GetChild(i).Position with { Y = 0 })
            .Chunk(2).Select(pair => pair.Aggregate(Vector3.Zero, (a, b) => a + b) / pair.Length).ToArray();
        yield return Sailing.Through(pilot, boat, "the bow to crush the ice up the channel", 2.5f, 120f, line);
        yield return pilot.Stop(boat);
        yield return Steps.WaitForWin(pilot);
    }
}
