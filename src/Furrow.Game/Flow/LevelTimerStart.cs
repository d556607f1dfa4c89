using Furrow.Engine;

namespace Furrow.Game.Flow;

/// <summary>
/// Starts a level's countdown the moment the player first drives: the clock should not run while they are
/// still reading the briefing or walking to the cab.
/// </summary>
public sealed class LevelTimerStart : Behaviour
{
    public Timer? timer;
    public int seconds = 120;
    public VehicleController? vehicle;

    private bool started;

    protected override void Update()
    {
        if (started || timer == null || vehicle == null) return;
        if (!vehicle.CanControl || !vehicle.EngineRunning) return;
        started = true;
        timer.time = seconds;
        timer.StartTime();
    }
}
