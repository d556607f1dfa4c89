using System.Numerics;
using Furrow.Engine;

namespace Furrow.Game.Flow;

/// <summary>
/// While "Show target" has an arrow up, the button says which way the goal lies from the view ("Target →"): a goal
/// off to the side or behind puts its arrow out of the picture, and the press looked as if it did nothing.
/// </summary>
public sealed class TargetDirection : Behaviour
{
    public Text? label;
    public GameManager? gameManager;
    public GoalGuide? guide;

    /// <summary>Within this many degrees either side of the view's middle the goal counts as ahead.</summary>
    public float aheadWithin = 30f;

    private string idle = "";

    protected override void Start() => idle = label?.Value ?? "";

    protected override void LateUpdate()
    {
        if (label == null) return;
        var text = idle;
        var gm = gameManager ?? GameManager.Instance;
        guide ??= Runtime.FindObjectOfType<GoalGuide>();
        if (gm != null && gm.arrows.Exists(a => a is { ActiveInHierarchy: true }) && Runtime.Rendering.ActiveCamera is { } camera)
        {
            var goal = guide is { HasGoal: true } g ? g.Place : gm.arrows.First(a => a is { ActiveInHierarchy: true }).Transform.Position;
            text = "Target " + Arrow(camera.Transform.Position, camera.Transform.Forward, goal, aheadWithin);
        }
        if (label.Value != text) label.Value = text;
    }

    /// <summary>Which way <paramref name="goal"/> lies for a view from <paramref name="eye"/> along <paramref name="forward"/>, on the ground: ↑ ahead, ← → to a side, ↓ behind.</summary>
    public static string Arrow(Vector3 eye, Vector3 forward, Vector3 goal, float aheadWithin)
    {
        var look = new Vector2(forward.X, forward.Z);
        var to = new Vector2(goal.X - eye.X, goal.Z - eye.Z);
        if (look.LengthSquared() < 1e-6f || to.LengthSquared() < 1e-6f) return "↑";
        // degrees from the view's middle, positive to the right (x east, z south: right of north is east)
        var angle = MathF.Atan2(look.X * to.Y - look.Y * to.X, Vector2.Dot(look, to)) * 180f / MathF.PI;
        return MathF.Abs(angle) <= aheadWithin ? "↑" : MathF.Abs(angle) >= 180f - aheadWithin ? "↓" : angle > 0 ? "→" : "←";
    }
}
