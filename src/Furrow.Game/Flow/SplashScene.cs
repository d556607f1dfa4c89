using System.Collections;
using Furrow.Engine;

namespace Furrow.Game.Flow;

/// <summary>Shows the splash for 3 s of game time, then the main menu. It keeps the launch time scale.</summary>
public sealed class SplashScene : Behaviour
{
    protected override void Start() => StartCoroutine(ToMenu());

    private IEnumerator ToMenu()
    {
        yield return new WaitForSeconds(3f);
        Runtime.Scenes.LoadScene(SceneNames.MainMenu);
    }
}
