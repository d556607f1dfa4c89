using Furrow.Engine;

namespace Furrow.Game.Flow;

/// <summary>The privacy-consent panel: shown until the player agrees once, then skipped at every launch.</summary>
public sealed class PrivacyPolicyController : Behaviour
{
    public const string AgreedKey = "PolicyAgreed";

    /// <summary>The privacy-policy page; its host is a setting.</summary>
    public string PrivacyPolicyLink => StoreLinks.PrivacyPolicy(Runtime);

    protected override void Start()
    {
        if (Runtime.Store.GetInt(AgreedKey, 0) != 1) return;
        GameObject.SetActive(false);
        LoadNext();
    }

    public void OnClickContinueButton()
    {
        LoadNext();
        Runtime.Store.SetInt(AgreedKey, 1);
        // flushed at once: consent must survive a crash or a killed window
        Runtime.Store.Save();
        GameObject.SetActive(false);
    }

    public void OnClickQuitButton() => Runtime.Quit();

    public void OnClickPrivayButton() => StoreLinks.Open(Runtime, PrivacyPolicyLink, "the privacy policy", StoreLinks.PrivacyHostKey);

    private void LoadNext() => Runtime.Scenes.LoadScene(Runtime.Scenes.ActiveBuildIndex + 1);
}
