using Furrow.Engine;
using Furrow.Engine.Services;
using Furrow.Game.Ads;

namespace Furrow.Game.Flow;

/// <summary>
/// The main menu: counts visits, starts play and opens the store and social pages; it puts up the ad mediator's
/// banner and asks for its splash ad once per visit.
/// </summary>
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
        OrvaneSdk.Find(Runtime)?.ShowBanner();
        srcBtnClick = MenuSound.Attach(GameObject);
        TemporaryLoading?.SetActive(false);
        Runtime.Audio.Paused = false;
        Time.TimeScale = 1;
        var visits = ++Preferences.Instance.RateUs;
        Log.Info(visits);
        if (visits % 8 == 0) Log.Info("in rateus");
        // once per visit: the splash must not come back while the player stays in the menu
        OrvaneSdk.Find(Runtime)?.ShowSplashAd();
    }

    public void btn_Play()
    {
        PlaySound();
        Runtime.Scenes.LoadScene(SceneNames.LevelSelection);
    }

    /// <summary>More games: the cross-promotion interstitial when it has a game ready, else the developer page.</summary>
    public void btn_More_Fun()
    {
        PlaySound();
        if (OrvaneSdk.Find(Runtime)?.showOrvaneInterstitial() == true) return;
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
