using System.Numerics;
using Furrow.Engine;

namespace Furrow.Game.Scenery;

/// <summary>Bobs and turns its object where it stands, so a guide arrow catches the eye from far away.</summary>
public sealed class GuideArrow : Behaviour
{
    public float bobHeight = 0.6f;
    public float bobSeconds = 1.6f;
    public float turnDegreesPerSecond = 90f;

    private Vector3 rest;
    private float phase;
    private bool placed;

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
}
