using System.Numerics;

namespace Furrow.Engine;

/// <summary>One widget for the renderer to draw.</summary>
/// <param name="Widget">A <see cref="Panel"/>, <see cref="Text"/>, <see cref="Image"/>, <see cref="RawImage"/> (with a texture) or <see cref="Slider"/>.</param>
/// <param name="Canvas">The top-level canvas it belongs to.</param>
/// <param name="Rect">Where, in reference pixels (1280 × 720, origin top-left, y down); map it with <see cref="UiLayout.Scale"/>.</param>
/// <param name="Color">The colour to draw with: the widget's colour tinted by its control's state, its alpha multiplied by <paramref name="Alpha"/>. For a slider, the state tint to apply to its own colours.</param>
/// <param name="Alpha">The effective opacity of its canvas groups, 0..1.</param>
public readonly record struct UiDrawItem(Component Widget, Canvas Canvas, Rect Rect, Color Color, float Alpha);

/// <summary>What a press at a point reaches.</summary>
/// <param name="Target">The topmost object under the point that takes the pointer, or null when the point is over no widget.</param>
/// <param name="Control">The control the press goes to, or null when <paramref name="Target"/> blocks it (a panel, a non-interactable button).</param>
public readonly record struct UiHit(GameObject? Target, Selectable? Control)
{
    /// <summary>The point is over a widget that takes the press without any control reacting.</summary>
    public bool Blocked => Target != null && Control == null;
}

/// <summary>
/// The user interface of a <see cref="Runtime"/> (<see cref="Runtime.Ui"/>). The host reports the pointer with
/// <see cref="SetPointer"/> once per frame; at the start of the next frame, after input sampling and before any
/// Start or Update, the system works out what the pointer is over and moves hover, press, drag and release:
/// a press goes to the control under the pointer, and a button clicks when the press is released over that same
/// button.
/// <para>
/// What the pointer is over: canvases are tried from the highest sorting order down, and within a canvas the
/// widgets drawn last first (later siblings and children are on top). The first object whose rect contains the
/// point and that has a raycast-target graphic or an enabled control takes it; the press goes to the nearest
/// control on that object or above it, if that control can interact, and is swallowed otherwise. Disabled
/// canvases, inactive objects, disabled widgets, subtrees at alpha 0 and subtrees under a group that does not
/// block raycasts are passed through.
/// </para>
/// </summary>
public sealed class UiSystem : IInputSource
{
    private static readonly (float X, float Y)[] probes = [(0.5f, 0.5f), (0.1f, 0.1f), (0.9f, 0.1f), (0.1f, 0.9f), (0.9f, 0.9f)];

    private readonly Runtime runtime;
    private readonly List<Canvas> canvases = new();
    private readonly List<Canvas> order = new();
    private readonly List<Node> frameNodes = new();
    private readonly List<HoldButton> engaged = new();
    private long sequence;
    private readonly List<MenuFocus> menus = new();

    /// <summary>The menu that takes the keyboard and pad now: the one enabled last of those still enabled, or null during play.</summary>
    public MenuFocus? TopMenu => menus.Count > 0 ? menus[^1] : null;

    internal void Push(MenuFocus menu)
    {
        menus.Remove(menu);
        menus.Add(menu);
    }

    internal void Pop(MenuFocus menu) => menus.Remove(menu);

    /// <summary>Whether a player could work the control now (shown, enabled, interactable, not covered).</summary>
    public bool IsReachable(Selectable control) => WhyUnreachable(control, checkCover: true) == null;
    private bool wasDown;

    internal UiSystem(Runtime owner)
    {
        runtime = owner;
        runtime.BeforeUpdate += Dispatch;
        runtime.Input.AddSource(this);
    }

    /// <summary>
    /// How much larger than its font size the renderer draws text, 1 to 1.5 (the player's text size). Text
    /// that would then overflow its box is drawn as large as the box allows, never below its own size.
    /// </summary>
    public float TextScale
    {
        get => textScale;
        set => textScale = float.IsFinite(value) ? Math.Clamp(value, 1f, 1.5f) : 1f;
    }

