using System.Collections;
using System.Numerics;
using Furrow.Engine;

namespace Furrow.Game.Autoplay;

/// <summary>
/// Old wall: board, straight out of the shelter, then two runs at full pace. Eastwards through the south half of the wall, round, and back
/// westwards, with a long run-up, through the shed and the north half of the wall; then at any stone left over.
/// </summary>
public sealed class Level12Script : LevelScriptBase
{
    public override IEnumerator Play(AutoPilot pilot)
    {
        yield return CloseBriefing(pilot);
        VehicleController tractor = null!;
        yield return BoardTractor(pilot, t => tractor = t);
        var wallRoot = pilot.Find("Levels/Level12/Wall").Transform;
        var wall = wallRoot.Position;
        var shed = pilot.Find("Levels/Level12/Shed").Transform.Position;
        var south = wall.Z - 2.4f;
        var north = wall.Z + 0.5f;
        yield return TractorRun.Follow(pilot, tractor,
        [
            new(wall.X - 19, 0, 358), new(wall.X - 10, 0, south), new(wall.X + 17, 0, south), new(shed.X + 40, 0, south + 1),
            new(shed.X + 50, 0, shed.Z + 3), new(shed.X + 36, 0, shed.Z), new(shed.X - 6, 0, shed.Z),
            new(wall.X - 18, 0, north),
        ], within: 3f);
        // stones a run only grazed still stand: take them on one at a time, from whichever side the tractor is on
        for (var run = 0; run < 10 && wallRoot.ChildCount > 2 && !(Flow.GameManager.Instance?.IsCompleted ?? false); run++)
        {
            var stone = wallRoot.GetChild(0).Position;
            var side = tractor.Transform.Position.X < wall.X ? -1 : 1;
            yield return TractorRun.Follow(pilot, tractor,
                [new(wall.X + side * 26, 0, stone.Z), new(wall.X + side * 20, 0, stone.Z), new(wall.X - side * 14, 0, stone.Z)], within: 5f);
        }
        yield return Level11Script.WaitForWin(pilot);
    }
}
