using Furrow.Engine;

namespace Furrow.Game.Scenery;

/// <summary>
/// A trigger zone that notices vehicles: while one is inside, its box shows <see cref="OccupiedColor"/> instead of
/// <see cref="IdleColor"/>, and every arrival is logged and counted. Put it on an object with a trigger collider and a
/// mesh.
/// </summary>
public sealed class VehicleZone : Behaviour
{
    public Color IdleColor = new(1f, 0.8f, 0.2f, 0.35f);
    public Color OccupiedColor = new(0.25f, 0.9f, 0.3f, 0.5f);

    // a vehicle with two colliders makes two pairs, so count colliders per vehicle
    private readonly Dictionary<VehicleController, int> inside = new();
    private MeshRenderer? mesh;

    /// <summary>How many times a vehicle has come in.</summary>
    public int Arrivals { get; private set; }

    /// <summary>The vehicles inside now.</summary>
    public IReadOnlyCollection<VehicleController> Inside => inside.Keys;

    /// <summary>The last vehicle that came in, or null.</summary>
    public VehicleController? LastArrival { get; private set; }

    protected override void Start()
    {
        mesh = GetComponent<MeshRenderer>();
        Show();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var vehicle = other.GetComponentInParent<VehicleController>();
        if (vehicle == null) return;
        inside.TryGetValue(vehicle, out var n);
        inside[vehicle] = n + 1;
        if (n > 0) return;
        Arrivals++;
        LastArrival = vehicle;
        Log.Info($"Zone '{Name}': the {vehicle.Name} came in");
        Show();
    }

    protected override void OnTriggerExit(Collider other)
    {
        var vehicle = other.GetComponentInParent<VehicleController>();
        if (vehicle == null || !inside.TryGetValue(vehicle, out var n)) return;
        if (n > 1) inside[vehicle] = n - 1;
        else
        {
            inside.Remove(vehicle);
            Log.Info($"Zone '{Name}': the {vehicle.Name} left");
        }
        Show();
    }

    private void Show()
    {
        if (mesh != null) mesh.Color = inside.Count > 0 ? OccupiedColor : IdleColor;
    }
}
