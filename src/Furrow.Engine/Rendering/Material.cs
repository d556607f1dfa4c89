namespace Furrow.Engine;

/// <summary>
/// A surface look that a renderer can be given while the game runs, as a level repaints a house or frosts a window.
/// Content writes one as it writes a colour: #RRGGBB or #RRGGBBAA.
/// </summary>
public sealed record Material(Color Color)
{
    public static bool TryParse(string text, out Material? material)
    {
        material = Color.TryParse(text, out var c) ? new Material(c) : null;
        return material != null;
    }

    public static Material Parse(string text) =>
        TryParse(text, out var m) ? m! : throw new FormatException($"'{text}' is not a material; write it as a colour, #RRGGBB or #RRGGBBAA.");

    public override string ToString() => Color.ToString();
}
