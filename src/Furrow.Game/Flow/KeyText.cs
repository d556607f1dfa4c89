using System.Text.RegularExpressions;
using Furrow.Engine;

namespace Furrow.Game.Flow;

/// <summary>
/// A text that names keys from the player's key map: each "{Id}" in <see cref="Template"/> ("{Brake}",
/// "{Vertical+}") becomes that binding's first key, so help texts follow a rebind. An unknown id reads "—".
/// "{tools}" lists every axis of the map other than walking and driving with its two keys ("F R arm"), so
/// whatever tools the map has are named.
/// </summary>
public sealed partial class KeyText : Behaviour
{
    public string Template = "";
    public Text? label;

    private int version = -1;

    protected override void LateUpdate()
    {
        if (version == Input.Bindings.Version && label?.Value.Length > 0) return;
        version = Input.Bindings.Version;
        label ??= GameObject.GetComponent<Text>();
        if (label != null) label.Value = Fill(Template, Input.Bindings);
    }

    /// <summary>The template with every "{Id}" replaced by the key of that binding.</summary>
    public static string Fill(string template, InputBindings bindings) =>
        Token().Replace(template, m => m.Groups[1].Value == "tools" ? Tools(bindings) : First(bindings.Find(m.Groups[1].Value)));

    /// <summary>"F R arm · G T tilt …": the tool axes of the map, in its order.</summary>
    public static string Tools(InputBindings bindings)
    {
        var axes = bindings.All.Where(b => b.Axis is { } a && a != VehicleController.SteerAxis && a != VehicleController.ThrottleAxis)
            .Select(b => b.Axis!).Distinct()
            .Select(a => $"{First(bindings.Find(InputBindings.HalfId(a, -1)))} {First(bindings.Find(InputBindings.HalfId(a, +1)))} {BindingLabels.AxisWord(a)}")
            .ToArray();
        return axes.Length == 0 ? "none" : string.Join("  ·  ", axes);
    }

    internal static string First(InputBinding? binding)
    {
        var key = binding?.Keys.FirstOrDefault(k => k != Key.None) ?? Key.None;
        if (key == Key.None && binding?.Pad is { } pad && pad != Key.None) key = pad;
        return KeyNames.Short(key);
    }

    [GeneratedRegex(@"\{([A-Za-z][A-Za-z0-9]*[+-]?)\}")]
    private static partial Regex Token();
}
