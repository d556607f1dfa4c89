using Furrow.Engine;
using Furrow.Engine.Services;

namespace Furrow.Game.Flow;

/// <summary>The main menu: counts visits, starts play and opens the store and social pages.</summary>
public sealed class MainMenuUI : Behaviour
{
    public AudioClip? BtnClickClip;
    private AudioSource? srcBtnClick;
    public GameObject? TemporaryLoading;

    /// <summary>The "Quit the game?" dialog; Esc on the menu shows it.</summary>
    public GameObject? QuitConfirm;

    /// <summary>The settings screen.</summary>
    public SettingsMenu? Settings;

    protected override void Start()
    {
        srcBtnClick = MenuSound.Attach(GameObject);
        TemporaryLoading?.SetActive(false);
        Runtime.Audio.Paused = false;
        Time.TimeScale = 1;
        var visits = ++Preferences.Instance.RateUs;
        Log.Info(visits);
        if (visits % 8 == 0) Log.Info("in rateus");
    }

    public void btn_Play()
    {
        PlaySound();
        Runtime.Scenes.LoadScene(SceneNames.LevelSelection);
    }

    public void btn_More_Fun()
    {
        PlaySound();
        StoreLinks.Open(Runtime, StoreLinks.DeveloperPage(Runtime), "the maker's games", StoreLinks.DeveloperPageKey);
    }

    public void btn_rate_Now()
    {
        PlaySound();
        StoreLinks.Open(Runtime, StoreLinks.OwnStorePage(Runtime), "the game's store page", PlatformInfo.PackageIdentifierKey);
    }

    public void FACEBOOK()
    {
        PlaySound();
        StoreLinks.Open(Runtime, StoreLinks.SocialPage(Runtime), "the maker's social page", StoreLinks.SocialPageKey);
    }

    public void btn_Settings()
    {
        PlaySound();
        Settings?.Open();
    }

    /// <summary>Asks whether to quit (Esc on the menu, and the Quit button).</summary>
    public void btn_Quit()
    {
        PlaySound();
        QuitConfirm?.SetActive(true);
    }

    public void btn_QuitYes() => Runtime.Quit();

    public void btn_QuitNo()
    {
        PlaySound();
        QuitConfirm?.SetActive(false);
    }

    public void PlaySound() => MenuSound.Play(srcBtnClick, BtnClickClip);
}
