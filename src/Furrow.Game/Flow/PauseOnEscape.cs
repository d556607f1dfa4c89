using Furrow.Engine;

namespace Furrow.Game.Flow;

/// <summary>
/// Escape (and the key map's Pause) does what a desktop player expects during play: closes an open briefing, else
/// pauses, else resumes. A menu on top (the settings, a panel with its own keys) takes the keys first. The key
/// map's Restart starts the level again at any time before it ends.
/// </summary>
public sealed class PauseOnEscape : Behaviour
{
    public const string PauseButton = "Pause", RestartButton = "Restart";

    public GameManager? gameManager;
    public MissionUI? missionUI;

    protected override void Update()
    {
        if (gameManager == null || gameManager.IsCompleted || gameManager.IsOver) return;
        if (Input.GetButtonDown(RestartButton))
        {
            gameManager.btn_Replay();
            return;
        }
        var pause = Input.GetKeyDown(Key.Escape) || Input.GetButtonDown(PauseButton);
        if (!pause) return;
        // an open menu (the briefing, the pause panel, the settings) answers Esc itself; Pause also resumes
        if (Runtime.Ui.TopMenu is { } top)
        {
            if (top.GameObject == gameManager.pnPause && Input.GetButtonDown(PauseButton)) gameManager.btn_resume();
            return;
        }
        Input.Consume(Key.Escape);
        if (missionUI?.panelMission is { ActiveSelf: true })
            missionUI.btnCloseBriefing();
        else if (gameManager.pnPause is { ActiveSelf: true })
            gameManager.btn_resume();
        else
            gameManager.btn_pause();
    }
}
