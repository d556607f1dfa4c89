namespace Furrow.Engine.Tests.Kits;

/// <summary>Runs test code in the hooks of its object, to act and look at given points of a frame.</summary>
public sealed class Hook : Behaviour
{
    public Action<Hook>? Fixed { get; set; }
    public Action<Hook>? Frame { get; set; }
    public Action<Hook>? Late { get; set; }

    protected override void FixedUpdate() => Fixed?.Invoke(this);
    protected override void Update() => Frame?.Invoke(this);
    protected override void LateUpdate() => Late?.Invoke(this);
}