    private float textScale = 1f;
    private double noticeUntil;

    /// <summary>A short message over everything ("Screenshot saved"), or null when none shows.</summary>
    public string? NoticeText => runtime.Time.UnscaledTime < noticeUntil ? notice : null;

    private string? notice;

    /// <summary>Shows <paramref name="text"/> over the screen for <paramref name="seconds"/> of unscaled time (pauses do not hold it); a new notice replaces the old.</summary>
    public void Notice(string text, double seconds = 3)
    {
        notice = text;
        noticeUntil = runtime.Time.UnscaledTime + Math.Max(0, seconds);
    }

    /// <summary>The pointer in reference pixels, or null while the host reports none (outside the window).</summary>
    public Vector2? Pointer { get; private set; }

    /// <summary>The left button (or touch) is down.</summary>
    public bool PointerDown { get; private set; }

    /// <summary>The control under the pointer that would take a press, as of the start of this frame.</summary>
    public Selectable? Hovered { get; private set; }

    /// <summary>The control the current press began on, until release.</summary>
    public Selectable? Pressed { get; private set; }

    /// <summary>Every canvas on an active object, enabled or not, in the order they were made.</summary>
    public IReadOnlyList<Canvas> Canvases => canvases.Where(c => !c.IsDestroyed && c.GameObject.ActiveInHierarchy).ToList();

    /// <summary>
    /// Reports the pointer for the next frame: its position in reference pixels (map window pixels with
    /// <see cref="UiScale.ToReference"/>) and whether the left button is down. It stays as set until changed.
    /// </summary>
    public void SetPointer(Vector2 referencePosition, bool down)
    {
        if (!float.IsFinite(referencePosition.X) || !float.IsFinite(referencePosition.Y))
            throw new ArgumentOutOfRangeException(nameof(referencePosition), $"The pointer must be a finite position in reference pixels, not {referencePosition}.");
        Pointer = referencePosition;
        PointerDown = down;
    }

    /// <summary>
    /// Reports a press and release of the left button at the pointer since the last frame that the pointer's
    /// down state never showed (a click shorter than a frame). The next frame clicks what lies under the pointer,
    /// as a press and release there would.
    /// </summary>
    public void TapPointer() => tapPending = true;

    private bool tapPending;

    /// <summary>Reports that there is no pointer (it left the window): nothing is hovered, and a press in progress ends without a click.</summary>
    public void ClearPointer()
    {
        Pointer = null;
        PointerDown = false;
    }

    // ---------------------------------------------------------------- queries

    /// <summary>
    /// The object at a '/'-separated path of names from a root object ("Canvas/Menu/Play"), active or not
    /// (an active match is preferred), or null.
    /// </summary>
    public GameObject? Find(string path) => Locate(path, out _);

    /// <summary>What a press at <paramref name="point"/> (reference pixels) would reach now.</summary>
    public UiHit HitTest(Vector2 point)
    {
        var nodes = new List<Node>();
        BuildNodes(nodes);
        return HitTest(nodes, point);
    }

    /// <summary>
    /// The interactable buttons whose own rect contains <paramref name="point"/> and that the pointer could reach
    /// if nothing lay above them, topmost first. Whether something above blocks them is <see cref="HitTest(Vector2)"/>'s answer.
    /// </summary>
    public List<Button> ButtonsAt(Vector2 point)
    {
        var nodes = new List<Node>();
        BuildNodes(nodes);
        var found = new List<Button>();
        for (var i = nodes.Count - 1; i >= 0; i--)
        {
            var n = nodes[i];
            if (!n.Blocks || !n.Interactable || !n.Rect.Contains(point)) continue;
            foreach (var c in n.Go.Components)
                if (c is Button { Enabled: true, Interactable: true, IsDestroyed: false } b) found.Add(b);
        }
        return found;
    }

