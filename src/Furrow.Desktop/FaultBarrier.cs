using Furrow.Engine;
using Furrow.Engine.Content;

namespace Furrow.Desktop;

/// <summary>
/// Catches what escapes a frame in the window: the fault is logged once, with the content file and line where
/// content is at fault, and the player gets the fault panel. When the panel itself cannot be shown, or faults
/// keep coming without a good frame between them, the game cannot go on and says so in one line.
/// </summary>
internal sealed class FaultBarrier(Runtime runtime, string menuScene)
{
    /// <summary>Faults in a row, without a frame that went well between them, after which the game gives up.</summary>
    public const int GiveUpAfter = 3;

    private int inARow;

    /// <summary>Why the game had to stop, or null while it can go on.</summary>
    public string? Fatal { get; private set; }

    /// <summary>A frame went well: the next fault starts the count again.</summary>
    public void FrameWentWell() => inARow = 0;

    /// <summary>Handles one fault; false when the game cannot go on (see <see cref="Fatal"/>).</summary>
    public bool Catch(Exception ex, string during)
    {
        var (title, details) = Describe(ex, during);
        runtime.Log.Error($"{title}: {details}");
        inARow++;
        if (runtime.Scenes.ActiveScene == FaultScreen.SceneName || inARow >= GiveUpAfter)
        {
            Fatal = $"furrow: {title}, and the game cannot go on: {FirstLine(details)}";
            return false;
        }
        try
        {
            FaultScreen.Show(runtime, title, details, menuScene);
            return true;
        }
        catch (Exception again)
        {
            Fatal = $"furrow: {title}, and the fault panel could not be shown either ({again.Message})";
            return false;
        }
    }

    internal static (string Title, string Details) Describe(Exception ex, string during) => ex switch
    {
        ContentException c => ($"A content file has a mistake ({during})", string.Join("\n", c.Problems.Take(8).Select(p => p.ToString()))
                                                                       + (c.Problems.Count > 8 ? $"\n… and {c.Problems.Count - 8} more" : "")),
        _ => ($"Something went wrong ({during})", $"{ex.GetType().Name}: {ex.Message}"),
    };

    private static string FirstLine(string text) => text.Split('\n')[0];
}
