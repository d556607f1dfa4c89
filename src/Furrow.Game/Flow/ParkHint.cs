using System.Numerics;
using Furrow.Engine;

namespace Furrow.Game.Flow;

/// <summary>
/// For a tool that works from one parking place (the backhoe between the heap and the truck): while the tool is on
/// and the machine is near the place but off it, or turned away, <see cref="Note"/> says so, since from there the
/// arm's swing misses its work and nothing else would tell the player why.
/// </summary>
public sealed class ParkHint : Behaviour, IProgressNote
{
    public GameObject? machine;
    /// <summary>Shown only while this tool is worn.</summary>
    public GameObject? tool;
    /// <summary>The way the machine must face on the place.</summary>
    public Vector3 facing = new(1, 0, 0);
    // the autoplay digs from 1.5 m off the middle and 21° turned: the arm's reach allows that much
    public float within = 2.5f;
    public float turnedWithin = 30f;
    /// <summary>Farther than this from the place the player is still on the way: no note.</summary>
    public float near = 10f;
    public string offText = "Off the pad: from here the arm misses the heap. Park on the yellow pad, facing east.";

    public string Note
    {
        get
        {
            if (machine == null || tool is not { ActiveInHierarchy: true }) return "";
            var off = machine.Transform.Position - Transform.Position;
            var distance = new Vector2(off.X, off.Z).Length();
            if (distance > near) return "";
            return distance > within || Turned(machine.Transform.Forward) > turnedWithin ? offText : "";
        }
    }

    // degrees between the machine's heading and the place's, on the ground
    private float Turned(Vector3 forward)
    {
        var a = MathF.Atan2(forward.X, forward.Z) - MathF.Atan2(facing.X, facing.Z);
        a = MathF.IEEERemainder(a, MathF.Tau);
        return MathF.Abs(a) * 180f / MathF.PI;
    }
}
