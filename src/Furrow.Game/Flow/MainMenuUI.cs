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
        Runtime.Urls.Open(StoreLinks.DeveloperPage(Runtime));
    }

    public void btn_rate_Now()
    {
        PlaySound();
        Runtime.Urls.Open(StoreLinks.OwnStorePage(Runtime));
    }

    public void FACEBOOK()
    {
        PlaySound();
        Runtime.Urls.Open(StoreLinks.SocialPage(Runtime));
    }

    public void PlaySound() => MenuSound.Play(srcBtnClick, BtnClickClip);
}
