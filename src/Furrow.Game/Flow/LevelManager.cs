using System.Collections;
using System.Numerics;
using Furrow.Engine;

namespace Furrow.Game.Flow;

/// <summary>Activates the selected level's root object, places the player at its spawn, and runs the task panel.</summary>
public sealed class LevelManager : Behaviour
{
    public List<GameObject> Levels = new();
    public GameObject? Player;
    public GameObject? TaskPanel;
    public GameObject? TaskBtn;
    public GameObject? LoadingPanel;
    public bool respawnPlayer;
    public List<Transform> playerSpawns = new();
    private int curLevel;
    public bool testLevel;
    public int testLevelNum = 1;

    /// <summary>The level this scene plays.</summary>
    public int CurrentLevel => curLevel;

    protected override void Awake() => GameLevel.Begin(Levels.Count);

    protected override void OnDestroy() => GameLevel.End();

    protected override void Start()
    {
        if (testLevel)
        {
            curLevel = testLevelNum;
            Preferences.Instance.Level = testLevelNum;
        }
        else
        {
            curLevel = GameLevel.Number(Log);
        }
        if (Player != null && respawnPlayer && curLevel - 1 < playerSpawns.Count)
        {
            var spawn = playerSpawns[curLevel - 1];
            Player.Transform.Position = spawn.Position;
            Player.Transform.Rotation = spawn.Rotation;
        }
        if (curLevel >= 1 && curLevel <= Levels.Count) Levels[curLevel - 1].SetActive(true);
        Log.Info("level " + Preferences.Instance.Level.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public void OpenTasks()
    {
        if (TaskPanel == null) return;
        TaskPanel.SetActive(true);
        TaskBtn?.SetActive(false);
        TaskPanel.Transform.MoveLocal(Vector3.Zero, 1f).SetEase(Ease.OutBounce);
    }

    public void CloseTasks()
    {
        if (TaskPanel == null) return;
        var panel = TaskPanel;
        panel.Transform.MoveLocal(new Vector3(0, -1248, 0), 0.5f).OnComplete(() =>
        {
            panel.SetActive(false);
            // the panel is inactive now, and tweens of inactive objects hold, so this jump is set directly
            panel.Transform.LocalPosition = new Vector3(0, 1248, 0);
            TaskBtn?.SetActive(true);
        });
    }

    public void PlayTask(int id)
    {
        Preferences.Instance.Level = id - 1;
        CloseTasks();
        StartCoroutine(LoadTask());
    }

    private IEnumerator LoadTask()
    {
        LoadingPanel?.SetActive(true);
        yield return new WaitForSeconds(0.5f);
        Runtime.Scenes.LoadScene(SceneNames.GamePlay);
    }
}
