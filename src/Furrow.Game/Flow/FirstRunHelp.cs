using Furrow.Engine;
using Furrow.Game.Player;

namespace Furrow.Game.Flow;

/// <summary>
/// The first time a player plays level 1, a small card lists the keys to walk, open the door, drive and work the
/// tool; each line ticks once the player has done it, and the card leaves when all have been done. It is stored,
/// so it never shows again.
/// </summary>
public sealed class FirstRunHelp : Behaviour
{
    public const string SeenKey = "FirstRunHelpSeen";

    public Control? control;
    public GameObject? hud;
    public Text? label;

    private bool walked, boarded, drove, worked;
    private MissionUI? briefing;

    /// <summary>Whether the card shows now.</summary>
    public bool Showing => GameObject.ActiveSelf;

    protected override void Start()
    {
        if (GameLevel.Number(Log) != 1 || Runtime.Store.GetInt(SeenKey, 0) == 1) GameObject.SetActive(false);
        briefing = Runtime.FindObjectOfType<MissionUI>();
    }

    /// <summary>Whether the card is in view: it waits behind the opening briefing, which it would otherwise cover.</summary>
    public bool CardShown => Showing && Transform.ChildCount > 0 && Transform.GetChild(0).GameObject.ActiveSelf;

    protected override void Update()
    {
        var onFoot = control?.playerHuman is { ActiveInHierarchy: true };
        var moving = Input.GetAxis(VehicleController.ThrottleAxis) != 0 || Input.GetAxis(VehicleController.SteerAxis) != 0;
        if (onFoot && moving) walked = true;
        if (!onFoot) boarded = true;
        if (!onFoot && moving && !drove && AnyDriven()) drove = true;
        if (!worked && ToolMoved()) worked = true;
        if (Transform.ChildCount > 0 && Transform.GetChild(0).GameObject is var card && card.ActiveSelf == briefing is { OpeningBriefingOpen: true })
            card.SetActive(!card.ActiveSelf);
        // the card is written again only when a line ticks or the key map changed
        var state = (walked, boarded, drove, worked, Input.Bindings.Version, FirstTool());
        if (label != null && state != written)
        {
            written = state;
            label.Value = Text();
        }
        if (walked && boarded && drove && worked)
        {
            Runtime.Store.SetInt(SeenKey, 1);
            Runtime.Store.Save();
            GameObject.SetActive(false);
        }
    }

    private (bool, bool, bool, bool, int, string?) written = (false, false, false, false, -1, null);
    private readonly List<VehicleController> vehicles = new();
    private readonly List<HoldButton> holds = new();

    // the axis of the first tool control shown, which the card's last line names
    private string? FirstTool()
    {
        if (hud == null) return null;
        hud.GetComponentsInChildren(holds);
        foreach (var h in holds)
            if (h.Axis is { } a and not VehicleController.SteerAxis and not VehicleController.ThrottleAxis) return a;
        return null;
    }

    private bool AnyDriven()
    {
        Runtime.FindObjectsOfType(vehicles);
        foreach (var v in vehicles)
            if (v.CanControl) return true;
        return false;
    }

    private bool ToolMoved()
    {
        foreach (var a in InputSystem.AxisNames)
            if (!a.StartsWith("Mouse", StringComparison.Ordinal) && a != VehicleController.ThrottleAxis && a != VehicleController.SteerAxis && Input.GetAxis(a) != 0)
                return true;
        return false;
    }

    private string Text()
    {
        var b = Input.Bindings;
        string Line(bool done, string keys, string what) => (done ? "✓  " : "•  ") + keys + "   " + what;
        var tool = FirstTool();
        var toolKeys = tool == null ? "Esc" : KeyText.Fill($"{{{tool}-}} {{{tool}+}}", b);
        return string.Join('\n',
            "First time here? The keys:",
            Line(walked, KeyText.Fill("{Vertical+} {Horizontal-} {Vertical-} {Horizontal+}", b), "walk to the tractor's left door"),
            Line(boarded, KeyText.Fill("{Board}", b), "open the door and climb in"),
            Line(drove, KeyText.Fill("{Vertical+} {Vertical-} {Horizontal-} {Horizontal+}", b), "drive"),
            Line(worked, toolKeys, tool == null ? "the tool's keys are on the pause panel" : "work the tool"));
    }
}
