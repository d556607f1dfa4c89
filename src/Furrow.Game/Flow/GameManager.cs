using System.Collections;
using Furrow.Engine;

namespace Furrow.Game.Flow;

/// <summary>
/// The controller of the gameplay scene: sets up the selected level's vehicles and panels, owns pause, resume,
/// replay, next and main menu, and is the one place where a level is won or lost.
/// </summary>
public sealed class GameManager : Behaviour
{
    public GameObject? pnLevelComplete;
    public GameObject? pnGamePlay;
    public GameObject? pnGameOver;
    public GameObject? pnPause;
    public GameObject? nextButton;
    /// <summary>Stands where "Next level" would, once the last level is won.</summary>
    public GameObject? allDoneNote;
    public GameObject? pnPleaseWait;
    public List<GameObject> parentObjects = new();
    public List<GameObject> arrows = new();
    public LevelManager? levelManager;
    public GameObject? folklifter;
    public GameObject? frontbucket;
    public GameObject? Jaw;
    public GameObject? digger;
    public GameObject? driller;
    public GameObject? tractor;
    public GameObject? boat;
    public Minimap? map;
    public GameObject? rccCamera;
    public GameObject? loader;
    public GameObject? folkcontrol;
    public GameObject? bucketctrl;
    public GameObject? jawctrl;
    public GameObject? diggerctrl;
    public GameObject? drillerctrl;
    public GameObject? playerchrctr;
    public Transform? plyrpos;
    public Transform? doorpos;
    public Transform? trctorpos;
    public GameObject? door;
    public Transform? shippos;

    private bool isCompleted;
    private bool isOver;

    /// <summary>The controller of the gameplay scene loaded now.</summary>
    public static GameManager? Instance;

    internal enum SetUp { None, ForkLifter, Boat, DrillerOnFoot, Bucket, BucketOnFoot, JawOnFoot, Loader }

    /// <summary>Whether a level file's set-up names a row of the table.</summary>
    internal static bool IsSetUp(string name) => Enum.TryParse<SetUp>(name.Trim(), ignoreCase: false, out _);

    // which set-up each level uses; levels not listed keep the scene's own state. A level file's header names
    // its row, and a level root without one (a scene built in code) takes it from here.
    internal static SetUp SetUpOf(int level) => level switch
    {
        1 or 2 or 6 or 9 or 12 or 17 or 18 or 19 => SetUp.ForkLifter,
        3 or 7 or 10 or 13 or 20 => SetUp.Boat,
        4 => SetUp.DrillerOnFoot,
        5 => SetUp.Bucket,
        8 => SetUp.BucketOnFoot,
        11 or 14 => SetUp.JawOnFoot,
        15 => SetUp.Loader,
        _ => SetUp.None,
    };

    // the per-level target that controlsHandler switches on, by index into parentObjects
    private static int? TargetOf(int level) => level switch
    {
        1 => 4, 2 => 2, 4 => 3, 5 => 2, 6 => 0, 7 => 1, 8 => 3, 9 => 3, 10 => 2,
        _ => null,
    };

