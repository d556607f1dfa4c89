using System.Numerics;
using Furrow.Engine;

namespace Furrow.Game.Scenery;

/// <summary>
/// Bobs and turns its object where it stands, so a guide arrow catches the eye from far away. Once the player is
/// within <see cref="hideWithin"/> of it (<see cref="HideNear"/>, told by whoever moves the arrow), its shapes go out
/// of sight: up close the cone only covers the work, and the ring on the ground and the map still mark the goal.
/// </summary>
public sealed class GuideArrow : Behaviour
{
    public float bobHeight = 0.6f;
    public float bobSeconds = 1.6f;
    public float turnDegreesPerSecond = 90f;

    /// <summary>How near (flat metres) the followed machine comes before the arrow hides.</summary>
    public float hideWithin = 8f;

    private Vector3 rest;
    private float phase;
    private bool placed;
    private List<MeshRenderer>? shapes;
    private bool hidden;

    /// <summary>Whether the arrow is out of sight because the machine is close.</summary>
    public bool Hidden => hidden;

    protected override void OnEnable() => placed = false;

    protected override void Update()
    {
        // the rest point is taken when shown, in its parent, so the arrow bobs where its goal moves it
        if (!placed) { rest = Transform.LocalPosition; placed = true; }
        phase += Time.DeltaTime;
        var lift = bobHeight * 0.5f * (1f - MathF.Cos(phase * MathF.Tau / bobSeconds));
        Transform.LocalPosition = rest + new Vector3(0, lift, 0);
        var euler = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = euler with { Y = (euler.Y + turnDegreesPerSecond * Time.DeltaTime) % 360f };
    }

    /// <summary>Hides the arrow while <paramref name="player"/> stands within <see cref="hideWithin"/> of it, else shows it.</summary>
    public void HideNear(Vector3 player)
    {
        var d = player - Transform.Position;
        Hide(new Vector2(d.X, d.Z).Length() < hideWithin);
    }

    private void Hide(bool hide)
    {
        if (hide == hidden) return;
        hidden = hide;
        shapes ??= GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        foreach (var s in shapes) s.Visible = !hide;
    }
}
