using Furrow.Engine;

namespace Furrow.Game.Flow;

/// <summary>Escape does what a desktop player expects: closes an open briefing, else pauses, else resumes.</summary>
public sealed class PauseOnEscape : Behaviour
{
    public GameManager? gameManager;
    public MissionUI? missionUI;

    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.Escape) || gameManager == null) return;
        if (gameManager.IsCompleted || gameManager.IsOver) return;
        if (missionUI?.panelMission is { ActiveSelf: true })
            missionUI.btnCloseBriefing();
        else if (gameManager.pnPause is { ActiveSelf: true })
            gameManager.btn_resume();
        else
            gameManager.btn_pause();
    }
}
