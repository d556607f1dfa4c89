using Furrow.Engine;

namespace Furrow.Game.Flow;

/// <summary>The widths of the fonts the window draws text in, for widgets that fit themselves to their text.</summary>
public static class GameFonts
{
    /// <summary>The regular or bold font of the content's fonts folder; null where there is none to read.</summary>
    public static FontMetrics? Metrics(Runtime runtime, bool bold) =>
        runtime.HasContent ? FontMetrics.Load(Path.Combine(runtime.Content.Root, "fonts", bold ? "DejaVuSans-Bold.ttf" : "DejaVuSans.ttf")) : null;
}
