using System.Collections;
using Furrow.Engine;

namespace Furrow.Game.Flow;

/// <summary>The loading screen: waits 3 s and loads the gameplay scene, which reads the level from <see cref="Preferences"/>.</summary>
public sealed class LoadingScene : Behaviour
{
    protected override void Start()
    {
        Time.TimeScale = 1;
        StartCoroutine(ToGame());
    }

    private IEnumerator ToGame()
    {
        yield return new WaitForSeconds(3f);
        Runtime.Scenes.LoadScene(SceneNames.GamePlay);
    }
}
