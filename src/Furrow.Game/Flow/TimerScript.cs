using System.Globalization;
using Furrow.Engine;

namespace Furrow.Game.Flow;

/// <summary>
/// A countdown on game time that fails the level below zero. It starts when the player closes the briefing the level
/// opens with, so reading the mission costs no time.
/// </summary>
public sealed class TimerScript : Behaviour
{
    public float totalTime = 300f;
    public Text? timerText;

    // this scene's briefing (the static instance may belong to another runtime)
    private MissionUI? briefing;

    // the whole seconds on show: the text is made again only when they change, not every frame
    private float shownSeconds = float.NaN;

    protected override void Start() => briefing = Runtime.FindObjectOfType<MissionUI>();

    protected override void Update()
    {
        if (briefing is not { OpeningBriefingOpen: true }) totalTime -= Time.DeltaTime;
        // halves go to the even neighbour: 2.5 shows 2, 3.5 shows 4
        var seconds = MathF.Round(totalTime, MidpointRounding.ToEven);
        if (timerText != null && (seconds != shownSeconds || timerText.Value.Length == 0))
        {
            timerText.Value = seconds.ToString("0", CultureInfo.InvariantCulture);
            shownSeconds = seconds;
        }
        if (totalTime < 0) GameManager.Instance?.GameOver();
    }
}