    /// <summary>
    /// The visible widgets in draw order: canvases by ascending sorting order, within each canvas depth first
    /// (parents before children, siblings in order), and on one object in component order. Hidden widgets
    /// (disabled, inactive, on a disabled canvas, at alpha 0, raw images without a texture) are left out.
    /// Build it after the frame's updates, once per drawn frame.
    /// </summary>
    public List<UiDrawItem> DrawList()
    {
        var items = new List<UiDrawItem>();
        DrawList(items);
        return items;
    }

    /// <summary>The same into a list the caller keeps (cleared first), so a host drawing every frame makes no garbage.</summary>
    public void DrawList(List<UiDrawItem> items)
    {
        items.Clear();
        var nodes = drawNodes;
        BuildNodes(nodes);
        foreach (var n in nodes)
        {
            var tint = EnabledControl(n.Go)?.StateColor(n.Interactable) ?? Color.White;
            foreach (var c in n.Go.Components)
            {
                if (c.IsDestroyed) continue;
                var color = c switch
                {
                    RawImage { Enabled: true, Texture: null } => (Color?)null,
                    Graphic { Enabled: true } g => Multiply(g.Color, tint),
                    Slider { Enabled: true } => tint,
                    _ => null,
                };
                if (color is not { } col) continue;
                col = col.WithAlpha(col.A * n.Alpha);
                if (col.A <= 0f) continue;
                items.Add(new UiDrawItem(c, n.Canvas, n.Rect, col, n.Alpha));
            }
        }
    }

    private readonly List<Node> drawNodes = new();

    // ---------------------------------------------------------------- clicks and holds by path

    /// <summary>
    /// Clicks the button at <paramref name="path"/> as a player would: its bindings run at once. Refuses, with
    /// the reason, a button a player could not click: a missing or inactive object, no or a disabled Button,
    /// not interactable, hidden by a disabled canvas or a canvas group (alpha 0, not interactable, not blocking
    /// raycasts), off the screen, or covered by another widget.
    /// </summary>
    public void Click(string path) => Click(Resolve<Button>(path, "click"), path);

    /// <summary>Clicks a button, with the same refusals as <see cref="Click(string)"/>.</summary>
    public void Click(Button button)
    {
        ArgumentNullException.ThrowIfNull(button);
        Click(button, button.IsDestroyed ? button.GetType().Name : button.GameObject.Path);
    }

    private void Click(Button button, string path)
    {
        var why = WhyUnreachable(button, checkCover: true);
        if (why != null) throw Refusal("click", path, why);
        button.Fire();
    }

    /// <summary>
    /// Holds the hold button at <paramref name="path"/> as a second finger would, until <see cref="Release"/>;
    /// the input layer sees it from the next frame's sampling. Refuses as <see cref="Click(string)"/> does.
    /// It lets go by itself when the button becomes hidden, disabled or not interactable.
    /// </summary>
    public void Hold(string path)
    {
        var hold = Resolve<HoldButton>(path, "hold");
        var why = WhyUnreachable(hold, checkCover: true);
        if (why != null) throw Refusal("hold", path, why);
        hold.HeldByPath = true;
        Engage(hold);
    }

    /// <summary>Lets go of a hold button held by <see cref="Hold"/>; returns whether it was held that way.</summary>
    public bool Release(string path)
    {
        var go = Locate(path, out var problem) ?? throw Refusal("release", path, problem);
        var hold = go.GetComponent<HoldButton>() ?? throw Refusal("release", path, $"it has no HoldButton (it has {ComponentNames(go)})");
        var was = hold.HeldByPath;
        hold.HeldByPath = false;
        Disengage(hold);
        return was;
    }

    /// <summary>Lets go of every hold button held by <see cref="Hold"/>.</summary>
    public void ReleaseAll()
    {
        foreach (var h in engaged.ToArray())
        {
            h.HeldByPath = false;
            Disengage(h);
        }
    }

    // ---------------------------------------------------------------- recording and playback

    /// <summary>
    /// Raised as a button is about to click, with whether the pointer's dispatch at the start of the frame clicked
    /// it (true) or code did, by path or directly (false): a recorder keeps both, a replay repeats the second kind
    /// at the same frame.
    /// </summary>
    public event Action<Button, bool>? Firing;

