using Furrow.Engine;

namespace Furrow.Game.Scenery;

/// <summary>
/// Hides a marker on a machine (the discs that show where to stand to board) once someone drives it, so they do
/// not ride along on the ground beside a moving tractor.
/// </summary>
public sealed class HideWhileDriving : Behaviour
{
    public VehicleController? vehicle;
    public MeshRenderer? marker;

    protected override void LateUpdate()
    {
        if (vehicle is { CanControl: true } && marker is { Visible: true }) marker.Visible = false;
    }
}
