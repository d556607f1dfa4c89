/*
 * Puts the scene in one of two modes, on foot or driving. Each mode clears the control groups,
 * sets whether the tractor takes input, shows a leading run of Controls and points the chase
 * camera and the minimap at its own object. The first enabling enters the on-foot mode, places the
 * camera and, in level 5, sets up the truck; later changes come through the public mode methods.
 * Unset references are skipped, so a missing part leaves its share of the mode as it was.
 */
using System.Numerics;
using Furrow.Engine;
using Furrow.Game.Flow;

namespace Furrow.Game.Player;

/// <summary>Switches the scene between on foot and driving: which control groups show, what the camera and the minimap follow.</summary>
public sealed class Control : Behaviour
{
    public List<GameObject> Controls = new();
    public GameObject? camTarget;
    public GameObject? playerHuman;
    public GameObject? playerTractor;
    public Minimap? miniMap;
    public GameObject? truck;
    public GameObject? pileFill;

    private bool started;

    protected override void OnEnable()
    {
        // the scene start happens once, when the component is first enabled
        if (started) return;
        // Set on the first pass, so that enabling the component again while driving does not throw
        // the player back to the on-foot mode and the starting camera pose.
        started = true;
        humanControls();
        if (camTarget != null)
        {
            camTarget.Transform.Position = new Vector3(113.8131f, 7.55144f, 365.4442f);
            camTarget.Transform.Rotation = EulerMath.FromEuler(16f, -128.818f, 0f);
        }
        if (GameLevel.Number(Log) == 5)
        {
            truck?.SetActive(true);
            pileFill?.SetActive(true);
            if (truck != null)
            {
                truck.Transform.LocalPosition = new Vector3(26.61f, 0.3188276f, 60.73f);
                truck.Transform.LocalRotation = EulerMath.FromEuler(0f, 1.136f, 0f);
            }
        }
    }

    public void humanControls()
    {
        disableControls();
        SetTractorInput(false);
        ShowControls(4);
        Follow(playerHuman);
        if (miniMap != null && playerHuman != null) miniMap.Target = playerHuman.Transform;
        humanAnimationController(0, 0);
    }

    public void CarControls()
    {
        disableControls();
        SetTractorInput(true);
        if (miniMap != null && playerTractor != null) miniMap.Target = playerTractor.Transform;
        ShowControls(5);
        Follow(playerTractor);
        // the orbit closes in and stays at least 8 degrees above the horizon while driving
        var orbit = camTarget?.GetComponent<Cameras.CameraOrbitEx>();
        if (orbit != null)
        {
            orbit.distance = 4.5f;
            orbit.yMinLi = 8f;
        }
    }

    public void disableControls()
    {
        foreach (var c in Controls) c?.SetActive(false);
    }

    public void humanAnimationController(float x, float y)
    {
        var animator = playerHuman?.GetComponent<Animator>();
        if (animator == null) return;
        animator.SetFloat("velocityX", x);
        animator.SetFloat("velocityY", y);
    }

    /// <summary>
    /// The order of Controls matters: on foot shows indices 0 to 3, driving 0 to 4. This only
    /// switches groups on, so disableControls has to run first; a list shorter than count shows
    /// what it has.
    /// </summary>
    private void ShowControls(int count)
    {
        for (var i = 0; i < count && i < Controls.Count; i++) Controls[i]?.SetActive(true);
    }

    private void SetTractorInput(bool accept)
    {
        var vehicle = playerTractor?.GetComponent<VehicleController>();
        if (vehicle != null) vehicle.CanControl = accept;
    }

    private void Follow(GameObject? target)
    {
        var chase = camTarget?.GetComponent<ChaseCamera>();
        if (chase != null && target != null) chase.Target = target.Transform;
    }
}