    /// <summary>
    /// While set, the pointer reaches only the canvases this accepts (a replay keeps the viewer's pointer to its
    /// own controls); clicks by path are not affected.
    /// </summary>
    public Func<Canvas, bool>? PointerCanvases { get; set; }

    private bool dispatching;

    internal void RaiseFiring(Button button) => Firing?.Invoke(button, dispatching);

    /// <summary>Clicks a button as a replay repeats it: no reachability checks, since it was reachable when recorded.</summary>
    public void Repeat(Button button) => button.Fire();

    // ---------------------------------------------------------------- the frame

    private void Dispatch()
    {
        dispatching = true;
        try
        {
            DispatchPointer();
        }
        finally
        {
            dispatching = false;
        }
    }

    private void DispatchPointer()
    {
        foreach (var h in engaged.ToArray())
        {
            if (WhyUnreachable(h, checkCover: false) == null) continue;
            h.HeldByPath = false;
            if (Pressed == h) CancelPress();
            else h.PointerCancel();
        }

        if (Pointer is not { } point)
        {
            tapPending = false;
            SetHovered(null);
            if (Pressed != null) CancelPress();
            wasDown = false;
            return;
        }

        BuildNodes(frameNodes);
        var hit = HitTest(frameNodes, point, PointerCanvases);
        SetHovered(hit.Control);
        if (Pressed != null && WhyUnreachable(Pressed, checkCover: false) != null) CancelPress();

        var tap = tapPending;
        tapPending = false;
        if (tap && !PointerDown && !wasDown && Pressed == null && hit.Control is { } tapped)
        {
            // down and up inside one frame: the press and the release land on the same control
            tapped.PointerDown(point, UiRect.RectOf(tapped.GameObject));
            tapped.PointerCancel();
            if (tapped is Button clicked) clicked.Fire();
            frameNodes.Clear();
            return;
        }

        if (PointerDown && !wasDown)
        {
            if (hit.Control is { } control)
            {
                Pressed = control;
                control.IsPressed = true;
                control.PointerDown(point, UiRect.RectOf(control.GameObject));
            }
        }
        else if (PointerDown)
        {
            Pressed?.PointerDrag(point, UiRect.RectOf(Pressed.GameObject));
        }
        else if (Pressed is { } released)
        {
            CancelPress();
            if (released == hit.Control && released is Button button) button.Fire();
        }
        wasDown = PointerDown;
        frameNodes.Clear();
    }

    private void CancelPress()
    {
        var p = Pressed;
        if (p == null) return;
        Pressed = null;
        p.IsPressed = false;
        p.PointerCancel();
    }

    private void SetHovered(Selectable? control)
    {
        if (Hovered == control) return;
        if (Hovered != null) Hovered.IsHovered = false;
        Hovered = control;
        if (control != null) control.IsHovered = true;
    }

    void IInputSource.Poll(InputFrame frame)
    {
        foreach (var h in engaged)
            if (h.IsActiveAndEnabled) h.Contribute(frame);
    }

    // ---------------------------------------------------------------- widget plumbing

    internal void Register(Canvas canvas)
    {
        canvas.Sequence = sequence++;
        canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas) => canvases.Remove(canvas);

    internal void Engage(HoldButton hold)
    {
        if (!engaged.Contains(hold)) engaged.Add(hold);
        hold.IsPressed = true;
    }

    internal void Disengage(HoldButton hold)
    {
        hold.IsPressed = hold.HeldByPointer || hold.HeldByPath;
        if (!hold.IsPressed) engaged.Remove(hold);
    }

    /// <summary>A control stopped being enabled and active: it lets go of hover, press and hold.</summary>
    internal void Forget(Selectable control)
    {
        if (Pressed == control) Pressed = null;
        if (Hovered == control) Hovered = null;
        control.IsHovered = false;
        control.IsPressed = false;
        if (control is HoldButton h)
        {
            h.HeldByPointer = false;
            h.HeldByPath = false;
            engaged.Remove(h);
        }
    }

