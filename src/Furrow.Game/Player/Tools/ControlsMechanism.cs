using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.Services;

namespace Furrow.Game.Player.Tools;

/// <summary>Slides the front and rear control panels in and out (1 s) and swaps their open and close buttons.</summary>
public sealed class ControlsMechanism : Behaviour
{
    public GameObject? FrontPanel;
    public GameObject? RearPanel;
    public GameObject? FrontOpen;
    public GameObject? FronClose;
    public GameObject? RearOpen;
    public GameObject? RearClose;
    public Vector3 OpenPos;
    public Vector3 CLosePos;

    /// <summary>1 the front panel, 0 the rear one.</summary>
    public void openPanel(int id)
    {
        if (id is not (0 or 1)) return;
        var (panel, other) = id == 1 ? (FrontPanel, RearPanel) : (RearPanel, FrontPanel);
        other?.SetActive(false);
        panel?.Transform.MoveLocal(OpenPos, 1f);
    }

    public void closePanel(int id)
    {
        if (id is not (0 or 1)) return;
        var (panel, other) = id == 1 ? (FrontPanel, RearPanel) : (RearPanel, FrontPanel);
        // the other panel comes back once this one has slid away
        panel?.Transform.MoveLocal(CLosePos, 1f).OnComplete(() => other?.SetActive(true));
    }

    public void FronBtn(int id) => Swap(id, FrontOpen, FronClose);

    public void RearBtn(int id) => Swap(id, RearOpen, RearClose);

    private static void Swap(int id, GameObject? open, GameObject? close)
    {
        if (id is not (0 or 1)) return;
        open?.SetActive(id == 1);
        close?.SetActive(id == 0);
    }
}
