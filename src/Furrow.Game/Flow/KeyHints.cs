using System.Numerics;
using Furrow.Engine;
using Furrow.Game.Player;

namespace Furrow.Game.Flow;

/// <summary>
/// The key hint line of the HUD: the keys of what the player does now, from the player's key map. On foot: walk,
/// turn and, at a door, open it; at the wheel: throttle, reverse, steer, brake and recover; and the keys of every
/// tool axis whose on-screen control shows. Pause and restart always. It sits on a dark band so that it reads on
/// snow, sky and grass alike, and the band fits the text.
/// </summary>
public sealed class KeyHints : Behaviour
{
    public Control? control;

    /// <summary>The HUD whose shown hold buttons name the tool axes in use.</summary>
    public GameObject? hud;

    public Text? label;
    public UiRect? band;

    /// <summary>The door key's job at the wheel: named while its button shows ("E take the jaw").</summary>
    public ActionKey? action;

    /// <summary>The widest the band gets, in reference pixels: the room between the HUD's bottom corner buttons.</summary>
    public float MaxWidth = 700;

    /// <summary>What the line says now (also for tests).</summary>
    public string Line { get; private set; } = "";

    private readonly List<DoorOpener> doors = new();
    private readonly List<HoldButton> holds = new();
    private (bool OnFoot, bool Door, int Tools, string? Job, InputBindings? Map, int Version, float Scale) shown;

    protected override void LateUpdate()
    {
        // the line is made again only when what it names changed, so a frame that changes nothing makes no garbage
        var onFoot = control?.playerHuman is { ActiveInHierarchy: true };
        var now = (onFoot, onFoot && DoorShowing(), ToolsHash(), action?.Words, Input.Bindings, Input.Bindings.Version, Runtime.Ui.TextScale);
        if (now == shown && Line.Length > 0) return;
        shown = now;
        var line = Compose();
        if (line == Line) return;
        Line = line;
        // a key and what it does stay on one row where the line wraps: "Q V" is never left at the end of a row
        if (label != null) label.Value = string.Join("\u00A0\u00A0 ", line.Split("   ").Select(p => p.Replace(' ', '\u00A0')));
        if (band != null && label != null)
        {
            // the band fits the text between the corner buttons; a longer line wraps onto as many rows as it takes
            var size = label.FontSize * Runtime.Ui.TextScale;
            var font = GameFonts.Metrics(Runtime, label.Bold);
            var width = (font?.Width(label.Value, size) ?? line.Length * size * 0.55f) + 40;
            var wide = MathF.Min(MaxWidth, width);
            var rows = font?.Wrap(label.Value, size, wide).Count ?? (int)MathF.Ceiling(width / MaxWidth);
            band.SizeDelta = new Vector2(wide, 8 + rows * size * 1.3f);
        }
    }

    private string Compose()
    {
        var b = Input.Bindings;
        var parts = new List<string>();
        string K(string id) => First(b.Find(id));
        var onFoot = control?.playerHuman is { ActiveInHierarchy: true };
        if (onFoot)
        {
            parts.Add($"{K("Vertical+")} {K("Vertical-")} walk");
            parts.Add($"{K("Horizontal-")} {K("Horizontal+")} turn");
            if (DoorShowing())
                parts.Add($"{K(DoorOpener.BoardButton)} open the door");
        }
        else
        {
            parts.Add($"{K("Vertical+")} throttle");
            parts.Add($"{K("Vertical-")} reverse");
            parts.Add($"{K("Horizontal-")} {K("Horizontal+")} steer");
            parts.Add($"{K(VehicleController.BrakeButton)} brake");
            parts.Add($"{K(VehicleController.RecoverButton)} recover");
            if (action?.Words is { Length: > 0 } job) parts.Add($"{K(DoorOpener.BoardButton)} {job}");
        }
        foreach (var axis in ToolAxes())
            parts.Add($"{K(InputBindings.HalfId(axis, -1))} {K(InputBindings.HalfId(axis, +1))} {PanelWord(axis)}");
        parts.Add("Esc pause");
        parts.Add($"{K(PauseOnEscape.RestartButton)} restart");
        return string.Join("   ", parts.Where(p => !p.StartsWith("— —", StringComparison.Ordinal)));
    }

    private bool DoorShowing()
    {
        Runtime.FindObjectsOfType(doors);
        foreach (var d in doors)
            if (d.leftDoorButton is { ActiveInHierarchy: true } || d.rightDoorButton is { ActiveInHierarchy: true }) return true;
        return false;
    }

    /// <summary>The axes of the tool controls shown now, in the order they appear.</summary>
    private IEnumerable<string> ToolAxes()
    {
        if (hud == null) return [];
        hud.GetComponentsInChildren(holds);
        return holds.Where(IsTool).Select(h => h.Axis!).Distinct().ToList();
    }

    /// <summary>
    /// What the tool's panel calls an axis, so that the line and the panel say the same: the words its shown buttons
    /// share after their key ("Q  boom up", "V  boom down" → "boom"); the word the other screens use where no label says.
    /// </summary>
    private string PanelWord(string axis)
    {
        List<string>? common = null;
        foreach (var h in holds)
        {
            if (h.Axis != axis || !h.GameObject.ActiveInHierarchy) continue;
            var words = h.GameObject.GetComponentInChildren<Text>()?.Value.Split(' ', StringSplitOptions.RemoveEmptyEntries).Skip(1).ToList();
            if (words is not { Count: > 0 }) continue;
            common = common == null ? words : common.Zip(words).TakeWhile(p => p.First == p.Second).Select(p => p.First).ToList();
        }
        return common is { Count: > 0 } ? string.Join(' ', common) : BindingLabels.AxisWord(axis);
    }

    private static bool IsTool(HoldButton h) => h.Axis is { } a && a != VehicleController.SteerAxis && a != VehicleController.ThrottleAxis;

    // the shown tool axes in order, as one number
    private int ToolsHash()
    {
        if (hud == null) return 0;
        hud.GetComponentsInChildren(holds);
        var hash = 17;
        foreach (var h in holds)
            if (IsTool(h)) hash = hash * 31 + h.Axis!.GetHashCode();
        return hash;
    }

    private static string First(InputBinding? binding) => KeyText.First(binding);
}
