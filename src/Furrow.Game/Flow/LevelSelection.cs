using System.Collections;
using Furrow.Engine;
using Furrow.Engine.Services;

namespace Furrow.Game.Flow;

/// <summary>The level grid: every level is open; a chosen level is stored and start loads the loading screen.</summary>
public sealed class LevelSelection : Behaviour
{
    public AudioClip? BtnClickClip;
    private AudioSource? srcBtnClick;
    public List<Button> levels = new();
    public GameObject? one;
    public GameObject? two;
    public Button? buttonStart;

    protected override void Start()
    {
        srcBtnClick = MenuSound.Attach(GameObject);
        Time.TimeScale = 1;
        Preferences.Instance.LevelUnlock = levels.Count;
        foreach (var button in levels)
        {
            button.Interactable = true;
            button.Transform.Find("lock")?.GameObject.SetActive(false);
        }
        // start waits for a choice made on this visit, whatever an earlier visit stored
        if (buttonStart != null) buttonStart.Interactable = false;
        WarnOfLevelsWithoutTile();
    }

    // the grid's tiles are laid out in the scene; a level file past them can only be played by number
    private void WarnOfLevelsWithoutTile()
    {
        if (!Runtime.HasContent) return;
        var tiles = levels.Select(b => b.GetComponent<LevelButtonLabel>()?.level ?? 0).ToHashSet();
        foreach (var level in LevelCatalog.Of(Runtime).Levels.Where(l => !tiles.Contains(l.Number)))
            Log.Warning($"Level {level.Number} ({level.FilePath}) has no tile in the level grid; give it one in LevelSelection.scene.");
    }

    public void btnSelectLevel(int levelNum)
    {
        PlaySound();
        Preferences.Instance.Level = levelNum;
        if (buttonStart != null) buttonStart.Interactable = true;
    }

    public void buttonStartInit()
    {
        PlaySound();
        StartCoroutine(StartAfterClick());
    }

    private IEnumerator StartAfterClick()
    {
        yield return new WaitForSeconds(1f);
        Runtime.Scenes.LoadScene(SceneNames.LoadingScene);
    }

    public void btn_back()
    {
        PlaySound();
        Runtime.Scenes.LoadScene(SceneNames.MainMenu);
    }

    public void oneON()
    {
        PlaySound();
        one?.SetActive(true);
        two?.SetActive(false);
    }

    public void twoON()
    {
        PlaySound();
        one?.SetActive(false);
        two?.SetActive(true);
    }

    public void threeON()
    {
        PlaySound();
        one?.SetActive(false);
        two?.SetActive(false);
    }

    public void PlaySound() => MenuSound.Play(srcBtnClick, BtnClickClip);
}
