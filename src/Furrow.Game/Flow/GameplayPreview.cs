using Furrow.Engine;

namespace Furrow.Game.Flow;

/// <summary>Stands in the gameplay scene until it holds the world: a way back to the menu.</summary>
public sealed class GameplayPreview : Behaviour
{
    protected override void Start() => Time.TimeScale = 1;

    public void btn_MainMenu() => Runtime.Scenes.LoadScene(SceneNames.MainMenu);
}
