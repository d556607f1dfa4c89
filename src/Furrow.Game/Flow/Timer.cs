using System.Globalization;
using Furrow.Engine;

namespace Furrow.Game.Flow;

/// <summary>A countdown of whole seconds, idle until started; at zero it fails the level, and keeps failing it each second.</summary>
public sealed class Timer : Behaviour
{
    public int time;
    public Text? timeTxt;

    public void StartTime()
    {
        Log.Info("Timer Start");
        timeTxt?.Transform.Parent?.GameObject.SetActive(true);
        InvokeRepeating(nameof(UpdateTime), 1f, 1f);
    }

    public void UpdateTime()
    {
        if (time != 0)
        {
            time--;
            Show();
            return;
        }
        Show();
        GameManager.Instance?.GameOver();
    }

    private void Show()
    {
        if (timeTxt != null) timeTxt.Value = time.ToString(CultureInfo.InvariantCulture);
    }
}
