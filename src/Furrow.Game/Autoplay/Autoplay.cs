using Furrow.Engine;
using Furrow.Game.Flow;

namespace Furrow.Game.Autoplay;

/// <summary>Puts a scripted player into the gameplay scene each time it loads.</summary>
public static class Autoplay
{
    public const string PilotName = "AutoPilot";

    /// <summary>From now on every load of the gameplay scene gets a pilot playing the stored level's script.</summary>
    public static void Attach(Runtime runtime)
    {
        runtime.Scenes.SceneLoaded += scene =>
        {
            if (scene != SceneNames.GamePlay) return;
            var pilot = runtime.CreateObject(PilotName).AddComponent<AutoPilot>();
            pilot.Script = LevelScripts.For(GameLevel.Number(runtime.Log));
        };
    }

    /// <summary>The pilot of the loaded gameplay scene, if there is one.</summary>
    public static AutoPilot? Pilot(Runtime runtime) => runtime.FindObjectOfType<AutoPilot>();
}