    // ---------------------------------------------------------------- the widget tree

    /// <summary>One shown object of a canvas tree, with what its parents make of it.</summary>
    private readonly record struct Node(GameObject Go, int Parent, Rect Rect, float Alpha, bool Interactable, bool Blocks, Canvas Canvas);

    /// <summary>Every shown object under the top-level canvases, in draw order.</summary>
    private void BuildNodes(List<Node> nodes)
    {
        nodes.Clear();
        order.Clear();
        foreach (var c in canvases)
            if (c.IsActiveAndEnabled && c.GameObject.Live && c.Transform.Parent?.GameObject.GetComponentInParent<Canvas>() == null)
                order.Add(c);
        order.Sort(static (a, b) => a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.Sequence.CompareTo(b.Sequence));
        foreach (var c in order) Visit(c.GameObject, -1, UiLayout.ReferenceRect, 1f, true, true, c, nodes);
    }

    private static void Visit(GameObject go, int parent, Rect parentRect, float alpha, bool interactable, bool blocks, Canvas canvas, List<Node> nodes)
    {
        if (!go.Live || go.IsDestroyed || !go.ActiveSelf) return;
        var rect = parentRect;
        if (parent >= 0)
        {
            if (go.GetComponent<Canvas>() is { Enabled: false }) return;
            if (go.GetComponent<UiRect>() is { } own) rect = own.Layout(parentRect);
        }
        foreach (var c in go.Components)
        {
            if (c is not CanvasGroup { Enabled: true, IsDestroyed: false } group) continue;
            alpha *= group.Alpha;
            interactable &= group.Interactable;
            blocks &= group.BlocksRaycasts;
        }
        if (alpha <= 0f) return;
        var index = nodes.Count;
        nodes.Add(new Node(go, parent, rect, alpha, interactable, blocks, canvas));
        foreach (var child in go.Transform.Children) Visit(child.GameObject, index, rect, alpha, interactable, blocks, canvas, nodes);
    }

    private static UiHit HitTest(List<Node> nodes, Vector2 point, Func<Canvas, bool>? only = null)
    {
        for (var i = nodes.Count - 1; i >= 0; i--)
        {
            var n = nodes[i];
            if (only != null && !only(n.Canvas)) continue;
            if (!n.Blocks || !n.Rect.Contains(point) || !TakesPointer(n.Go)) continue;
            for (var j = i; j >= 0; j = nodes[j].Parent)
            {
                if (EnabledControl(nodes[j].Go) is not { } control) continue;
                return new UiHit(n.Go, control.Interactable && nodes[j].Interactable ? control : null);
            }
            return new UiHit(n.Go, null);
        }
        return default;
    }

    private static bool TakesPointer(GameObject go)
    {
        foreach (var c in go.Components)
        {
            if (c.IsDestroyed) continue;
            if (c is Graphic { Enabled: true, RaycastTarget: true } || c is Selectable { Enabled: true }) return true;
        }
        return false;
    }

    private static Selectable? EnabledControl(GameObject go)
    {
        foreach (var c in go.Components)
            if (c is Selectable { Enabled: true, IsDestroyed: false } s) return s;
        return null;
    }

