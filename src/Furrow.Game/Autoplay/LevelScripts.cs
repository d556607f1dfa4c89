using System.Collections;

namespace Furrow.Game.Autoplay;

/// <summary>
/// The scripted play of each level: one line per level with a script of its own. Levels without one get the part
/// a player can already do there: close the briefing, board (or take the boat or the loader) and drive to the
/// level's target.
/// </summary>
public static class LevelScripts
{
    private static readonly Dictionary<int, Func<ILevelScript>> Scripts = new()
    {
        [1] = () => new Level01Script(),
        [2] = () => new Level02Script(),
        [3] = () => new Level03Script(),
        [5] = () => new Level05Script(),
        [6] = () => new Level06Script(),
        [7] = () => new Level07Script(),
        [8] = () => new Level08Script(),
        [9] = () => new Level09Script(),
        [11] = () => new CarryLogsScript("SawmillYard"),
        [12] = () => new Level12Script(),
        [14] = () => new CarryLogsScript("LogYardDrop"), // the first job done wins; the saplings are Level14SaplingScript
        [15] = () => new Level15Script(),
        [4] = () => new Level04Script(),
        [10] = () => new Level10Script(),
        [13] = () => new Level13Script(),
        [16] = () => new Level16Script(),
        [17] = () => new Level17Script(),
        [18] = () => new Level18Script(),
        [19] = () => new Level19Script(),
        [20] = () => new Level20Script(),
        [21] = () => new Level21Script(),
        [23] = () => new Level23Script(),
        [24] = () => new Level24Script(),
        [26] = () => new Level26Script(),
        [27] = () => new Level27Script(),
        [28] = () => new Level28Script(),
        [22] = () => new Level22Script(),
        [25] = () => new Level25Script(),
    };

    public static ILevelScript For(int level) => Scripts.TryGetValue(level, out var make) ? make() : new BoardAndDriveScript();
}

/// <summary>On foot to the tractor's left door, in through the door button, then out of the shelter.</summary>
public sealed class BoardAndDriveScript : ILevelScript
{
    public IEnumerator Play(AutoPilot pilot)
    {
        yield return Steps.CloseBriefing(pilot);
        var board = Steps.BoardTractor(pilot);
        yield return board;
        var tractor = board.Result;
        // the target is shown for the player to see; the demo only drives out of the shelter, since these levels'
        // places lie across the yard's buildings and fences, and their missions are not built yet
        yield return Steps.ShowTarget(pilot);
        yield return pilot.DriveTo(tractor, tractor.Transform.Position + tractor.Transform.Forward * 12f, within: 3f);
    }
}

/// <summary>Levels that start in a machine: drive to the target, or a short way ahead when there is none.</summary>
public sealed class DriveOffScript(Func<Flow.GameManager, Engine.GameObject?> machine) : ILevelScript
{
    public IEnumerator Play(AutoPilot pilot)
    {
        yield return Steps.CloseBriefing(pilot);
        var wheel = Steps.TakeTheWheel(pilot, machine);
        yield return wheel;
        var vehicle = wheel.Result;
        var target = Steps.ShowTarget(pilot);
        yield return target;
        var goal = target.Result ?? vehicle.Transform.Position + vehicle.Transform.Forward * 20f;
        yield return pilot.DriveTo(vehicle, goal, within: 4f);
    }
}
