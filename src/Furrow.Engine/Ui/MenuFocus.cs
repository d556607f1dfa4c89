using System.Numerics;

namespace Furrow.Engine;

/// <summary>
/// Keyboard and gamepad control of a menu or panel: the arrows, Tab (Shift+Tab back) and the pad's d-pad move a
/// focus ring between the buttons below this object that a player could click now; Enter, Space or the pad's A
/// click the focused one; Esc or the pad's B call <see cref="OnBack"/>. Only the menu enabled last takes the keys
/// (<see cref="UiSystem.TopMenu"/>), so a dialog over a menu has them to itself, and it takes none in the frame it
/// opened (the key that opened it is not also its first press). Keys it acts on are consumed for the frame.
/// The ring shows from the first key on; a mouse player never sees it.
/// </summary>
public class MenuFocus : Behaviour
{
    private long openedFrame = -1;

    /// <summary>What Esc or the pad's B does; empty for nothing.</summary>
    public List<ClickBinding> OnBack { get; set; } = new();

    /// <summary>Raised after <see cref="OnBack"/>'s bindings.</summary>
    public event Action? Back;

    /// <summary>The focused button, or null before the first key.</summary>
    public Button? Focused { get; private set; }

    public bool IsTop => Runtime.Ui.TopMenu == this;

    protected override void OnEnable()
    {
        openedFrame = Time.FrameCount;
        Runtime.Ui.Push(this);
    }

    protected override void OnDisable()
    {
        SetFocus(null);
        Runtime.Ui.Pop(this);
    }

    protected override void Update()
    {
        if (!IsTop || Time.FrameCount == openedFrame) return;
        // a full-screen ad over the menu takes the keys first: Esc, Enter, Space and the pad close it
        if (Runtime.AdsIfMade?.TopFullScreen is { } ad)
        {
            if (Take(Key.Escape, Key.Enter, Key.Space, Key.GamepadSouth, Key.GamepadEast)) ad.Close();
            return;
        }
        HandleKeys();
    }

    /// <summary>One frame of keys; a menu with its own rows (a settings list) replaces it.</summary>
    protected virtual void HandleKeys()
    {
        if (Focused != null && !Runtime.Ui.IsReachable(Focused)) SetFocus(null);
        var shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        if (Take(Key.UpArrow, Key.GamepadDpadUp)) Move(new Vector2(0, -1));
        else if (Take(Key.DownArrow, Key.GamepadDpadDown)) Move(new Vector2(0, 1));
        else if (Take(Key.LeftArrow, Key.GamepadDpadLeft)) Move(new Vector2(-1, 0));
        else if (Take(Key.RightArrow, Key.GamepadDpadRight)) Move(new Vector2(1, 0));
        else if (Take(Key.Tab)) Step(shift ? -1 : 1);
        else if (Take(Key.Enter, Key.Space, Key.GamepadSouth)) Activate();
        else if (Take(Key.Escape, Key.GamepadEast)) GoBack();
    }

    /// <summary>Whether one of the keys went down this frame; if so it is consumed.</summary>
    protected bool Take(params ReadOnlySpan<Key> keys)
    {
        foreach (var k in keys)
        {
            if (!Input.GetKeyDown(k)) continue;
            foreach (var c in keys) Input.Consume(c);
            return true;
        }
        return false;
    }

    /// <summary>Calls <see cref="OnBack"/> and <see cref="Back"/>.</summary>
    public void GoBack()
    {
        foreach (var b in OnBack.ToArray()) b.Invoke(Runtime);
        Back?.Invoke();
    }

    /// <summary>Clicks the focused button. With none focused yet a card of one button (a briefing's "Let's go")
    /// clicks it, since there is nothing to choose; with more, the first press only shows the focus.</summary>
    public void Activate()
    {
        if (Focused == null)
        {
            var list = Buttons();
            if (list.Count == 1) Runtime.Ui.Click(list[0]);
            else SetFocus(list.FirstOrDefault());
            return;
        }
        Runtime.Ui.Click(Focused);
    }

    /// <summary>The buttons a player could click now, in reading order (rows from the top, then left to right).</summary>
    public List<Button> Buttons() =>
        GameObject.GetComponentsInChildren<Button>()
            .Where(b => Runtime.Ui.IsReachable(b))
            .OrderBy(b => MathF.Round(Centre(b).Y / 8f)).ThenBy(b => Centre(b).X)
            .ToList();

    /// <summary>Moves the focus to <paramref name="button"/> (null clears it).</summary>
    public void SetFocus(Button? button)
    {
        if (Focused != null) Focused.IsFocused = false;
        Focused = button;
        if (button != null) button.IsFocused = true;
    }

    /// <summary>Focus to the next (or previous) button in reading order, wrapping.</summary>
    public void Step(int direction)
    {
        var list = Buttons();
        if (list.Count == 0) return;
        var i = Focused == null ? -1 : list.IndexOf(Focused);
        if (i < 0) { SetFocus(direction > 0 ? list[0] : list[^1]); return; }
        SetFocus(list[((i + direction) % list.Count + list.Count) % list.Count]);
    }

    /// <summary>Focus to the nearest button in a direction (y down); none there keeps the focus, nothing focused takes the first.</summary>
    public void Move(Vector2 direction)
    {
        var list = Buttons();
        if (Focused == null || !list.Contains(Focused)) { SetFocus(list.FirstOrDefault()); return; }
        var from = Centre(Focused);
        Button? best = null;
        var bestScore = float.MaxValue;
        foreach (var b in list)
        {
            if (b == Focused) continue;
            var d = Centre(b) - from;
            var along = Vector2.Dot(d, direction);
            if (along <= 1f) continue;
            var across = MathF.Abs(direction.X != 0 ? d.Y : d.X);
            // only what lies that way, not far off to the side
            if (across > along * 2) continue;
            // straight ahead beats a little nearer but far to the side
            var score = along + across * 2.5f;
            if (score < bestScore) { best = b; bestScore = score; }
        }
        if (best != null) SetFocus(best);
    }

    private static Vector2 Centre(Selectable s)
    {
        var r = UiRect.RectOf(s.GameObject);
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }
}