    /// <summary>Why a player could not work this control now, or null if they could.</summary>
    private string? WhyUnreachable(Selectable control, bool checkCover)
    {
        if (control.IsDestroyed || control.GameObject.IsDestroyed) return "it was destroyed";
        var go = control.GameObject;
        if (!go.Live) return "its scene is still being built";
        var chain = new List<GameObject>();
        for (var t = go.Transform; t != null; t = t.Parent) chain.Add(t.GameObject);
        for (var i = chain.Count - 1; i >= 0; i--)
            if (!chain[i].ActiveSelf) return i == 0 ? "it is inactive" : $"'{chain[i].Path}' above it is inactive";
        if (!control.Enabled) return $"its {control.GetType().Name} is disabled";
        var top = chain.FindLastIndex(g => g.GetComponent<Canvas>() != null);
        if (top < 0) return "it is under no Canvas, so nothing draws it";
        for (var i = top; i >= 0; i--)
        {
            var g = chain[i];
            if (g.GetComponent<Canvas>() is { Enabled: false }) return $"it is hidden: the Canvas on '{g.Path}' is disabled";
            foreach (var c in g.Components)
            {
                if (c is not CanvasGroup { Enabled: true, IsDestroyed: false } group) continue;
                if (group.Alpha <= 0f) return $"it is hidden: the CanvasGroup on '{g.Path}' has Alpha 0";
                if (!group.Interactable) return $"the CanvasGroup on '{g.Path}' is not interactable";
                if (!group.BlocksRaycasts) return $"the CanvasGroup on '{g.Path}' lets the pointer through (BlocksRaycasts is off)";
            }
        }
        if (!control.Interactable) return $"its {control.GetType().Name} is not interactable";
        if (!checkCover) return null;

        var nodes = new List<Node>();
        BuildNodes(nodes);
        var index = nodes.FindIndex(n => n.Go == go);
        if (index < 0) return "it is not drawn";
        var rect = nodes[index].Rect;
        var visible = rect.Intersect(UiLayout.ReferenceRect);
        if (rect.IsEmpty) return $"its rect {rect} has no area";
        if (visible.IsEmpty) return $"its rect {rect} lies outside the 1280 × 720 screen";
        UiHit first = default;
        for (var i = 0; i < probes.Length; i++)
        {
            var hit = HitTest(nodes, visible.PointAt(probes[i].X, probes[i].Y));
            if (hit.Control == control) return null;
            if (i == 0) first = hit;
        }
        return first.Target == null ? "the pointer cannot reach it" : $"it is covered by '{first.Target.Path}'";
    }

    // ---------------------------------------------------------------- paths

    private T Resolve<T>(string path, string verb) where T : Component
    {
        var go = Locate(path, out var problem) ?? throw Refusal(verb, path, problem);
        return go.GetComponent<T>() ?? throw Refusal(verb, path, $"it has no {typeof(T).Name} (it has {ComponentNames(go)})");
    }

    private static string ComponentNames(GameObject go) => string.Join(", ", go.Components.Select(c => c.GetType().Name));

    private static InvalidOperationException Refusal(string verb, string path, string why) =>
        new($"Cannot {verb} '{path}': {why}.");

    private GameObject? Locate(string path, out string problem)
    {
        ArgumentNullException.ThrowIfNull(path);
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        problem = "";
        if (parts.Length == 0)
        {
            problem = "the path names no object";
            return null;
        }
        GameObject? found = null;
        GameObject? deepest = null;
        var deepestLevel = -1;
        foreach (var root in runtime.RootObjects)
        {
            if (!root.Live || root.IsDestroyed || root.Name != parts[0]) continue;
            Search(root, 1);
            if (found is { ActiveInHierarchy: true }) break;
        }
        if (found != null) return found;
        if (deepest == null) problem = $"there is no root object '{parts[0]}'";
        else
        {
            var names = deepest.Transform.Children.Select(c => c.GameObject.Name).ToArray();
            problem = $"'{deepest.Path}' has no child '{parts[deepestLevel]}' ({(names.Length == 0 ? "it has no children" : "its children: " + string.Join(", ", names))})";
        }
        return null;

        void Search(GameObject at, int level)
        {
            if (level == parts.Length)
            {
                if (found == null || (!found.ActiveInHierarchy && at.ActiveInHierarchy)) found = at;
                return;
            }
            if (level > deepestLevel)
            {
                deepest = at;
                deepestLevel = level;
            }
            foreach (var child in at.Transform.Children)
            {
                if (child.GameObject.Name != parts[level] || child.GameObject.IsDestroyed) continue;
                Search(child.GameObject, level + 1);
                if (found is { ActiveInHierarchy: true }) return;
            }
        }
    }

    private static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}
