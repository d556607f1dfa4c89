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

    /// <summary>Where the level roots hang. A scene that leaves <see cref="Levels"/> empty gets it from here, in number order.</summary>
    public GameObject? levelRoots;

    /// <summary>The level this scene plays.</summary>
    public int CurrentLevel => curLevel;

    protected override void Awake()
    {
        if (Levels.Count == 0 && levelRoots != null) Levels = CollectLevels(levelRoots.Transform);
        GameLevel.Begin(Levels.Count);
    }

    /// <summary>
    /// The level roots by the numbers their headers give. A level of the content's catalogue that the scene does
    /// not hold is made from its file, asleep until it is played; a root the catalogue does not know is left out.
    /// </summary>
    private List<GameObject> CollectLevels(Transform parent)
    {
        var inScene = new Dictionary<int, GameObject>();
        foreach (var child in parent.Children)
            if (child.GameObject.GetComponent<LevelInfo>() is { } info) inScene.TryAdd(info.number, child.GameObject);
        if (!Runtime.HasContent) return inScene.OrderBy(p => p.Key).Select(p => p.Value).ToList();

        var levels = new List<GameObject>();
        foreach (var entry in LevelCatalog.Of(Runtime).Levels)
            levels.Add(inScene.Remove(entry.Number, out var root) ? root : MakeAsleep(entry.FileName, parent));
        foreach (var (number, root) in inScene)
            Log.Error($"The level root '{root.Name}' says it is level {number}, which no level file declares; it is left out.");
        return levels;
    }

    private GameObject MakeAsleep(string file, Transform parent)
    {
        var holder = Runtime.CreateObject("Waking", parent);
        holder.SetActive(false);
        var root = Runtime.Instantiate(file, holder.Transform);
        root.SetActive(false);
        root.Transform.SetParent(parent, worldPositionStays: false);
        Runtime.Destroy(holder);
        return root;
    }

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
