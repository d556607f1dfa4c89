using Furrow.Engine;

namespace Furrow.Game.Scenery;

/// <summary>
/// The test track's driver's seat: one of <see cref="Vehicles"/> takes the input at a time, and <see cref="SwitchKey"/>
/// moves to the next. The chase camera and the minimap follow the driven one; the others keep their engines running
/// but brake to a stop, so a machine left on the hill stays there.
/// </summary>
public sealed class TestTrackSwitcher : Behaviour
{
    public List<VehicleController> Vehicles = new();
    public ChaseCamera? Camera;
    public Minimap? Map;

    /// <summary>Shows which machine is driven and the keys; optional.</summary>
    public Text? Hint;

    public Key SwitchKey = Key.Tab;

    /// <summary>The vehicle driven first, an index into <see cref="Vehicles"/>.</summary>
    public int StartIndex;

    private int current = -1;

    /// <summary>The vehicle that takes the input, or null before the first frame.</summary>
    public VehicleController? Driven => current >= 0 && current < Vehicles.Count ? Vehicles[current] : null;

    public int DrivenIndex => current;

    protected override void Start()
    {
        if (Vehicles.Count == 0)
        {
            Log.Warning($"TestTrackSwitcher on '{GameObject.Path}' has no vehicles to drive.");
            return;
        }
        Drive(Math.Clamp(StartIndex, 0, Vehicles.Count - 1));
    }

    protected override void Update()
    {
        if (Vehicles.Count > 0 && Input.GetKeyDown(SwitchKey)) Next();
    }

    /// <summary>Hands the input to the next vehicle in the list, wrapping round.</summary>
    public void Next() => Drive((current + 1) % Vehicles.Count);

    /// <summary>Hands the input to <c>Vehicles[index]</c> and points the camera and the map at it.</summary>
    public void Drive(int index)
    {
        if (index < 0 || index >= Vehicles.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"there are {Vehicles.Count} vehicles to drive");
        current = index;
        for (var i = 0; i < Vehicles.Count; i++)
        {
            Vehicles[i].EngineRunning = true;
            Vehicles[i].CanControl = i == index;
        }
        var driven = Vehicles[index];
        if (Camera != null)
        {
            Camera.SetFollowedVehicle(driven);
            // a cut, not a flight across the map through the scenery
            Camera.SnapToTarget();
        }
        if (Map != null) Map.Target = driven.Transform;
        if (Hint != null)
            Hint.Value = $"Driving: {driven.Name}   ·   {SwitchKey}: next machine   ·   W A S D / arrows: drive   ·   Space: brake   ·   Backspace: upright";
        Log.Info($"Test track: driving the {driven.Name}");
    }
}
