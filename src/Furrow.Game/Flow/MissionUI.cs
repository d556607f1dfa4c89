using Furrow.Engine;

namespace Furrow.Game.Flow;

/// <summary>The briefing: opens with the level's mission text; reopening it by button freezes the game until closed.</summary>
public sealed class MissionUI : Behaviour
{
    public Text? txtMission;
    public GameObject? panelMission;
    public List<string> missions = new();

    public static MissionUI? Instance;

    /// <summary>True until the player first closes the briefing the level opened with: the level's clocks wait for it.</summary>
    public bool OpeningBriefingOpen { get; private set; }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        // a scene that lists no briefings shows those of its level files
        if (missions.Count == 0 && Runtime.FindObjectOfType<LevelManager>() is { } manager)
            missions = manager.Levels.Select(l => l.GetComponent<LevelInfo>()?.briefing ?? "").ToList();
        panelMission?.SetActive(true);
        OpeningBriefingOpen = panelMission != null;
        var index = GameLevel.Number(Log) - 1;
        if (txtMission != null && index >= 0 && index < missions.Count) txtMission.Value = missions[index];
    }

    public void btnCloseBriefing()
    {
        OpeningBriefingOpen = false;
        panelMission?.SetActive(false);
        Time.TimeScale = 1;
    }

    public void btnOpenBriefing(int id)
    {
        panelMission?.SetActive(true);
        if (txtMission != null && id >= 0 && id < missions.Count) txtMission.Value = missions[id];
        Log.Info("Mission Ui called");
        Time.TimeScale = 0;
    }

    public void btnOpenBriefing2()
    {
        panelMission?.SetActive(true);
        Log.Info("Mission Ui called");
        Time.TimeScale = 0;
    }
}
