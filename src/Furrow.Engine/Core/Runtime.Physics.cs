namespace Furrow.Engine;

public sealed partial class Runtime
{
    private Physics? physics;

    /// <summary>
    /// The physics world: settings and queries (raycasts, sphere casts, overlaps). Made on first use, which the first
    /// collider or rigid body to wake does; from then on it steps after every FixedUpdate pass.
    /// </summary>
    public Physics Physics => physics ??= new Physics(this);
}
