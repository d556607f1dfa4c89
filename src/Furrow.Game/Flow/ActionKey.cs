using Furrow.Engine;
using Furrow.Game.Player;

namespace Furrow.Game.Flow;

/// <summary>
/// The door key also works the job button the HUD shows at the wheel (take a tool, drop it, grip or plant a tree, tip
/// a load), as a click on it would, so a player on the keyboard need not reach for the mouse. The first of
/// <see cref="buttons"/> a player could click now is the one; the key hint line names it.
/// </summary>
public sealed class ActionKey : Behaviour
{
    /// <summary>The job buttons, in the order they are tried.</summary>
    public List<GameObject> buttons = new();

    /// <summary>The button the key would press now, if any.</summary>
    public Button? Shown
    {
        get
        {
            foreach (var b in buttons)
            {
                if (b is not { ActiveInHierarchy: true }) continue;
                if (b.GetComponent<Button>() is { Enabled: true, Interactable: true } button && Runtime.Ui.IsReachable(button)) return button;
            }
            return null;
        }
    }

    // the hint line asks every frame: the words are made again only when the button's text changed
    private string lastText = "", lastWords = "";

    /// <summary>What the shown button says, starting small, for the hint line ("take the jaw"); empty when none shows.</summary>
    public string Words
    {
        get
        {
            var text = Shown?.GameObject.GetComponentInChildren<Text>()?.Value ?? "";
            if (!ReferenceEquals(text, lastText) && text != lastText)
            {
                lastText = text;
                lastWords = text.Length == 0 ? "" : char.ToLowerInvariant(text[0]) + text[1..];
            }
            return lastWords;
        }
    }

    protected override void Update()
    {
        if (!Input.GetButtonDown(DoorOpener.BoardButton)) return;
        if (Shown is { } button) Runtime.Ui.Click(button);
    }
}
