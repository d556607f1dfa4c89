using System.Collections;
using System.Numerics;
using Furrow.Engine;
using Furrow.Game.Flow;

namespace Furrow.Game.Autoplay;

/// <summary>
/// The scripted play of each level. Levels whose mission objects are not built yet get the part a player can
/// already do there: close the briefing, board (or take the boat or the loader) and drive to the level's target.
/// </summary>
public static class LevelScripts
{
    public static ILevelScript For(int level) => level switch
    {
        1 => new Level01Script(),
        4 => new Level04Script(),
        3 => new Level03Script(),
        5 => new Level05Script(),
        7 => new Level07Script(),
        8 => new Level08Script(),
        11 => new Level11Script(),
        12 => new Level12Script(),
        14 => new Level14Script(),
        15 => new Level15Script(),
        13 => new Level13Script(),
        10 => new Level10Script(),
        10 or 13 or 20 => new DriveOffScript(gm => gm.boat),
        _ => new BoardAndDriveScript(),
    };
}

/// <summary>Shared first steps: the briefing closed the way a player closes it.</summary>
public abstract class LevelScriptBase : ILevelScript
{
    public const string BriefingClose = "Canvas/panelMission/Card/Go";

    public abstract IEnumerator Play(AutoPilot pilot);

    protected static IEnumerator CloseBriefing(AutoPilot pilot)
    {
        yield return pilot.Wait(0.5f);
        yield return pilot.Press(BriefingClose);
    }

    /// <summary>Walks to the tractor's left door, gets in through the door button and waits until it takes the wheel.</summary>
    public static IEnumerator BoardTractor(AutoPilot pilot, Action<VehicleController> boarded)
    {
        var door = pilot.Runtime.AllObjects().Select(o => o.GetComponent<Player.DoorOpener>()).First(d => d is { doorType: "Left" })!;
        var tractor = door.tractor!.GetComponent<VehicleController>()!;
        yield return pilot.WalkTo(door.humanPlayer!.Transform, door.Transform.Position, within: 0.4f);
        yield return pilot.Press("Canvas/pnGamePlay/LeftDoorButton");
        yield return pilot.WaitFor("the tractor to take the wheel", () => tractor.CanControl && tractor.EngineRunning, 10f);
        boarded(tractor);
    }

    /// <summary>Where the level's guide target stands, shown through the HUD's target button; null when the level has none.</summary>
    protected static IEnumerator ShowTarget(AutoPilot pilot, Action<Vector3?> found)
    {
        yield return pilot.Press("Canvas/pnGamePlay/Controls3/TargetBtn");
        var gm = GameManager.Instance;
        var k = gm?.arrows.FindIndex(a => a != null && a.ActiveInHierarchy) ?? -1;
        found(k >= 0 ? gm!.parentObjects[k].Transform.Position : null);
    }
}

/// <summary>On foot to the tractor's left door, in through the door button, then out of the shelter.</summary>
public sealed class BoardAndDriveScript : LevelScriptBase
{
    public override IEnumerator Play(AutoPilot pilot)
    {
        yield return CloseBriefing(pilot);
        VehicleController tractor = null!;
        yield return BoardTractor(pilot, t => tractor = t);
        // the target is shown for the player to see; the demo only drives out of the shelter, since these levels'
        // places lie across the yard's buildings and fences, and their missions are not built yet
        yield return ShowTarget(pilot, _ => { });
        yield return pilot.DriveTo(tractor, tractor.Transform.Position + tractor.Transform.Forward * 12f, within: 3f);
    }
}

/// <summary>Levels that start in a machine: drive to the target, or a short way ahead when there is none.</summary>
public sealed class DriveOffScript(Func<GameManager, GameObject?> machine) : LevelScriptBase
{
    public override IEnumerator Play(AutoPilot pilot)
    {
        yield return CloseBriefing(pilot);
        var vehicle = machine(GameManager.Instance!)!.GetComponent<VehicleController>()!;
        yield return pilot.WaitFor($"{vehicle.GameObject.Name} to take the wheel", () => vehicle.CanControl && vehicle.EngineRunning, 5f);
        Vector3? target = null;
        yield return ShowTarget(pilot, t => target = t);
        var goal = target ?? vehicle.Transform.Position + vehicle.Transform.Forward * 20f;
        yield return pilot.DriveTo(vehicle, goal, within: 4f);
    }
}
