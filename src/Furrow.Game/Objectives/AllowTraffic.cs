using Furrow.Engine;

namespace Furrow.Game.Objectives;

/// <summary>A volume on the lane: when the bucket passes it, the waiting car sets off along its path.</summary>
public sealed class AllowTraffic : Behaviour
{
    public GameObject? Car;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag != "Bucket") return;
        Log.Info("Rock Detected");
        // a car with no path has nowhere to go: it waits rather than stopping the game
        var mover = Car?.GetComponent<PathMover>();
        if (mover is { Points.Count: > 0 }) mover.StartMoving();
    }
}
