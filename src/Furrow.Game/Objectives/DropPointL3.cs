using System.Collections;
using System.Numerics;
using Furrow.Engine;

namespace Furrow.Game.Objectives;

/// <summary>
/// The snow dump where a vehicle parks: it is held still on the spot, the dump button shows, and one press tips the
/// load onto the heap; the level is won about 6 s after the press.
/// </summary>
public sealed class DropPointL3 : Behaviour, Flow.IStepCount
{
    public GameObject? btnDump;

    /// <summary>The tipping part, with an animator that has the bools "Open" and "Close"; two levels below the vehicle.</summary>
    public GameObject? player;

    public GameObject? snowMesh;
    public GameObject? particles;
    public GameObject? snowMesh2;

    private bool tipping;
    private bool tipped;

    private static readonly Vector3 Load = new(0.7f);

    /// <summary>True once the button was pressed; a load is tipped once.</summary>
    public bool Tipping => tipping;

    /// <summary>The load is on the heap and the bed coming down.</summary>
    public bool Tipped => tipped;

    int Flow.IStepCount.Steps => tipped ? 1 : 0;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag != "Player") return;
        Objective.Child(Transform, 0)?.SetActive(false);
        var vehicle = player?.Transform.Parent?.Parent;
        if (vehicle != null)
        {
            var controller = vehicle.GameObject.GetComponent<VehicleController>();
            if (controller != null) controller.CanControl = false;
            var body = vehicle.GameObject.GetComponent<Rigidbody>();
            if (body != null) body.Constraints = RigidbodyConstraints.FreezeAll;
            // parked on the spot and square to it, but at the height it stands at on its wheels: set down at the
            // mark's own height it would sit on its axles or hang above the pad
            vehicle.Position = Transform.Position with { Y = vehicle.Position.Y };
            vehicle.Rotation = Transform.Rotation;
        }
        if (!tipping) btnDump?.SetActive(true);
    }

    public void pressedDumped()
    {
        // one press per load: the button goes and further presses do nothing
        if (tipping) return;
        tipping = true;
        btnDump?.SetActive(false);
        Animate(open: true);
        StartCoroutine(Tip());
    }

    private IEnumerator Tip()
    {
        yield return new WaitForSeconds(2f);
        if (snowMesh != null) snowMesh.Transform.ScaleTo(Vector3.Max(snowMesh.Transform.LocalScale - Load, Vector3.Zero), 3f);
        snowMesh2?.Transform.ScaleTo(snowMesh2.Transform.LocalScale + Load, 3f);
        particles?.SetActive(true);
        yield return new WaitForSeconds(2f);
        particles?.SetActive(false);
        tipped = true;
        Animate(open: false);
        yield return new WaitForSeconds(2f);
        Objective.Win();
    }

    private void Animate(bool open)
    {
        var animator = player?.GetComponent<Animator>();
        if (animator == null) return;
        if (!animator.HasParameter("Open") || !animator.HasParameter("Close"))
        {
            Log.Warning($"{GameObject.Name}: the tipping part '{player!.Path}' has no \"Open\" and \"Close\" to tip with.");
            return;
        }
        animator.SetBool("Open", open);
        animator.SetBool("Close", !open);
    }
}
