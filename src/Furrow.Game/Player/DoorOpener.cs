/*
 * Runs boarding from a trigger volume beside a cab door. When the walker enters, its forward and
 * backward steps are blocked, it is snapped to the volume's pose and the button for doorType
 * appears; leaving hides both buttons. A click or the Board key then works the door: the right one
 * only swings, while the left one also starts a coroutine that swaps the walker for dummyPlayer,
 * turns the camera and the minimap to the tractor and hands over its controls.
 */
using System.Collections;
using Furrow.Engine;
using Furrow.Game.Flow;

namespace Furrow.Game.Player;

/// <summary>A volume beside a cab door: shows its door button, swings the doors and runs the boarding sequence.</summary>
public sealed class DoorOpener : Behaviour
{
    public string doorType = "";
    public GameObject? rightDoorButton;
    public GameObject? leftDoorButton;
    public GameObject? rightDoor;
    public GameObject? leftDoor;
    public GameObject? humanPlayer;
    public GameObject? dummyPlayer;
    public GameObject? rccCamera;
    public Minimap? map;
    public GameObject? tractor;
    public GameObject? btnBreak;
    /// <summary>
    /// True after a right-button press that opened the door, so the next press closes it; b does
    /// the same for the left button.
    /// </summary>
    private bool a;
    private bool b;
    public GameObject? folkcontrol;

    /// <summary>The key map's button that works a shown door button, as a click on it would.</summary>
    public const string BoardButton = "Board";

    protected override void Start()
    {
        a = false;
        b = false;
    }

    protected override void Update()
    {
        if (!Input.GetButtonDown(BoardButton)) return;
        if (doorType == "Left" && Clickable(leftDoorButton)) leftButtonClicked();
        else if (doorType == "Right" && Clickable(rightDoorButton)) rightButtonClicked();
    }

    /// <summary>
    /// A missing or hidden button, or one whose Button is disabled or not interactable, fails here,
    /// so the key cannot do what a click could not.
    /// </summary>
    private static bool Clickable(GameObject? button) =>
        button is { ActiveInHierarchy: true } && button.GetComponent<Button>() is { Interactable: true, Enabled: true };

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag != "humanPlayer") return;
        var marker = GetComponent<MeshRenderer>();
        if (marker != null) marker.Visible = false;
        if (doorType == "Right") rightDoorButton?.SetActive(true);
        else if (doorType == "Left") leftDoorButton?.SetActive(true);
        var walker = humanPlayer?.GetComponent<HumanController>();
        if (walker != null) walker.isControllable = false;
        if (humanPlayer != null)
        {
            // The volume's own placement therefore decides where the walker stands, and which way
            // it faces, when the climb starts.
            humanPlayer.Transform.Rotation = Transform.Rotation;
            humanPlayer.Transform.Position = Transform.Position;
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.Tag != "humanPlayer") return;
        rightDoorButton?.SetActive(false);
        leftDoorButton?.SetActive(false);
    }

    public void rightButtonClicked()
    {
        if (a)
        {
            doorRightOpener(false, true);
            a = false;
        }
        else
        {
            doorRightOpener(true, false);
            a = true;
        }
    }

    public void leftButtonClicked()
    {
        if (!b)
        {
            b = true;
            doorLeftOpener(true, false);
            // the button stays but shows nothing and takes no more presses
            var picture = leftDoorButton?.GetComponent<Graphic>();
            if (picture != null) picture.Enabled = false;
            var button = leftDoorButton?.GetComponent<Button>();
            // Clickable now fails for this button too, so a second Board press cannot reach the
            // closing branch while the boarding coroutine runs.
            if (button != null) button.Interactable = false;
            StartCoroutine(ShifttoTractor());
        }
        else
        {
            doorLeftOpener(false, true);
            b = false;
        }
    }

    public void doorRightOpener(bool isOpen, bool isClosed) => SetDoor(rightDoor, isOpen, isClosed);

    public void doorLeftOpener(bool isOpen, bool isClosed) => SetDoor(leftDoor, isOpen, isClosed);

    /// <summary>
    /// The callers here pass opposite values, and both flags are written each time so that the
    /// previous one does not stay set. A door without an animator is left alone.
    /// </summary>
    private static void SetDoor(GameObject? door, bool isOpen, bool isClosed)
    {
        var animator = door?.GetComponent<Animator>();
        if (animator == null) return;
        animator.SetBool("Open", isOpen);
        animator.SetBool("Close", isClosed);
    }

    /// <summary>
    /// Counted from the press, the climb is requested at 2 s, the walker is swapped at 3.5 s and
    /// control passes at 6 s. The waits add up, so a change to one moves the later steps as well.
    /// </summary>
    public IEnumerator ShifttoTractor()
    {
        yield return new WaitForSeconds(2f);
        var walker = humanPlayer?.GetComponent<HumanController>();
        if (walker != null) walker.isClimb = true;
        var person = humanPlayer?.GetComponent<Animator>();
        if (person != null) person.ApplyRootMotion = true;

        yield return new WaitForSeconds(1.5f);
        doorLeftOpener(false, true);
        dummyPlayer?.SetActive(true);
        var vehicle = tractor?.GetComponent<VehicleController>();
        if (vehicle != null) rccCamera?.GetComponent<ChaseCamera>()?.SetFollowedVehicle(vehicle);
        vehicle?.StartEngine();
        humanPlayer?.SetActive(false);

        yield return new WaitForSeconds(2.5f);
        btnBreak?.SetActive(true);
        if (vehicle != null)
        {
            vehicle.EngineRunning = true;
            vehicle.CanControl = true;
        }
        if (GameLevel.Number(Log) == 1) folkcontrol?.SetActive(true);
        if (map != null && tractor != null) map.Target = tractor.Transform;
    }
}
