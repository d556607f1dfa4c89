using System.Collections;

namespace Furrow.Game.Autoplay;

/// <summary>
/// Level 21, the potholes: board the bare tractor, take the bucket at its bay in the workshop yard, back out of the
/// bay and leave the yard by its gate, down the village road and the farm lane through the field gate, and over the
/// four potholes in order, the bucket at its resting height.
/// </summary>
public sealed class Level21Script : ILevelScript
{
    public IEnumerator Play(AutoPilot pilot)
    {
        var setOut = AttachmentSteps.BoardAndTake(pilot, "Bucket");
        yield return setOut;
        var tractor = setOut.Result;
        yield return Steps.Follow(pilot, tractor, Steps.Places(pilot, "Route/OutOfYard"), within: 3f);
        yield return Steps.Follow(pilot, tractor, Steps.Places(pilot, "Route/ToTheLane"), within: 4f);
        yield return Steps.Follow(pilot, tractor, Steps.Places(pilot, "Route/OverThePotholes"), within: 2f);
        yield return Steps.WaitForWin(pilot);
    }
}
