using System.Globalization;
using Furrow.Engine;

namespace Furrow.Game.Flow;

/// <summary>A countdown that runs on game time from the scene's start and fails the level below zero.</summary>
public sealed class TimerScript : Behaviour
{
    public float totalTime = 300f;
    public Text? timerText;

    protected override void Update()
    {
        totalTime -= Time.DeltaTime;
        // halves go to the even neighbour: 2.5 shows 2, 3.5 shows 4
        if (timerText != null) timerText.Value = MathF.Round(totalTime, MidpointRounding.ToEven).ToString("0", CultureInfo.InvariantCulture);
        if (totalTime < 0) GameManager.Instance?.GameOver();
    }
}
