using Furrow.Engine;

namespace Furrow.Game.Player;

/// <summary>
/// The recover key of the driven machine asks first: the HUD shows <see cref="panel"/>, and the key again (or Enter,
/// or the panel's button) lifts the machine upright onto the nearest clear, level place near where it was; any other
/// answer, or waiting <see cref="timeout"/> seconds, leaves it be. Only the machine moves: the mission goes on as it
/// stood.
/// </summary>
public sealed class RecoverPrompt : Behaviour
{
    public GameObject? panel;
    public List<VehicleController> vehicles = new();
    public float timeout = 8f;

    private VehicleController? asking;
    private float waited;

    /// <summary>True while the HUD asks.</summary>
    public bool Asking => asking != null;

    protected override void Start()
    {
        foreach (var v in vehicles) if (v != null) v.ConfirmReset = true;
        panel?.SetActive(false);
    }

    protected override void Update()
    {
        if (asking == null)
        {
            if (RecoverPressed() && Driven() is { } driven) Ask(driven);
            return;
        }
        waited += Time.DeltaTime;
        if (RecoverPressed() || Input.GetKeyDown(Key.Enter)) btnRecover();
        else if (waited > timeout || !asking.CanControl || Input.KeysDown.Any(k => k is Key.N or Key.Escape)) btnCancel();
    }

    // the key map's Recover button (Backspace unless the player moved it)
    private bool RecoverPressed() => Input.HasButton(VehicleController.RecoverButton)
        ? Input.GetButtonDown(VehicleController.RecoverButton)
        : Input.GetKeyDown(VehicleController.ResetKey);

    private VehicleController? Driven() =>
        vehicles.FirstOrDefault(v => v != null && v.IsActiveAndEnabled && v.CanControl && v.EngineRunning);

    private void Ask(VehicleController vehicle)
    {
        asking = vehicle;
        waited = 0;
        panel?.SetActive(true);
    }

    public void btnRecover()
    {
        var vehicle = asking ?? Driven();
        btnCancel();
        if (vehicle == null) return;
        if (vehicle.Recover() is { } at) Log.Info(FormattableString.Invariant($"Recovered {vehicle.GameObject.Name} to ({at.X:0.0}, {at.Z:0.0})"));
        else Log.Info($"No clear ground near {vehicle.GameObject.Name}: put upright where it stood");
    }

    public void btnCancel()
    {
        asking = null;
        panel?.SetActive(false);
    }
}
