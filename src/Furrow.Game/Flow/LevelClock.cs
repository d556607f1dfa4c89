using System.Globalization;
using Furrow.Engine;

namespace Furrow.Game.Flow;

/// <summary>
/// How long the level took: game time from the closing of its opening briefing to the win (pauses and reopened
/// briefings do not count, as game time stops there), written on the level-complete panel when it shows.
/// </summary>
public sealed class LevelClock : Behaviour
{
    public Text? label;
    public string format = "Time taken: {0}";

    private bool written;
    // this scene's own (the static instances may belong to another runtime)
    private MissionUI? briefing;
    private GameManager? manager;

    protected override void Start()
    {
        briefing = Runtime.FindObjectOfType<MissionUI>();
        manager = Runtime.FindObjectOfType<GameManager>();
    }

    /// <summary>Game seconds played so far.</summary>
    public float Seconds { get; private set; }

    protected override void Update()
    {
        if (manager is { IsCompleted: true })
        {
            if (written) return;
            written = true;
            if (label != null) label.Value = string.Format(CultureInfo.InvariantCulture, format, Text(Seconds));
            return;
        }
        if (manager is { IsOver: true } || briefing is { OpeningBriefingOpen: true }) return;
        Seconds += Time.DeltaTime;
    }

    /// <summary>"0:42", "12:05", "1:02:03".</summary>
    public static string Text(float seconds)
    {
        var s = (int)MathF.Round(MathF.Max(0, seconds));
        return s >= 3600
            ? string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}:{2:00}", s / 3600, s / 60 % 60, s % 60)
            : string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}", s / 60, s % 60);
    }
}
