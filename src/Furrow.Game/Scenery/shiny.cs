using Furrow.Engine;

#pragma warning disable CS8981 // the menus name this component in lower case

namespace Furrow.Game.Scenery;

/// <summary>
/// Sweeps a shine image across a button now and then: a random pause, a linear move of the shine's local x to
/// <see cref="offset"/> over <see cref="speed"/> seconds, a jump back to −<see cref="offset"/>, and again.
/// </summary>
public sealed class shiny : Behaviour
{
    /// <summary>Shortest sweep and pause in seconds: zero-length ones would chain without end inside one frame.</summary>
    public const float MinSeconds = 0.05f;

    public GameObject? shine;
    public float offset;
    public float speed = 0.6f;
    public float mindelay = 2f;
    public float maxdelay = 5f;

    protected override void Start() => animate();

    /// <summary>Starts one sweep after a pause; the sweep starts the next.</summary>
    public void animate()
    {
        if (shine == null) return;
        var pause = MathF.Max(MinSeconds, Runtime.Random.Range(mindelay, maxdelay));
        var t = shine.Transform;
        t.MoveLocalX(offset, MathF.Max(MinSeconds, speed)).SetDelay(pause).SetEase(Ease.Linear).OnComplete(() =>
        {
            if (shine == null || shine.IsDestroyed) return;
            var p = t.LocalPosition;
            t.LocalPosition = p with { X = -offset };
            animate();
        });
    }
}
