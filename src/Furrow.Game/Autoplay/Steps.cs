using System.Collections;
using System.Numerics;
using Furrow.Engine;
using Furrow.Game.Flow;
using Furrow.Game.Player;

namespace Furrow.Game.Autoplay;

/// <summary>
/// The steps every level script is written with: close the briefing, get into the level's machine, read places
/// from the level's own objects, drive a route, wait for the win. The pilot has the low-level ones (walk, drive
/// to a point, stop, press, wait); <see cref="ToolSteps"/> the tool jobs; <see cref="Sailing"/> the boat's.
/// </summary>
public static class Steps
{
    public const string BriefingClose = "Canvas/panelMission/Card/Go";
    public const string LeftDoorButton = "Canvas/pnGamePlay/LeftDoorButton";
    public const string TargetButton = "Canvas/pnGamePlay/Controls3/TargetBtn";

    /// <summary>Closes the opening briefing the way a player does.</summary>
    public static IEnumerator CloseBriefing(AutoPilot pilot)
    {
        yield return pilot.Wait(0.5f);
        yield return pilot.Press(BriefingClose);
    }

    /// <summary>Walks to the tractor's left door, gets in through the door button and waits until it takes the wheel; gives the tractor.</summary>
    public static Step<VehicleController> BoardTractor(AutoPilot pilot)
    {
        var door = pilot.Runtime.AllObjects().Select(o => o.GetComponent<DoorOpener>()).FirstOrDefault(d => d is { doorType: "Left" })
            ?? throw new InvalidOperationException("The autoplay found no left door to board the tractor by.");
        var tractor = door.tractor?.GetComponent<VehicleController>()
            ?? throw new InvalidOperationException("The left door belongs to no tractor.");
        return new Step<VehicleController>(Board(pilot, door, tractor), () => tractor);
    }

    private static IEnumerator Board(AutoPilot pilot, DoorOpener door, VehicleController tractor)
    {
        yield return pilot.WalkTo(door.humanPlayer!.Transform, door.Transform.Position, within: 0.4f);
        yield return pilot.Press(LeftDoorButton);
        yield return pilot.WaitFor("the tractor to take the wheel", () => tractor.CanControl && tractor.EngineRunning, 10f);
    }

    /// <summary>For the levels that start at the wheel (the boat, the loader): waits until the machine can be driven; gives it.</summary>
    public static Step<VehicleController> TakeTheWheel(AutoPilot pilot, Func<GameManager, GameObject?> machine)
    {
        var vehicle = (GameManager.Instance is { } gm ? machine(gm) : null)?.GetComponent<VehicleController>()
            ?? throw new InvalidOperationException("The level's machine has no vehicle controller.");
        return new Step<VehicleController>(
            pilot.WaitFor($"{vehicle.GameObject.Name} to take the wheel", () => vehicle.CanControl && vehicle.EngineRunning, 5f), () => vehicle);
    }

    /// <summary>Presses the HUD's target button; gives where the level's guide target stands, or null when it has none.</summary>
    public static Step<Vector3?> ShowTarget(AutoPilot pilot) =>
        new(pilot.Press(TargetButton), () =>
        {
            var gm = GameManager.Instance;
            var k = gm?.arrows.FindIndex(a => a != null && a.ActiveInHierarchy) ?? -1;
            return k >= 0 ? gm!.parentObjects[k].Transform.Position : null;
        });

    /// <summary>The root object of the level being played, as its level file builds it.</summary>
    public static Transform Level(AutoPilot pilot)
    {
        var manager = pilot.Runtime.FindObjectOfType<LevelManager>() ?? throw new InvalidOperationException("The scene has no level manager.");
        var number = GameLevel.Number(pilot.Log);
        if (number < 1 || number > manager.Levels.Count) throw new InvalidOperationException($"Level {number} has no root object in the scene.");
        return manager.Levels[number - 1].Transform;
    }

    /// <summary>An object of the played level by its path under the level's root ("DropPlace", "DigAreas/DigArea1").</summary>
    public static Transform Object(AutoPilot pilot, string path)
    {
        var level = Level(pilot);
        return level.Find(path) ?? throw new InvalidOperationException($"The autoplay looked for '{path}' under '{level.GameObject.Name}' and the level file has no such object.");
    }

    /// <summary>Where an object of the played level stands.</summary>
    public static Vector3 Place(AutoPilot pilot, string path) => Object(pilot, path).Position;

    /// <summary>Where each child of an object of the played level stands, in file order: a route, a row of dig spots.</summary>
    public static Vector3[] Places(AutoPilot pilot, string path)
    {
        var parent = Object(pilot, path);
        return Enumerable.Range(0, parent.ChildCount).Select(i => parent.GetChild(i).Position).ToArray();
    }

    /// <summary>
    /// Drives through each point in turn, slowing for bends but not stopping, and brakes after the last. A point
    /// that cannot be reached within a while (inside the turning circle) is given up for the next; a vehicle pinned
    /// against something backs off on a slant and comes at it again, as a player would.
    /// </summary>
    public static IEnumerator Follow(AutoPilot pilot, VehicleController vehicle, IReadOnlyList<Vector3> points, float within = 4f, float limit = 240f)
    {
        var t = vehicle.Transform;
        var start = pilot.Time.Time;
        var stuckFor = 0f;
        var backOffs = 0;
        pilot.Doing = "following a route";
        for (var i = 0; i < points.Count; i++)
        {
            var target = points[i];
            var pointStart = pilot.Time.Time;
            while (AutoPilot.Flat(target - t.Position).Length() > within && (i == points.Count - 1 || pilot.Time.Time - pointStart < 25f))
            {
                if (pilot.Time.Time - start > limit)
                    throw new TimeoutException($"The autoplay could not drive the route within {limit:0} s; it stopped near ({t.Position.X:0}, {t.Position.Z:0}) on the way to point {i + 1}.");
                var turn = pilot.Steer(t, target);
                pilot.Throttle(MathF.Abs(turn) > 45f ? 0.4f : 1f);
                yield return null;
                stuckFor = MathF.Abs(vehicle.Speed) < 0.3f ? stuckFor + pilot.Time.DeltaTime : 0;
                if (stuckFor > 1.5f)
                {
                    stuckFor = 0;
                    backOffs++;
                    // alternating sides, so the next go meets it at a new angle
                    pilot.SetAxis(VehicleController.SteerAxis, backOffs % 2 == 0 ? 1 : -1);
                    pilot.Throttle(-1);
                    yield return new WaitForSeconds(2.5f);
                    pilot.Throttle(0);
                }
            }
        }
        yield return pilot.Stop(vehicle);
    }

    /// <summary>Waits for the level to be won; the completion comes a few seconds after the last step.</summary>
    public static IEnumerator WaitForWin(AutoPilot pilot, float limit = 15f) =>
        pilot.WaitFor("the level to be won", () => GameManager.Instance is { IsCompleted: true }, limit);
}