    private int Level => GameLevel.Number(Log);
    private int LevelCount => levelManager?.Levels.Count ?? 0;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        // the menu's banner stays up through level selection and loading; never over play
        Ads.OrvaneSdk.Find(Runtime)?.HideBanner();
        SwitchTargetsOff();
        var level = Level;
        if (level == 9) MoveToMarkers();
        if (level == 10) Place(boat, shippos);
        Apply(SetUpOfPlayed(level));
        Runtime.Audio.Paused = false;
        Hide(pnPleaseWait);
        levelManager ??= Runtime.FindObjectOfType<LevelManager>();
    }

    private SetUp SetUpOfPlayed(int level)
    {
        var manager = levelManager ?? Runtime.FindObjectOfType<LevelManager>();
        var root = manager != null && level >= 1 && level <= manager.Levels.Count ? manager.Levels[level - 1] : null;
        return root?.GetComponent<LevelInfo>() is { } info && Enum.TryParse<SetUp>(info.setUp.Trim(), out var row) ? row : SetUpOf(level);
    }

    private void Apply(SetUp setUp)
    {
        switch (setUp)
        {
            case SetUp.ForkLifter:
                Hide(loader); Show(rccCamera); Hide(boat, driller, drillerctrl); Show(folklifter, folkcontrol);
                Hide(frontbucket, bucketctrl, jawctrl, Jaw);
                break;
            case SetUp.Boat:
                Hide(loader, playerchrctr, folklifter, folkcontrol, rccCamera); Show(boat);
                StartVehicle(boat);
                break;
            case SetUp.DrillerOnFoot:
                Show(playerchrctr); Hide(folklifter, folkcontrol, boat); Show(driller, drillerctrl);
                break;
            case SetUp.Bucket:
                BucketSetUp();
                break;
            case SetUp.BucketOnFoot:
                MoveToMarkers();
                Show(playerchrctr);
                BucketSetUp();
                break;
            case SetUp.JawOnFoot:
                Show(playerchrctr); Hide(folklifter, folkcontrol, boat, driller, drillerctrl, frontbucket, bucketctrl); Show(Jaw, jawctrl);
                break;
            case SetUp.Loader:
                Hide(playerchrctr, folklifter, folkcontrol, boat, driller, drillerctrl, frontbucket, bucketctrl, Jaw, jawctrl, rccCamera);
                Show(loader);
                StartVehicle(loader);
                break;
        }
    }

    private void BucketSetUp()
    {
        Hide(folklifter, folkcontrol, boat, driller, drillerctrl);
        Show(frontbucket, bucketctrl);
    }

    private void StartVehicle(GameObject? vehicle)
    {
        var controller = vehicle?.GetComponent<VehicleController>();
        if (controller != null)
        {
            controller.StartEngine();
            controller.EngineRunning = true;
            controller.CanControl = true;
        }
        if (map != null && vehicle != null) map.Target = vehicle.Transform;
    }

    private void MoveToMarkers()
    {
        Place(tractor, trctorpos);
        Place(door, doorpos);
        Place(playerchrctr, plyrpos);
    }

    private static void Place(GameObject? target, Transform? marker)
    {
        if (target != null && marker != null) target.Transform.Position = marker.Position;
    }

    private void SwitchTargetsOff()
    {
        for (var k = 0; k < parentObjects.Count; k++)
        {
            var volume = parentObjects[k]?.GetComponent<BoxCollider>();
            if (volume != null) volume.Enabled = false;
            if (k < arrows.Count) Hide(arrows[k]);
        }
    }

    // ---------------------------------------------------------------- buttons

    public void btn_pause()
    {
        Time.TimeScale = 0;
        Hide(pnGamePlay);
        Show(pnPause);
    }

    public void btn_resume()
    {
        Time.TimeScale = 1;
        Show(pnGamePlay);
        Hide(pnPause);
    }

    public void btn_Next()
    {
        var level = Level;
        if (level < LevelCount) Preferences.Instance.Level = level + 1;
        Show(pnPleaseWait);
        Runtime.Scenes.LoadScene(SceneNames.LoadingScene);
    }

    public void btn_Replay()
    {
        Show(pnPleaseWait);
        Runtime.Scenes.LoadScene(SceneNames.LoadingScene);
    }

    public void btn_MainMenu()
    {
        Time.TimeScale = 1;
        StartCoroutine(ToMainMenu());
    }

    private IEnumerator ToMainMenu()
    {
        Show(pnPleaseWait);
        yield return new WaitForSeconds(0.5f);
        Runtime.Scenes.LoadScene(SceneNames.MainMenu);
    }

    public void controlsHandler()
    {
        SwitchTargetsOff();
        // a level with no slot of its own that names its goals takes the first, which the guide moves from goal to goal
        var guide = Runtime.FindObjectOfType<GoalGuide>();
        var k = TargetOf(Level) ?? (guide is { HasGoal: true } ? 0 : -1);
        if (k < 0 || k >= parentObjects.Count) return;
        var volume = parentObjects[k]?.GetComponent<BoxCollider>();
        if (volume != null) volume.Enabled = true;
        if (k < arrows.Count) Show(arrows[k]);
        // straight onto the goal, not one frame at the slot's old place
        guide?.Refresh();
    }

    // ---------------------------------------------------------------- the end of a level

    public void LevelComplete()
    {
        if (isCompleted) return;
        isCompleted = true;
        Log.Info("Level Complete Fun");
        if (isOver) return;
        StartCoroutine(Completed());
    }

    private IEnumerator Completed()
    {
        Log.Info("Level Complete");
        var prefs = Preferences.Instance;
        if (Level == prefs.LevelUnlock && prefs.LevelUnlock < LevelCount) prefs.LevelUnlock = prefs.LevelUnlock + 1;
        prefs.MarkWon(Level);
        Hide(pnGamePlay);
        Show(pnLevelComplete);
        if (Level >= LevelCount)
        {
            Hide(nextButton);
            Show(allDoneNote);
        }
        yield return new WaitForSeconds(2f);
        Runtime.Audio.Paused = true;
    }

    public void GameOver()
    {
        if (isOver) return;
        isOver = true;
        Log.Info("Game Over Fun");
        if (isCompleted) return;
        StartCoroutine(Failed());
    }

    private IEnumerator Failed()
    {
        Show(pnGameOver);
        Hide(pnGamePlay);
        yield return new WaitForSeconds(2f);
        Runtime.Scenes.LoadScene(SceneNames.GamePlay);
    }

    /// <summary>True once the level was won (for the HUD and the autoplay).</summary>
    public bool IsCompleted => isCompleted;

    /// <summary>True once the level was lost.</summary>
    public bool IsOver => isOver;

    private static void Show(params GameObject?[] objects)
    {
        foreach (var o in objects) o?.SetActive(true);
    }

    private static void Hide(params GameObject?[] objects)
    {
        foreach (var o in objects) o?.SetActive(false);
    }
}
