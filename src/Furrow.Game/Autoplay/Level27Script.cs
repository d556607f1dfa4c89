using System.Collections;
using System.Numerics;
using Furrow.Game.Objectives;

namespace Furrow.Game.Autoplay;

/// <summary>Carrot harvest: take the jaw, then for each carrot in turn drive the jaw into it and carry it out through its ring.</summary>
public sealed class Level27Script : ILevelScript
{
    public IEnumerator Play(AutoPilot pilot)
    {
        yield return Steps.CloseBriefing(pilot);
        var board = Steps.BoardTractor(pilot);
        yield return board;
        var tractor = board.Result;
        yield return AttachmentSteps.TakeAndLeave(pilot, tractor, "Jaw");
        for (var i = 1; Steps.Level(pilot).Find($"Carrot{i}") is { } carrot; i++)
        {
            var picked = carrot.GameObject.GetComponent<CarrotMechanism>()!;
            var ring = Steps.Object(pilot, $"Ring{i}");
            yield return ToolSteps.DriveInto(pilot, tractor, carrot.Position, $"carrot {i}", () => picked.isPicked, cruise: 0.35f);
            // the carrot is set as it leaves the ring: aim at a point past the ring's far side
            var ahead = AutoPilot.Flat(ring.Position - tractor.Transform.Position);
            var past = ring.Position + Vector3.Normalize(ahead) * 6f;
            yield return ToolSteps.DriveInto(pilot, tractor, past, $"ring {i}", () => carrot.Parent == ring, cruise: 0.35f);
        }
        yield return Steps.WaitForWin(pilot);
    }
}
